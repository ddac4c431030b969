using System.Numerics;

namespace Kerbside.Engine.Input;

/// <summary>
/// The input state the game reads each frame: named axes and buttons, keys, mouse buttons and the pointer,
/// the scroll wheel and the emulated tilt. The window backend fills <see cref="Devices"/> at the start of a
/// frame; tests and bots inject instead (<see cref="SetAxis"/>, <see cref="PressKey"/>, <see cref="HoldKey"/>).
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new(), _prevHeld = new();
    private readonly HashSet<MouseButton> _mouseHeld = new(), _prevMouse = new();
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<string> _buttonsDown = new(StringComparer.Ordinal);
    private readonly HashSet<MouseButton> _mouseDown = new();
    private readonly HashSet<Key> _injectedHeld = new();
    private readonly HashSet<Key> _injectedPress = new(), _pressNextFrame = new();
    private readonly HashSet<MouseButton> _injectedMouseHeld = new(), _injectedMousePress = new(), _mousePressNext = new();
    private readonly Dictionary<string, float> _axisOverride = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _smoothed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _buttonsNow = new(StringComparer.Ordinal), _buttonsPrev = new(StringComparer.Ordinal);
    private Vector2? _injectedMouse;
    private Vector3? _injectedTilt;

    public DeviceState Devices { get; } = new();
    public InputBindings Bindings { get; set; } = InputBindings.CreateDefault();

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float ScrollDelta { get; private set; }

    /// <summary>Emulated tilt of the device (X sideways, -1..1).</summary>
    public Vector3 Acceleration
    {
        get => _playback is { } pb ? new Vector3(pb.TiltX, 0f, 0f) : _acceleration;
        private set => _acceleration = value;
    }

    private Vector3 _acceleration;

    /// <summary>Multiplies "Mouse X" and "Mouse Y" (pixels to axis units).</summary>
    public float MouseSensitivity { get; set; } = 0.1f;

    public bool HasGamepad => Devices.HasGamepad;

    // ---- the pad as a device: edges, hot-plugging, which device the player is using, rumble ----

    private readonly HashSet<PadButton> _padHeld = new(), _padPrev = new();
    private bool _hadGamepad;

    /// <summary>A pad appeared this frame (it works at once: nothing else needs doing).</summary>
    public bool PadConnectedThisFrame { get; private set; }
    /// <summary>The pad went away this frame.</summary>
    public bool PadDisconnectedThisFrame { get; private set; }
    /// <summary>The pad was the last device touched; the mouse moving or clicking hands it back to the pointer.</summary>
    public bool PadInUse { get; private set; }

    public bool GetPadButton(PadButton b) => _padHeld.Contains(b);
    public bool GetPadButtonDown(PadButton b) => _padHeld.Contains(b) && !_padPrev.Contains(b);

    /// <summary>The pad axis as the device reports it (sticks -1..1, triggers 0..1), before bindings and deadzone.</summary>
    public float GetPadAxisRaw(PadAxis a) => Devices.PadAxes.TryGetValue(a, out var v) ? v : 0f;

    /// <summary>Rumble, if rumble is on and the backend can (a backend without it ignores the request).</summary>
    public bool RumbleEnabled { get; set; } = true;
    public int RumbleCount { get; private set; }

    public void Rumble(float low, float high, float seconds)
    {
        if (!RumbleEnabled || !Devices.HasGamepad) return;
        Devices.Rumble = (Math.Clamp(low, 0, 1), Math.Clamp(high, 0, 1), Math.Max(0, seconds));
        RumbleCount++;
    }

    private void TrackPad()
    {
        _padPrev.Clear(); _padPrev.UnionWith(_padHeld);
        _padHeld.Clear(); _padHeld.UnionWith(Devices.PadHeld);
        PadConnectedThisFrame = Devices.HasGamepad && !_hadGamepad;
        PadDisconnectedThisFrame = !Devices.HasGamepad && _hadGamepad;
        _hadGamepad = Devices.HasGamepad;
        if (!Devices.HasGamepad) { PadInUse = false; return; }
        bool padActive = _padHeld.Except(_padPrev).Any();
        foreach (var (axis, v) in Devices.PadAxes)
            padActive |= axis is PadAxis.LeftTrigger or PadAxis.RightTrigger ? v > 0.5f : MathF.Abs(v) > 0.5f;
        if (padActive) PadInUse = true;
        else if (MouseDelta != Vector2.Zero || _mouseHeld.Except(_prevMouse).Any()) PadInUse = false;
    }

    // ---- reading ----

    public float GetAxis(string name)
    {
        if (_playback is { } pb && PlayedAxis(pb, name) is float played) return played;
        if (_axisOverride.TryGetValue(name, out var o)) return o;
        switch (name)
        {
            case "Mouse X": return MouseDelta.X * MouseSensitivity;
            case "Mouse Y": return -MouseDelta.Y * MouseSensitivity; // up is positive
            case "Mouse ScrollWheel": return ScrollDelta * 0.1f;
        }
        return _smoothed.TryGetValue(name, out var v) ? v : 0f;
    }

    /// <summary>The axis without smoothing: -1, 0 or 1 from keys, or the stick's value.</summary>
    public float GetAxisRaw(string name)
    {
        if (_playback is { } pb && PlayedAxis(pb, name) is float played) return played;
        if (_axisOverride.TryGetValue(name, out var o)) return o;
        return Bindings.Axes.TryGetValue(name, out var b) ? RawTarget(b) : GetAxis(name);
    }

    public bool GetButton(string name) =>
        _playback is { } pb && name == "Jump" ? pb.Jump : _buttonsNow.TryGetValue(name, out var v) && v;
    public bool GetButtonDown(string name) => _buttonsDown.Contains(name);
    public bool GetButtonUp(string name) => !GetButton(name) && _buttonsPrev.TryGetValue(name, out var p) && p;

    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyDown(Key key) => _keysDown.Contains(key);
    public bool GetKeyUp(Key key) => !_held.Contains(key) && _prevHeld.Contains(key);

    public bool GetMouseButton(MouseButton b) => _mouseHeld.Contains(b);
    public bool GetMouseButtonDown(MouseButton b) => _mouseDown.Contains(b);
    public bool GetMouseButtonUp(MouseButton b) => !_mouseHeld.Contains(b) && _prevMouse.Contains(b);
    public bool GetMouseButton(int b) => GetMouseButton((MouseButton)b);
    public bool GetMouseButtonDown(int b) => GetMouseButtonDown((MouseButton)b);
    public bool GetMouseButtonUp(int b) => GetMouseButtonUp((MouseButton)b);

    /// <summary>Any key went down this frame.</summary>
    public bool AnyKeyDown => _keysDown.Count > 0 || _mouseDown.Count > 0;

    /// <summary>
    /// Takes a key's press of this frame for the UI: for the rest of the frame the key and the buttons bound to it
    /// report no down, so what lies under the screen that used it does not act on it too.
    /// </summary>
    public void ConsumeKeyDown(Key key)
    {
        if (!_keysDown.Remove(key)) return;
        foreach (var b in Bindings.Buttons.Values)
            if (b.Keys.Contains(key)) _buttonsDown.Remove(b.Name);
    }

    // ---- what drives the world, for recording and playing back a run ----

    private DrivingInput? _playback;

    /// <summary>What the player is doing to drive this frame: the steering and pedal axes, the handbrake, the tilt.</summary>
    public DrivingInput CaptureDriving() =>
        new(GetAxis("Horizontal"), GetAxis("Vertical"), GetButton("Jump"), Acceleration.X);

    /// <summary>
    /// From now on the driving axes, the handbrake and the tilt read as <paramref name="frame"/>, whatever the
    /// devices or tests say, until <see cref="StopPlayback"/>. Takes effect at once (set it each frame, after the
    /// devices were read).
    /// </summary>
    public void PlayBack(in DrivingInput frame) => _playback = frame;

    public void StopPlayback() => _playback = null;

    public bool IsPlayingBack => _playback != null;

    private static float? PlayedAxis(in DrivingInput pb, string name) => name switch
    {
        "Horizontal" => pb.Horizontal,
        "Vertical" => pb.Vertical,
        _ => null,
    };

    // ---- injection (tests, bots) ----

    /// <summary>Holds a named axis at a value until it is set again or cleared.</summary>
    public void SetAxis(string name, float value) => _axisOverride[name] = Math.Clamp(value, -1f, 1f);
    public void ClearAxis(string name) => _axisOverride.Remove(name);
    public void ClearAxes() => _axisOverride.Clear();

    /// <summary>The key goes down in the next frame and up in the one after.</summary>
    public void PressKey(Key key) => _pressNextFrame.Add(key);
    public void HoldKey(Key key) => _injectedHeld.Add(key);
    public void ReleaseKey(Key key) => _injectedHeld.Remove(key);

    public void PressMouse(MouseButton b) => _mousePressNext.Add(b);
    public void HoldMouse(MouseButton b) => _injectedMouseHeld.Add(b);
    public void ReleaseMouse(MouseButton b) => _injectedMouseHeld.Remove(b);
    public void SetMousePosition(Vector2 p) => _injectedMouse = p;
    public void SetTilt(Vector3 tilt) => _injectedTilt = tilt;

    /// <summary>Releases everything injected.</summary>
    public void ReleaseAll()
    {
        _axisOverride.Clear(); _injectedHeld.Clear(); _pressNextFrame.Clear(); _injectedPress.Clear();
        _injectedMouseHeld.Clear(); _mousePressNext.Clear(); _injectedMousePress.Clear(); _injectedMouse = null; _injectedTilt = null;
    }

    // ---- frame ----

    /// <summary>Frame step 2: combine devices and injections, compute edges and axis smoothing.</summary>
    internal void BeginFrame(float unscaledDelta)
    {
        _prevHeld.Clear(); _prevHeld.UnionWith(_held);
        _prevMouse.Clear(); _prevMouse.UnionWith(_mouseHeld);
        _buttonsPrev.Clear();
        foreach (var kv in _buttonsNow) _buttonsPrev[kv.Key] = kv.Value;

        _injectedPress.Clear(); _injectedPress.UnionWith(_pressNextFrame); _pressNextFrame.Clear();
        _injectedMousePress.Clear(); _injectedMousePress.UnionWith(_mousePressNext); _mousePressNext.Clear();

        _held.Clear();
        _held.UnionWith(Devices.KeysHeld);
        _held.UnionWith(_injectedHeld);
        _held.UnionWith(_injectedPress);
        // A press the devices caught between frames counts as held for this one frame, so it is never lost.
        _held.UnionWith(Devices.KeysPressed);
        foreach (var pb in Devices.PadHeld)
            if (Bindings.PadKeys.TryGetValue(pb, out var k)) _held.Add(k);
        _keysDown.Clear();
        foreach (var k in _held) if (!_prevHeld.Contains(k)) _keysDown.Add(k);
        // Released and pressed again between two frames: still a new press.
        _keysDown.UnionWith(Devices.KeysPressed);
        Devices.KeysPressed.Clear();

        _mouseHeld.Clear();
        _mouseHeld.UnionWith(Devices.MouseHeld);
        _mouseHeld.UnionWith(_injectedMouseHeld);
        _mouseHeld.UnionWith(_injectedMousePress);
        _mouseHeld.UnionWith(Devices.MousePressed);
        _mouseDown.Clear();
        foreach (var b in _mouseHeld) if (!_prevMouse.Contains(b)) _mouseDown.Add(b);
        _mouseDown.UnionWith(Devices.MousePressed);
        Devices.MousePressed.Clear();

        var newPos = _injectedMouse ?? Devices.MousePosition;
        MouseDelta = _injectedMouse.HasValue ? newPos - MousePosition : Devices.MouseDelta;
        MousePosition = newPos;
        ScrollDelta = Devices.Scroll;
        Acceleration = _injectedTilt ?? Devices.Tilt;

        TrackPad();

        _buttonsDown.Clear();
        foreach (var b in Bindings.Buttons.Values)
        {
            bool down = false, pressed = false;
            foreach (var k in b.Keys) { down |= _held.Contains(k); pressed |= _keysDown.Contains(k); }
            foreach (var p in b.Pad) down |= Devices.PadHeld.Contains(p);
            _buttonsNow[b.Name] = down;
            if (down && (pressed || !(_buttonsPrev.TryGetValue(b.Name, out var was) && was))) _buttonsDown.Add(b.Name);
        }

        foreach (var a in Bindings.Axes.Values)
        {
            float target = RawTarget(a, out bool fromStick);
            _smoothed.TryGetValue(a.Name, out var cur);
            if (fromStick) cur = target; // sticks are already analogue
            else if (target != 0)
            {
                if (a.Snap && MathF.Sign(target) != MathF.Sign(cur) && cur != 0) cur = 0;
                cur = MathUtil.MoveTowards(cur, target, a.Sensitivity * unscaledDelta);
            }
            else cur = MathUtil.MoveTowards(cur, 0, a.Gravity * unscaledDelta);
            _smoothed[a.Name] = cur;
        }
    }

    private float RawTarget(AxisBinding a) => RawTarget(a, out _);

    /// <summary>A stick value past the deadzone, stretched so the first step out of it starts at 0, not at the deadzone.</summary>
    private float Stick(float v)
    {
        float dz = Math.Clamp(Bindings.PadDeadzone, 0f, 0.9f), m = MathF.Abs(v);
        return m <= dz ? 0f : MathF.Sign(v) * Math.Min(1f, (m - dz) / (1f - dz));
    }

    /// <summary>The pushing half of an axis bound to one side: a trigger's pull, or a stick pushed its positive way.</summary>
    private float Half(PadAxis? axis)
    {
        if (axis is not PadAxis ax || !Devices.PadAxes.TryGetValue(ax, out var v)) return 0f;
        if (ax is PadAxis.LeftTrigger or PadAxis.RightTrigger) return v > InputBindings.TriggerDeadzone ? v : 0f;
        return Math.Max(0f, Stick(v));
    }

    private float RawTarget(AxisBinding a, out bool fromStick)
    {
        fromStick = false;
        float keys = 0;
        foreach (var k in a.Positive) if (_held.Contains(k)) { keys += 1; break; }
        foreach (var k in a.Negative) if (_held.Contains(k)) { keys -= 1; break; }
        if (keys != 0) return keys;

        float pad = 0;
        if (a.Pad is PadAxis pa && Devices.PadAxes.TryGetValue(pa, out var v))
        {
            float s = Stick(v) * a.PadSensitivity;
            pad = a.InvertPad ? -s : s;
        }
        pad += Half(a.PadPositive) - Half(a.PadNegative);
        if (pad != 0) { fromStick = true; return Math.Clamp(pad, -1f, 1f); }
        return 0;
    }
}
