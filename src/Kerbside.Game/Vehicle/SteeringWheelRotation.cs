using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>Turns the interior steering-wheel model with the vehicle controller's steer input.</summary>
public sealed class SteeringWheelRotation : Component
{
    /// <summary>Current steering-wheel model angle in degrees (the driver's hands follow it).</summary>
    public float steerWheelAngle;
}
