namespace Kerbside.Engine.Vehicles;

/// <summary>
/// The player cars' controller: reads throttle, brake and steering (keys, stick, on-screen wheel or tilt,
/// per <see cref="VehicleSettings"/>) and drives the car's wheel colliders. Speed is in km/h.
/// </summary>
public sealed partial class VehicleController : Component
{
    /// <summary>When false the controller reads no input (cut-scenes, the garage display).</summary>
    public bool controlled = true;

    /// <summary>Current steer input, -1..1 (positive turns right).</summary>
    public float steerInput;

    /// <summary>Current throttle, 0..1, and brake, 0..1.</summary>
    public float throttleInput;
    public float brakeInput;
    public bool handbrakeInput;

    /// <summary>Steering from the on-screen wheel, -1..1 (set by the wheel control).</summary>
    public float uiSteerInput;

    /// <summary>On-screen pedal buttons (held), set by the gameplay controls.</summary>
    public bool uiGas, uiBrake, uiLeft, uiRight, uiHandbrake;

    /// <summary>Forward speed of the car in km/h (negative when reversing).</summary>
    public float speed { get; internal set; }

    /// <summary>Speed magnitude in km/h.</summary>
    public float SpeedKmh => MathF.Abs(speed);

    public int currentGear { get; internal set; } = 1;
    public float engineRpm { get; internal set; }
}
