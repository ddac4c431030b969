using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Sound;

namespace Kerbside.Game.Menus;

/// <summary>
/// The settings panel: volumes, the "Sound" jingles switch, quality, full screen, focus pause, HUD scale, steering
/// sensitivity and the default control scheme. Each change is applied at once and kept in the store.
/// </summary>
public sealed class SettingsController : Component
{
    public const string MasterVolumeKey = "Settings.MasterVolume";
    public const string MusicVolumeKey = "Settings.MusicVolume";
    public const string EffectsVolumeKey = "Settings.EffectsVolume";
    public const string QualityKey = "Settings.Quality";
    public const string FullScreenKey = "Settings.FullScreen";
    public const string PauseOnFocusLossKey = "Settings.PauseOnFocusLoss";
    public const string HudScaleKey = "Settings.HudScale";
    public const string SteeringKey = "Settings.SteeringSensitivity";
    public const string ControlSchemeKey = "Settings.ControlScheme";
    public static readonly string[] SchemeNames = { "Buttons", "Tilt", "Wheel" };
    /// <summary>Stored values of <see cref="ControlSchemeKey"/>, indexes into <see cref="SchemeNames"/>.</summary>
    public const int ButtonsScheme = 0, TiltScheme = 1, WheelScheme = 2;
    public static readonly string[] QualityNames = { "Very low", "Low", "Medium", "High", "Very high", "Ultra" };
    public static readonly string[] TrafficNames = { "Off", "Light", "Normal", "Heavy" };
    /// <summary>The traffic setting: 0 off, 1 light, 2 normal, 3 heavy; a drive in progress follows it.</summary>
    public const string TrafficKey = "Settings.Traffic";

    /// <summary>The stored traffic setting, within range (a hand-edited store can hold anything).</summary>
    public static int Traffic(Engine.Storage.IPreferences p) => Math.Clamp(p.GetInt(TrafficKey, 2), 0, TrafficNames.Length - 1);

    public Slider? masterSlider, musicSlider, effectsSlider, hudSlider, steeringSlider;
    public Toggle? soundToggle, fullScreenToggle, focusPauseToggle;
    /// <summary>Shows the ghost of the level's best run ("Settings.Ghost", on unless turned off).</summary>
    public Toggle? ghostToggle;
    public TextLabel? qualityText, schemeText, trafficText;
    public SceneObject? panel;
    /// <summary>The labels of the rebindable actions' main keys, in <see cref="Actions"/> order.</summary>
    public TextLabel?[] bindingTexts = Array.Empty<TextLabel?>();
    /// <summary>The labels of their second keys.</summary>
    public TextLabel?[] secondBindingTexts = Array.Empty<TextLabel?>();
    /// <summary>What the key column says: how to rebind, a clash waiting for its answer, a note about the file.</summary>
    public TextLabel? keysHint;
    /// <summary>The gamepad dialogue and the comfort dialogue, opened over the panel.</summary>
    public PadRebinding? padRebinding;
    public SceneObject? comfortPanel, settingsBox;
    public Toggle? colourSafeToggle, reducedMotionToggle, steadyCameraToggle;

    public const string KeysHintText = "Click a key, then press the new one.\nEsc cancels.";

    /// <summary>Rebindable actions: display name, axis or button name, and which side of an axis.</summary>
    public static readonly (string Label, string Input, int Side)[] Actions =
    {
        ("Accelerate", "Vertical", 1), ("Brake / reverse", "Vertical", -1),
        ("Steer left", "Horizontal", -1), ("Steer right", "Horizontal", 1), ("Handbrake", "Jump", 0),
    };

    private int _listening = -1, _slot;
    // A key that belongs to another action, pressed once: pressing it again swaps the two.
    private Key _clashKey;
    private int _clashAction = -1;

    protected override void OnActivate() => Refresh();

    public void Open()
    {
        SoundController.Instance?.ButtonSound();
        Refresh();
        // Always opens on its own page, whatever dialogue was left open over it.
        comfortPanel?.SetActive(false);
        padRebinding?.panel?.SetActive(false);
        settingsBox?.SetActive(true);
        panel?.SetActive(true);
    }
    public void Close() { SoundController.Instance?.ButtonSound(); panel?.SetActive(false); }

