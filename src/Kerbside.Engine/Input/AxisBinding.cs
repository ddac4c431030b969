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
    /// <summary>Multiplies the stick's value past the deadzone (the player's steering sensitivity on a pad).</summary>
    public float PadSensitivity = 1f;
    /// <summary>Units per second the key-driven value moves towards its target.</summary>
    public float Sensitivity = 3f;
    /// <summary>Units per second it falls back to 0 when no key is held.</summary>
    public float Gravity = 3f;
    /// <summary>Jump to 0 first when the direction reverses.</summary>
    public bool Snap = true;
}
