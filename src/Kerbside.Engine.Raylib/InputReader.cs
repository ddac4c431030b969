using System.Numerics;
using Kerbside.Engine.Input;
using Raylib_cs;
using EMouse = Kerbside.Engine.Input.MouseButton;
using RL = Raylib_cs.Raylib;
using RMouse = Raylib_cs.MouseButton;

namespace Kerbside.Engine.Raylib;

/// <summary>
/// Reads keyboard, mouse and the first gamepad into the engine's device state. Key presses come from the library's
/// press queue as well as its held state, so a tap inside one frame is kept; mouse presses the library's polled
/// state missed are latched from <see cref="X11ButtonListener"/> where there is one.
/// </summary>
internal sealed class InputReader : IDisposable
{
    private static readonly (Key Key, KeyboardKey Rl)[] Keys = BuildKeys();
    private static readonly Dictionary<int, Key> KeyByCode = Keys.GroupBy(k => (int)k.Rl).ToDictionary(g => g.Key, g => g.First().Key);
    private static readonly (EMouse Button, RMouse Rl, int XButton)[] Buttons =
        { (EMouse.Left, RMouse.Left, 1), (EMouse.Middle, RMouse.Middle, 2), (EMouse.Right, RMouse.Right, 3) };

    private readonly X11ButtonListener? _listener = X11ButtonListener.TryStart();

    /// <summary>
    /// When the library last began polling its events (just before the end of the last drawn frame). Only presses
    /// that arrived before it can be judged: the library has had its chance to see those.
    /// </summary>
    public long LastPollStart { get; set; }

    /// <summary>True when quick mouse presses are caught by a listener of their own.</summary>
    public bool CatchesQuickClicks => _listener != null;

    private static readonly (PadButton Pad, GamepadButton Rl)[] PadButtons =
    {
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
    };

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var l = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) l.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) l.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) l.Add((Key.F1 + i, KeyboardKey.F1 + i));
        l.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
        });
        return l.ToArray();
    }

    private int _pad;

    public void Read(DeviceState d)
    {
        d.KeysHeld.Clear();
        foreach (var (k, rl) in Keys) if (RL.IsKeyDown(rl)) d.KeysHeld.Add(k);
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
            if (KeyByCode.TryGetValue(code, out var key)) d.KeysPressed.Add(key);

        d.MousePosition = RL.GetMousePosition();
        d.MouseHeld.Clear();
        bool inWindow = d.MousePosition.X >= 0 && d.MousePosition.Y >= 0 &&
                        d.MousePosition.X < RL.GetScreenWidth() && d.MousePosition.Y < RL.GetScreenHeight();
        for (int i = 0; i < Buttons.Length; i++)
        {
            var (button, rl, xButton) = Buttons[i];
            bool down = RL.IsMouseButtonDown(rl);
            if (down) d.MouseHeld.Add(button);
            if (_listener == null) continue;
            int presses = _listener.TakePressesBefore(xButton, LastPollStart);
            // A press the library shows no trace of was too quick for its polled state: latch it for this frame.
            // Presses elsewhere on the desktop are not the game's.
            bool seen = down || RL.IsMouseButtonPressed(rl) || RL.IsMouseButtonReleased(rl);
            if (presses > 0 && !seen && inWindow) d.MousePressed.Add(button);
        }
        d.MouseDelta = RL.GetMouseDelta() + _carriedDelta;
        d.Scroll = RL.GetMouseWheelMove() + _carriedScroll;
        _carriedDelta = Vector2.Zero;
        _carriedScroll = 0;

        d.PadHeld.Clear();
        d.PadAxes.Clear();
        // Hot-plugging: keep the pad in use while it stays, else take the first one connected (asked every frame).
        if (!RL.IsGamepadAvailable(_pad))
            for (int i = 0; i < 4; i++) if (RL.IsGamepadAvailable(i)) { _pad = i; break; }
        int pad = _pad;
        d.HasGamepad = RL.IsGamepadAvailable(pad);
        // Asked once per connection: the name comes back as a new string each time.
        if (!d.HasGamepad) d.PadName = "";
        else if (d.PadName.Length == 0) d.PadName = RL.GetGamepadName_(pad) ?? "";
        float tiltX;
        if (d.HasGamepad)
        {
            foreach (var (p, rl) in PadButtons) if (RL.IsGamepadButtonDown(pad, rl)) d.PadHeld.Add(p);
            d.PadAxes[PadAxis.LeftX] = RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            d.PadAxes[PadAxis.LeftY] = RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            d.PadAxes[PadAxis.RightX] = RL.GetGamepadAxisMovement(pad, GamepadAxis.RightX);
            d.PadAxes[PadAxis.RightY] = RL.GetGamepadAxisMovement(pad, GamepadAxis.RightY);
            // Triggers rest at -1 on most drivers; the game wants 0 (released) .. 1 (pulled).
            d.PadAxes[PadAxis.LeftTrigger] = TriggerValue(RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger));
            d.PadAxes[PadAxis.RightTrigger] = TriggerValue(RL.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger));
            // The library's call; where its platform layer has no rumble it does nothing.
            if (d.Rumble is var (low, high, secs)) RL.SetGamepadVibration(pad, low, high, secs);
        }
        d.Rumble = null;
        float rightX = d.PadAxes.TryGetValue(PadAxis.RightX, out var rx) ? rx : 0;
        if (MathF.Abs(rightX) > 0.15f) tiltX = rightX;
        else
        {
            // Tilt stands in as the pointer's sideways offset from the window's centre.
            int w = Math.Max(1, RL.GetScreenWidth());
            tiltX = Math.Clamp((d.MousePosition.X - w / 2f) / (w / 2f), -1f, 1f);
        }
        d.Tilt = new Vector3(tiltX, 0, 0);
    }

    private Vector2 _carriedDelta;
    private float _carriedScroll;

    /// <summary>
    /// Keeps what the library's last poll saw happen (key and button presses, mouse motion, the wheel) for the next
    /// <see cref="Read"/>, when a frame is drawn again without being run: the library forgets them at its next poll.
    /// </summary>
    public void Gather(DeviceState d)
    {
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
            if (KeyByCode.TryGetValue(code, out var key)) d.KeysPressed.Add(key);
        for (int i = 0; i < Buttons.Length; i++)
            if (RL.IsMouseButtonPressed(Buttons[i].Rl)) d.MousePressed.Add(Buttons[i].Button);
        _carriedDelta += RL.GetMouseDelta();
        _carriedScroll += RL.GetMouseWheelMove();
    }

    public void Dispose() => _listener?.Dispose();

    private static float TriggerValue(float raw) => raw < -0.99f && raw > -1.01f ? 0 : Math.Clamp((raw + 1) / 2, 0, 1);
}