    /// <summary>Puts the stored values on the controls.</summary>
    public void Refresh()
    {
        masterSlider?.SetValueWithoutNotify(Prefs.GetFloat(MasterVolumeKey, 1f));
        musicSlider?.SetValueWithoutNotify(Prefs.GetFloat(MusicVolumeKey, 0.8f));
        effectsSlider?.SetValueWithoutNotify(Prefs.GetFloat(EffectsVolumeKey, 1f));
        hudSlider?.SetValueWithoutNotify(Prefs.GetFloat(HudScaleKey, 1f));
        steeringSlider?.SetValueWithoutNotify(Prefs.GetFloat(SteeringKey, 1f));
        soundToggle?.SetWithoutNotify(Prefs.GetInt("Sound", 1) == 1);
        fullScreenToggle?.SetWithoutNotify(Prefs.GetInt(FullScreenKey, 0) == 1);
        focusPauseToggle?.SetWithoutNotify(PausesInBackground(Runtime));
        ghostToggle?.SetWithoutNotify(Progress.GhostCar.IsOn(Prefs));
        colourSafeToggle?.SetWithoutNotify(Content.MarkerPalette.ColourSafe(Prefs));
        reducedMotionToggle?.SetWithoutNotify(Content.ComfortOptions.ReducedMotion(Prefs));
        steadyCameraToggle?.SetWithoutNotify(Content.ComfortOptions.SteadyCamera(Prefs));
        if (qualityText != null) qualityText.Text = QualityNames[Quality(Prefs)];
        if (schemeText != null) schemeText.Text = SchemeNames[Scheme(Prefs)];
        if (trafficText != null) trafficText.Text = TrafficNames[Traffic(Prefs)];
        for (int i = 0; i < Actions.Length; i++)
        {
            var keys = KeysOf(i);
            if (i < bindingTexts.Length && bindingTexts[i] is TextLabel t) t.Text = SlotText(i, 0, keys);
            if (i < secondBindingTexts.Length && secondBindingTexts[i] is TextLabel t2) t2.Text = SlotText(i, 1, keys);
        }
        if (keysHint != null)
            keysHint.Text = _clashAction >= 0
                ? $"{_clashKey} is already {Actions[_clashAction].Label}.\nPress {_clashKey} again to swap, Esc to cancel."
                : InputFile.Notice ?? KeysHintText;
    }

    private string SlotText(int action, int slot, List<Key>? keys) =>
        action == _listening && slot == _slot ? "press" : keys != null && slot < keys.Count ? keys[slot].ToString() : "-";

    /// <summary>Waits for the next key, which replaces the action's main key (Escape cancels).</summary>
    public void Rebind(int action) => Listen(action, 0);

    /// <summary>Waits for the next key, which replaces (or becomes) the action's second key.</summary>
    public void RebindSecond(int action) => Listen(action, 1);

    private void Listen(int action, int slot)
    {
        SoundController.Instance?.ButtonSound();
        _listening = action >= 0 && action < Actions.Length ? action : -1;
        _slot = slot;
        _clashAction = -1;
        Refresh();
    }

    /// <summary>Every action back on its default keys, and the file written so.</summary>
    public void ResetKeys()
    {
        SoundController.Instance?.ButtonSound();
        _listening = -1;
        _clashAction = -1;
        ResetToDefaults(Runtime);
        Refresh();
    }

    /// <summary>Puts the default keys back on every axis and button (in place: others hold these bindings) and writes the file.</summary>
    public static void ResetToDefaults(GameRuntime rt)
    {
        var defaults = InputBindings.CreateDefault();
        var b = rt.Input.Bindings;
        foreach (var (name, d) in defaults.Axes)
            if (b.Axes.TryGetValue(name, out var a)) { a.Negative = new List<Key>(d.Negative); a.Positive = new List<Key>(d.Positive); }
        foreach (var (name, d) in defaults.Buttons)
            if (b.Buttons.TryGetValue(name, out var btn)) { btn.Keys = new List<Key>(d.Keys); btn.Pad = new List<PadButton>(d.Pad); }
        InputFile.Save(rt);
    }

    // After the every-frame hooks, so a screen's back-key handler still sees the panel open this frame.
    protected override void OnAfterFrame()
    {
        if (_listening < 0)
        {
            // Escape closes the top dialogue: the gamepad one handles its own, comfort closes before the panel.
            if (panel is not { ActiveSelf: true } || !Input.GetKeyDown(Key.Escape) || padRebinding is { TakesEscape: true }) return;
            if (comfortPanel is { ActiveSelf: true }) CloseComfort();
            else panel.SetActive(false);
            return;
        }
        foreach (Key k in Enum.GetValues<Key>())
        {
            if (k == Key.None || !Input.GetKeyDown(k)) continue;
            if (k == Key.Escape) { _listening = -1; _clashAction = -1; Refresh(); return; }
            int owner = OwnerOf(Runtime, k, _listening);
            if (owner >= 0 && !(_clashAction == owner && _clashKey == k))
            {
                // Flag it first: a key on two actions would do both.
                _clashAction = owner;
                _clashKey = k;
                Refresh();
                return;
            }
            bool done = SetKey(Runtime, _listening, _slot, k);
            _listening = -1;
            _clashAction = -1;
            Refresh();
            if (!done && keysHint != null) keysHint.Text = $"{k} is the only key of {Actions[owner].Label}:\ngive that another key first.";
            return;
        }
    }

