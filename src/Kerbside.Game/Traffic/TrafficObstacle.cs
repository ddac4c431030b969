using System.Numerics;

namespace Kerbside.Game.Traffic;

/// <summary>Something traffic must not drive into that it does not steer itself: the player's car, a wreck, the fleeing car, a person.</summary>
public struct TrafficObstacle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Unit heading on the ground.</summary>
    public Vector3 Forward;
    public float HalfLength;
    public float HalfWidth;
    public bool IsPlayer;
}
