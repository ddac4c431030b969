using Kerbside.Engine.Input;
using Kerbside.Engine.UI;
using Kerbside.Game.Sound;

namespace Kerbside.Game.Menus;

/// <summary>
/// The gamepad part of the settings panel: pick an action, then press the pad button or move the trigger or stick
/// that should drive it; steering inversion, the stick deadzone, the pad's steering sensitivity and rumble. What
/// it changes is written to input.json at once, in the input system's own form.
/// </summary>
public sealed class PadRebinding : Component
{
    public const string RumbleKey = "Settings.Rumble";
    public const string HintText = "Choose an action, then press the button\nor move the trigger or stick. Esc cancels.";

    public enum Capture { Trigger, Stick, Button }

    /// <summary>Rebindable pad actions: label, what the player moves to bind it.</summary>
    public static readonly (string Label, Capture Kind)[] Actions =
    {
        ("Accelerate", Capture.Trigger), ("Brake / reverse", Capture.Trigger), ("Steer (move right)", Capture.Stick), ("Handbrake", Capture.Button),
    };

    public SceneObject? panel;
    /// <summary>The settings box under this dialogue, hidden while it is open.</summary>
    public SceneObject? under;
    public TextLabel?[] bindingTexts = Array.Empty<TextLabel?>();
    public TextLabel? hint, padName;
    public Toggle? invertToggle, rumbleToggle;
    public Slider? deadzoneSlider, sensitivitySlider;

    private int _listening = -1;
    // Axes already pushed when listening began (a resting trigger at half, a drifting stick) are not a choice.
    private readonly Dictionary<PadAxis, float> _atStart = new();
    private long _handledEscapeFrame = -1, _listenFrame = -1;

    /// <summary>True while this dialogue is open or took this frame's Escape, so the settings panel leaves Escape alone.</summary>
    public bool TakesEscape => panel is { ActiveSelf: true } || _handledEscapeFrame == Time.FrameCount;

    public bool Listening => _listening >= 0;

    public void Open() { SoundController.Instance?.ButtonSound(); _listening = -1; Refresh(); under?.SetActive(false); panel?.SetActive(true); }
    public void Close() { SoundController.Instance?.ButtonSound(); _listening = -1; panel?.SetActive(false); under?.SetActive(true); }

    /// <summary>The back key on this dialogue: cancels a binding in progress, else closes. B chosen as a button is left to the binding.</summary>
    public bool Back()
    {
        if (_listening >= 0 && Actions[_listening].Kind == Capture.Button && _listenFrame != Time.FrameCount)
            foreach (var pb in Input.Devices.PadHeld)
                if (Input.GetPadButtonDown(pb) && pb != PadButton.Start) return false;
        _handledEscapeFrame = Time.FrameCount;
        if (_listening >= 0) { _listening = -1; Refresh(); }
        else Close();
        return true;
    }

    public void Rebind(int action)
    {
        SoundController.Instance?.ButtonSound();
        _listening = action >= 0 && action < Actions.Length ? action : -1;
        _listenFrame = Time.FrameCount;
        _atStart.Clear();
        foreach (var (a, v) in Input.Devices.PadAxes) _atStart[a] = v;
        Refresh();
        if (_listening >= 0 && hint != null && !Input.HasGamepad) hint.Text = "Connect a gamepad, then press the button\nor move the stick. Esc cancels.";
    }

    public void Refresh()
    {
        var b = Input.Bindings;
        for (int i = 0; i < Actions.Length && i < bindingTexts.Length; i++)
            if (bindingTexts[i] is TextLabel t) t.Text = i == _listening ? "press" : Describe(b, i);
        invertToggle?.SetWithoutNotify(Steer(b)?.InvertPad ?? false);
        deadzoneSlider?.SetValueWithoutNotify(b.PadDeadzone);
        sensitivitySlider?.SetValueWithoutNotify(Steer(b)?.PadSensitivity ?? 1f);
        rumbleToggle?.SetWithoutNotify(Prefs.GetInt(RumbleKey, 1) == 1);
        if (hint != null) hint.Text = InputFile.Notice ?? HintText;
        if (padName != null) padName.Text = Input.HasGamepad ? (Input.Devices.PadName.Length > 0 ? Input.Devices.PadName : "Gamepad connected") : "No gamepad connected";
    }

    /// <summary>What an action is bound to, as the player reads it.</summary>
    public static string Describe(InputBindings b, int action)
    {
        PadAxis? axis = action switch
        {
            0 => b.Axes.GetValueOrDefault("Vertical")?.PadPositive,
            1 => b.Axes.GetValueOrDefault("Vertical")?.PadNegative,
            2 => Steer(b)?.Pad,
            _ => null,
        };
        if (action == 3) return b.Buttons.GetValueOrDefault("Jump")?.Pad is { Count: > 0 } p ? p[0].ToString() : "-";
        return axis?.ToString() ?? "-";
    }

    private static AxisBinding? Steer(InputBindings b) => b.Axes.GetValueOrDefault("Horizontal");

