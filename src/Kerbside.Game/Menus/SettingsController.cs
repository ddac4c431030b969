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

    public Slider? masterSlider, musicSlider, effectsSlider, hudSlider, steeringSlider;
    public Toggle? soundToggle, fullScreenToggle, focusPauseToggle;
    public TextLabel? qualityText, schemeText;
    public SceneObject? panel;
    /// <summary>The labels of the rebindable actions, in <see cref="Actions"/> order.</summary>
    public TextLabel?[] bindingTexts = Array.Empty<TextLabel?>();

    /// <summary>Rebindable actions: display name, axis or button name, and which side of an axis.</summary>
    public static readonly (string Label, string Input, int Side)[] Actions =
    {
        ("Accelerate", "Vertical", 1), ("Brake / reverse", "Vertical", -1),
        ("Steer left", "Horizontal", -1), ("Steer right", "Horizontal", 1), ("Handbrake", "Jump", 0),
    };

    private int _listening = -1;

    protected override void OnActivate() => Refresh();

    public void Open() { SoundController.Instance?.ButtonSound(); Refresh(); panel?.SetActive(true); }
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
        focusPauseToggle?.SetWithoutNotify(Prefs.GetInt(PauseOnFocusLossKey, 1) == 1);
        if (qualityText != null) qualityText.Text = QualityNames[Quality(Prefs)];
        if (schemeText != null) schemeText.Text = SchemeNames[Scheme(Prefs)];
        for (int i = 0; i < bindingTexts.Length && i < Actions.Length; i++)
            if (bindingTexts[i] is TextLabel t) t.Text = i == _listening ? "press a key..." : (KeysOf(i)?.FirstOrDefault() ?? Key.None).ToString();
    }

    /// <summary>Waits for the next key, which becomes the action's main key (Escape cancels).</summary>
    public void Rebind(int action)
    {
        SoundController.Instance?.ButtonSound();
        _listening = action >= 0 && action < Actions.Length ? action : -1;
        Refresh();
    }

    // After the every-frame hooks, so a screen's back-key handler still sees the panel open this frame.
    protected override void OnAfterFrame()
    {
        if (_listening < 0)
        {
            // Escape closes the panel (a rebinding in progress takes Escape as its cancel instead).
            if (panel is { ActiveSelf: true } && Input.GetKeyDown(Key.Escape)) panel.SetActive(false);
            return;
        }
        foreach (Key k in Enum.GetValues<Key>())
        {
            if (k == Key.None || !Input.GetKeyDown(k)) continue;
            if (k != Key.Escape) SetKey(Runtime, _listening, k);
            _listening = -1;
            Refresh();
            return;
        }
    }

    /// <summary>Makes <paramref name="key"/> the main key of an action and writes the bindings out.</summary>
    public static void SetKey(GameRuntime rt, int action, Key key)
    {
        var keys = KeysOf(rt, action);
        if (keys == null) return;
        keys.Remove(key);
        keys.Insert(0, key);
        InputFile.Save(rt);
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

    public void VolumesChanged()
    {
        if (masterSlider != null) Prefs.SetFloat(MasterVolumeKey, masterSlider.Value);
        if (musicSlider != null) Prefs.SetFloat(MusicVolumeKey, musicSlider.Value);
        if (effectsSlider != null) Prefs.SetFloat(EffectsVolumeKey, effectsSlider.Value);
        Apply(Runtime);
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
        rt.Settings.PauseOnFocusLoss = p.GetInt(PauseOnFocusLossKey, 1) == 1;
        float steer = p.GetFloat(SteeringKey, 1f);
        VehicleSettings.SteeringSensitivity = float.IsFinite(steer) ? Math.Clamp(steer, 0.25f, 2f) : 1f;
        int scheme = Scheme(p);
        VehicleSettings.SteerByTilt = scheme == TiltScheme;
        VehicleSettings.SteerWithWheel = scheme == WheelScheme;
    }
}
