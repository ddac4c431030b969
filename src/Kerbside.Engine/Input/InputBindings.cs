namespace Kerbside.Engine.Input;

/// <summary>The table of named axes and buttons. The default table is documented in the README.</summary>
public sealed class InputBindings
{
    public Dictionary<string, AxisBinding> Axes { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, ButtonBinding> Buttons { get; } = new(StringComparer.Ordinal);

    /// <summary>Gamepad buttons that also count as a key (the back key is Escape).</summary>
    public Dictionary<PadButton, Key> PadKeys { get; } = new();

    /// <summary>Stick travel ignored around the centre (0..0.9); the rest is stretched back to the full 0..1.</summary>
    public float PadDeadzone = DefaultPadDeadzone;
    public const float DefaultPadDeadzone = 0.15f;
    /// <summary>Trigger travel ignored at rest, so a worn trigger does not creep the car forward.</summary>
    public const float TriggerDeadzone = 0.1f;

    public static InputBindings CreateDefault()
    {
        var b = new InputBindings();
        b.Axes["Horizontal"] = new AxisBinding { Name = "Horizontal", Negative = { Key.Left, Key.A }, Positive = { Key.Right, Key.D }, Pad = PadAxis.LeftX };
        b.Axes["Vertical"] = new AxisBinding
        {
            Name = "Vertical",
            Negative = { Key.Down, Key.S },
            Positive = { Key.Up, Key.W },
            Pad = PadAxis.LeftY,
            InvertPad = true,
            PadPositive = PadAxis.RightTrigger,
            PadNegative = PadAxis.LeftTrigger,
        };
        b.Buttons["Jump"] = new ButtonBinding { Name = "Jump", Keys = { Key.Space }, Pad = { PadButton.South } };
        b.Buttons["Submit"] = new ButtonBinding { Name = "Submit", Keys = { Key.Enter }, Pad = { PadButton.South } };
        b.Buttons["Cancel"] = new ButtonBinding { Name = "Cancel", Keys = { Key.Escape }, Pad = { PadButton.East } };
        b.PadKeys[PadButton.Back] = Key.Escape;
        b.PadKeys[PadButton.East] = Key.Escape;
        b.PadKeys[PadButton.North] = Key.C;
        b.PadKeys[PadButton.West] = Key.H;
        b.PadKeys[PadButton.Start] = Key.P;
        return b;
    }
}
