namespace Kerbside.Engine.Vehicles;

/// <summary>
/// Global switches of the vehicle controllers: where steering comes from. They stay in force for every car
/// until changed (the game's control-scheme button sets them).
/// </summary>
public static class VehicleSettings
{
    /// <summary>Steer with the on-screen steering wheel.</summary>
    public static bool SteerWithWheel;

    /// <summary>Steer by tilting the device (emulated on the desktop).</summary>
    public static bool SteerByTilt;

    /// <summary>0 = raw input, 1 = full steering assist (keeps the front tyres near their peak slip angle).</summary>
    public static float SteeringAssist = 0.7f;

    /// <summary>Multiplies steering input from keys and sticks (player setting).</summary>
    public static float SteeringSensitivity = 1f;

    public static void Reset()
    {
        SteerWithWheel = false;
        SteerByTilt = false;
        SteeringAssist = 0.7f;
        SteeringSensitivity = 1f;
    }
}