    /// <summary>The other rebindable action <paramref name="key"/> is bound to, or -1.</summary>
    private static int OwnerOf(GameRuntime rt, Key key, int except)
    {
        for (int i = 0; i < Actions.Length; i++)
            if (i != except && KeysOf(rt, i) is { } keys && keys.Contains(key)) return i;
        return -1;
    }

    /// <summary>
    /// Makes <paramref name="key"/> the key in <paramref name="slot"/> of an action, replacing the key there. An
    /// action that had <paramref name="key"/> gets the replaced key in its place (a swap), so no action is left
    /// without a key. The bindings are then written out.
    /// </summary>
    public static bool SetKey(GameRuntime rt, int action, int slot, Key key)
    {
        var keys = KeysOf(rt, action);
        if (keys == null) return false;
        Key? old = slot < keys.Count ? keys[slot] : null;
        if (old == key) return true;
        // Taking the only key of another action with nothing to give back would leave it dead.
        if (old == null && OwnerOf(rt, key, action) is int owner and >= 0 && KeysOf(rt, owner)!.Count == 1) return false;
        for (int i = 0; i < Actions.Length; i++)
        {
            if (i == action || KeysOf(rt, i) is not { } other) continue;
            int at = other.IndexOf(key);
            if (at < 0) continue;
            if (old is Key o && !other.Contains(o)) other[at] = o;
            else other.RemoveAt(at);
        }
        int already = keys.IndexOf(key);
        if (already >= 0 && old is Key mine) { keys[already] = mine; keys[slot] = key; } // the action's own two keys change places
        else if (already >= 0) { }
        else if (old != null) keys[slot] = key;
        else keys.Add(key);
        InputFile.Save(rt);
        return true;
    }

    private List<Key>? KeysOf(int action) => KeysOf(Runtime, action);

    private static List<Key>? KeysOf(GameRuntime rt, int action)
    {
        var (_, input, side) = Actions[action];
        var b = rt.Input.Bindings;
        if (side == 0) return b.Buttons.TryGetValue(input, out var btn) ? btn.Keys : null;
        if (!b.Axes.TryGetValue(input, out var axis)) return null;
        return side > 0 ? axis.Positive : axis.Negative;
    }

    public void OpenComfort() { SoundController.Instance?.ButtonSound(); Refresh(); settingsBox?.SetActive(false); comfortPanel?.SetActive(true); }
    public void CloseComfort() { SoundController.Instance?.ButtonSound(); comfortPanel?.SetActive(false); settingsBox?.SetActive(true); }
    public void OpenPad() => padRebinding?.Open();

    /// <summary>Marker colours and camera comfort; the cameras and the map read them every frame.</summary>
    public void ComfortChanged()
    {
        if (colourSafeToggle != null) Prefs.SetInt(Content.MarkerPalette.ColourSafeKey, colourSafeToggle.IsOn ? 1 : 0);
        if (reducedMotionToggle != null) Prefs.SetInt(Content.ComfortOptions.ReducedMotionKey, reducedMotionToggle.IsOn ? 1 : 0);
        if (steadyCameraToggle != null) Prefs.SetInt(Content.ComfortOptions.SteadyCameraKey, steadyCameraToggle.IsOn ? 1 : 0);
        Apply(Runtime);
    }

    public void VolumesChanged()
    {
        if (masterSlider != null) Prefs.SetFloat(MasterVolumeKey, masterSlider.Value);
        if (musicSlider != null) Prefs.SetFloat(MusicVolumeKey, musicSlider.Value);
        if (effectsSlider != null) Prefs.SetFloat(EffectsVolumeKey, effectsSlider.Value);
        Apply(Runtime);
    }

    public void GhostToggled()
    {
        if (ghostToggle != null) Prefs.SetInt(Progress.GhostCar.SettingKey, ghostToggle.IsOn ? 1 : 0);
    }

    public void SoundToggled()
    {
        if (soundToggle != null) Prefs.SetInt("Sound", soundToggle.IsOn ? 1 : 0);
    }

    public void QualityUp() => SetQuality(Quality(Prefs) + 1);
    public void QualityDown() => SetQuality(Quality(Prefs) - 1);

