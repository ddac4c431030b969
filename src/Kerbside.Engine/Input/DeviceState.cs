using System.Numerics;

namespace Kerbside.Engine.Input;

/// <summary>What the devices report this frame: filled by the window backend, or by tests through <see cref="InputState"/>.</summary>
public sealed class DeviceState
{
    public readonly HashSet<Key> KeysHeld = new();
    public readonly HashSet<MouseButton> MouseHeld = new();

    /// <summary>
    /// Presses since the last frame, including those already released again (a tap shorter than a frame). The input
    /// state turns each into a down in the frame that reads it and an up in the next, then clears these sets.
    /// </summary>
    public readonly HashSet<Key> KeysPressed = new();
    public readonly HashSet<MouseButton> MousePressed = new();
    public readonly HashSet<PadButton> PadHeld = new();
    public readonly Dictionary<PadAxis, float> PadAxes = new();
    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public float Scroll;
    public bool HasGamepad;
    /// <summary>The connected pad's name as its driver reports it (empty without one).</summary>
    public string PadName = "";
    /// <summary>Rumble the game asked for this frame (0..1 per motor, seconds); the backend sends it and clears it.</summary>
    public (float Low, float High, float Seconds)? Rumble;
    /// <summary>Emulated device tilt; X is the sideways tilt in -1..1.</summary>
    public Vector3 Tilt;
}