    protected override void OnFrame()
    {
        // A pad plugged in or pulled out while the dialogue is open shows at once.
        if (panel is { ActiveSelf: true } && padName != null && (Input.PadConnectedThisFrame || Input.PadDisconnectedThisFrame)) Refresh();
    }

    protected override void OnAfterFrame()
    {
        if (panel is not { ActiveSelf: true }) { _listening = -1; return; }
        if (_listening < 0)
        {
            if (Input.GetKeyDown(Key.Escape)) { _handledEscapeFrame = Time.FrameCount; Close(); }
            return;
        }
        // The press that chose the action (A on a focused control) is not the answer.
        if (_listenFrame == Time.FrameCount) return;
        var kind = Actions[_listening].Kind;
        if (kind == Capture.Button)
        {
            // Before Escape: B reads as Escape too, and B is a fair choice of handbrake.
            foreach (var pb in Enum.GetValues<PadButton>())
                if (pb != PadButton.None && pb != PadButton.Start && Input.GetPadButtonDown(pb)) { Bind(pb); return; }
        }
        else if (Moved(kind) is PadAxis moved) { Bind(moved); return; }
        if (Input.GetKeyDown(Key.Escape)) { _handledEscapeFrame = Time.FrameCount; _listening = -1; Refresh(); }
    }

    private PadAxis? Moved(Capture kind)
    {
        foreach (var (axis, v) in Input.Devices.PadAxes)
        {
            bool trigger = axis is PadAxis.LeftTrigger or PadAxis.RightTrigger;
            if (kind == Capture.Stick && trigger) continue;
            float before = _atStart.GetValueOrDefault(axis);
            if (MathF.Abs(v) > 0.6f && MathF.Abs(v - before) > 0.4f) return axis;
        }
        return null;
    }

    private void Bind(PadAxis axis)
    {
        var b = Input.Bindings;
        var v = b.Axes["Vertical"];
        switch (_listening)
        {
            case 0 or 1:
                // Accelerate and brake share the axis: taking the other one's trigger swaps the two.
                bool accel = _listening == 0;
                var other = accel ? v.PadNegative : v.PadPositive;
                var mine = accel ? v.PadPositive : v.PadNegative;
                if (other == axis) { if (accel) v.PadNegative = mine; else v.PadPositive = mine; }
                if (accel) v.PadPositive = axis; else v.PadNegative = axis;
                break;
            case 2:
                var h = b.Axes["Horizontal"];
                h.Pad = axis;
                // The player moved it to the right: a stick that reads negative that way is inverted.
                h.InvertPad = Input.GetPadAxisRaw(axis) < 0;
                // A stick can steer or drive, not both.
                if (v.Pad == axis) v.Pad = null;
                break;
        }
        Done();
    }

    private void Bind(PadButton button)
    {
        var jump = Input.Bindings.Buttons["Jump"];
        jump.Pad = new List<PadButton> { button };
        Done();
    }

    private void Done()
    {
        _listening = -1;
        _handledEscapeFrame = Time.FrameCount;
        InputFile.Save(Runtime);
        Refresh();
    }

    public void InvertToggled()
    {
        if (invertToggle != null && Steer(Input.Bindings) is { } h) h.InvertPad = invertToggle.IsOn;
        InputFile.Save(Runtime);
    }

    public void StickChanged()
    {
        var b = Input.Bindings;
        if (deadzoneSlider != null) b.PadDeadzone = Math.Clamp(deadzoneSlider.Value, 0f, InputBindingsFile.MaxPadDeadzone);
        if (sensitivitySlider != null && Steer(b) is { } h)
            h.PadSensitivity = Math.Clamp(sensitivitySlider.Value, InputBindingsFile.MinPadSensitivity, InputBindingsFile.MaxPadSensitivity);
        InputFile.Save(Runtime);
    }

    public void RumbleToggled()
    {
        if (rumbleToggle != null) Prefs.SetInt(RumbleKey, rumbleToggle.IsOn ? 1 : 0);
        Input.RumbleEnabled = Prefs.GetInt(RumbleKey, 1) == 1;
    }

    /// <summary>The pad back on its defaults (the keys stay as they are), and the file written so.</summary>
    public void ResetPad()
    {
        SoundController.Instance?.ButtonSound();
        _listening = -1;
        var d = InputBindings.CreateDefault();
        var b = Input.Bindings;
        b.PadDeadzone = d.PadDeadzone;
        foreach (var (name, da) in d.Axes)
            if (b.Axes.TryGetValue(name, out var a))
                (a.Pad, a.InvertPad, a.PadPositive, a.PadNegative, a.PadSensitivity) = (da.Pad, da.InvertPad, da.PadPositive, da.PadNegative, da.PadSensitivity);
        foreach (var (name, db) in d.Buttons)
            if (b.Buttons.TryGetValue(name, out var btn)) btn.Pad = new List<PadButton>(db.Pad);
        InputFile.Save(Runtime);
        Refresh();
    }

}
