namespace Kerbside.Engine.Vehicles;

/// <summary>
/// Switches of the running game's vehicle controllers: where steering comes from. They stay in force for every car
/// until changed (the game's control-scheme button sets them), and each game starts from the defaults.
/// </summary>
public static class VehicleSettings
{
    private sealed class Values
    {
        public bool SteerWithWheel, SteerByTilt;
        public float SteeringAssist = 0.7f, SteeringSensitivity = 1f;
    }

    private static readonly RuntimeLocal<Values> Current = new(() => new Values());
    private static Values Of => Current.Value!;

    /// <summary>Steer with the on-screen steering wheel.</summary>
    public static bool SteerWithWheel { get => Of.SteerWithWheel; set => Of.SteerWithWheel = value; }

    /// <summary>Steer by tilting the device (emulated on the desktop).</summary>
    public static bool SteerByTilt { get => Of.SteerByTilt; set => Of.SteerByTilt = value; }

    /// <summary>0 = raw input, 1 = full steering assist (keeps the front tyres near their peak slip angle).</summary>
    public static float SteeringAssist { get => Of.SteeringAssist; set => Of.SteeringAssist = value; }

    /// <summary>Multiplies steering input from keys and sticks (player setting).</summary>
    public static float SteeringSensitivity { get => Of.SteeringSensitivity; set => Of.SteeringSensitivity = value; }
}