    private void SetQuality(int q)
    {
        SoundController.Instance?.ButtonSound();
        Prefs.SetInt(QualityKey, Math.Clamp(q, 0, 5));
        Apply(Runtime);
        Refresh();
    }

    public void TrafficUp() => SetTraffic(Traffic(Prefs) + 1);
    public void TrafficDown() => SetTraffic(Traffic(Prefs) - 1);

    // Kept in the store; the traffic of a drive in progress (paused behind this panel) follows it at once.
    private void SetTraffic(int t)
    {
        SoundController.Instance?.ButtonSound();
        Prefs.SetInt(TrafficKey, Math.Clamp(t, 0, TrafficNames.Length - 1));
        Refresh();
    }

    public void NextScheme()
    {
        SoundController.Instance?.ButtonSound();
        // The same order as the gameplay screen's CONTROLS button: buttons, wheel, tilt.
        int next = Scheme(Prefs) switch { ButtonsScheme => WheelScheme, WheelScheme => TiltScheme, _ => ButtonsScheme };
        Prefs.SetInt(ControlSchemeKey, next);
        Apply(Runtime);
        Refresh();
    }

    public void DisplayToggled()
    {
        if (fullScreenToggle != null) Prefs.SetInt(FullScreenKey, fullScreenToggle.IsOn ? 1 : 0);
        if (focusPauseToggle != null) Prefs.SetInt(PauseOnFocusLossKey, focusPauseToggle.IsOn ? 1 : 0);
        Apply(Runtime);
    }

    public void DrivingChanged()
    {
        if (hudSlider != null) Prefs.SetFloat(HudScaleKey, hudSlider.Value);
        if (steeringSlider != null) Prefs.SetFloat(SteeringKey, steeringSlider.Value);
        Apply(Runtime);
    }

    /// <summary>The player's scale for the driving HUD (0.75..1.5); the HUD's canvas applies it as its user scale.</summary>
    public static float HudScale(Engine.Storage.IPreferences p)
    {
        float hud = p.GetFloat(HudScaleKey, 1f);
        return float.IsFinite(hud) ? Math.Clamp(hud, 0.75f, 1.5f) : 1f;
    }

    /// <summary>True while a settings panel is open, so the screen's own back-key handling leaves Escape to it.</summary>
    public static bool AnyOpen(GameRuntime rt) => rt.FindComponents<SettingsController>().Any(c => c.panel is { ActiveInHierarchy: true });

    // Until the player picks in the panel, settings.json decides (the running value came from it).
    private static bool PausesInBackground(GameRuntime rt) => rt.Prefs.GetInt(PauseOnFocusLossKey, rt.Settings.PauseOnFocusLoss ? 1 : 0) == 1;

    private static int Quality(Engine.Storage.IPreferences p) => Math.Clamp(p.GetInt(QualityKey, 3), 0, 5);
    private static int Scheme(Engine.Storage.IPreferences p) => Math.Clamp(p.GetInt(ControlSchemeKey, 0), 0, SchemeNames.Length - 1);

    /// <summary>Applies every stored setting to the running game (at start-up and after each change).</summary>
    public static void Apply(GameRuntime rt)
    {
        ApplyValues(rt);
    }

    /// <summary>Start-up: the stored settings and the key bindings file.</summary>
    public static void ApplyAtStart(GameRuntime rt)
    {
        InputFile.Load(rt);
        ApplyValues(rt);
    }

    private static void ApplyValues(GameRuntime rt)
    {
        var p = rt.Prefs;
        float Vol(string key, float d) { float v = p.GetFloat(key, d); return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : d; }
        if (rt.Audio.Group("Master") is { } master) master.Volume = Vol(MasterVolumeKey, 1f);
        if (rt.Audio.Group("Music") is { } music) music.Volume = Vol(MusicVolumeKey, 0.8f);
        if (rt.Audio.Group("Effects") is { } fx) fx.Volume = Vol(EffectsVolumeKey, 1f);
        ApplySettings.ApplyQuality(rt.Render, new ApplySettings().GetQualityLevel(Quality(p)));
        rt.Screen.FullScreen = p.GetInt(FullScreenKey, 0) == 1;
        rt.Settings.PauseOnFocusLoss = PausesInBackground(rt);
        float steer = p.GetFloat(SteeringKey, 1f);
        VehicleSettings.SteeringSensitivity = float.IsFinite(steer) ? Math.Clamp(steer, 0.25f, 2f) : 1f;
        rt.Input.RumbleEnabled = p.GetInt(PadRebinding.RumbleKey, 1) == 1;
        int scheme = Scheme(p);
        VehicleSettings.SteerByTilt = scheme == TiltScheme;
        VehicleSettings.SteerWithWheel = scheme == WheelScheme;
    }
}
