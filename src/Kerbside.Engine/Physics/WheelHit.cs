using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>What a wheel touches.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Suspension force along the normal, newtons.</summary>
    public float Force;
    /// <summary>Slip ratio: (tread speed − ground speed) / ground speed; positive while driving, −1 locked.</summary>
    public float ForwardSlip;
    /// <summary>Slip angle in radians between where the tyre points and where it goes (signed).</summary>
    public float SidewaysSlip;
    public Collider? Collider;
}
