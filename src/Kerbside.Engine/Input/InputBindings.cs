namespace Kerbside.Engine.Input;

/// <summary>One named axis: keys that push it negative and positive, a gamepad axis, and how fast it follows.</summary>
public sealed class AxisBinding
{
    public required string Name;
    public List<Key> Negative = new();
    public List<Key> Positive = new();
    public PadAxis? Pad;
    public bool InvertPad;
    /// <summary>A second gamepad axis that pushes positive (for example the right trigger as throttle).</summary>
    public PadAxis? PadPositive;
    /// <summary>A second gamepad axis that pushes negative (the left trigger as brake).</summary>
    public PadAxis? PadNegative;
    /// <summary>Units per second the key-driven value moves towards its target.</summary>
    public float Sensitivity = 3f;
    /// <summary>Units per second it falls back to 0 when no key is held.</summary>
    public float Gravity = 3f;
    /// <summary>Jump to 0 first when the direction reverses.</summary>
    public bool Snap = true;
}

/// <summary>One named button: keys and gamepad buttons.</summary>
public sealed class ButtonBinding
{
    public required string Name;
    public List<Key> Keys = new();
    public List<PadButton> Pad = new();
}

/// <summary>The table of named axes and buttons. The default table is documented in the README.</summary>
public sealed class InputBindings
{
    public Dictionary<string, AxisBinding> Axes { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, ButtonBinding> Buttons { get; } = new(StringComparer.Ordinal);

    /// <summary>Gamepad buttons that also count as a key (the back key is Escape).</summary>
    public Dictionary<PadButton, Key> PadKeys { get; } = new();

    public static InputBindings CreateDefault()
    {
        var b = new InputBindings();
        b.Axes["Horizontal"] = new AxisBinding { Name = "Horizontal", Negative = { Key.Left, Key.A }, Positive = { Key.Right, Key.D }, Pad = PadAxis.LeftX };
        b.Axes["Vertical"] = new AxisBinding
        {
            Name = "Vertical", Negative = { Key.Down, Key.S }, Positive = { Key.Up, Key.W }, Pad = PadAxis.LeftY, InvertPad = true,
            PadPositive = PadAxis.RightTrigger, PadNegative = PadAxis.LeftTrigger,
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
