/*
 * Builds the settings dialogue and its two sub-dialogues, comfort and gamepad, from widgets at
 * fixed coordinates. Build puts SettingsController and PadRebinding on a host object that it
 * leaves active, and hangs the visible parts under one panel below it, so closing the panel hides
 * them while the controllers stay in place. Widgets call the controllers through methods bound by
 * name, and the controllers reach the widgets through fields filled in here. BuildComfort and
 * BuildPad run after the main box is filled, and each dialogue is switched off once its contents
 * exist.
 */
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Menus;

namespace Kerbside.Game.Scenes;

/// <summary>Builds the settings panel under any canvas (main menu, pause screen); it starts closed.</summary>
public static class SettingsPanel
{
    /// <summary>Applies the stored settings to a runtime (the first scene calls it at start-up).</summary>
    public static void ApplyStored(GameRuntime rt) => SettingsController.ApplyAtStart(rt);

    /// <summary>Adds the panel (object "SettingsPanel", closed) and returns its controller: bind a button to
    /// <see cref="SettingsController.Open"/> to show it.</summary>
    public static SettingsController Build(SceneObject parentUi)
    {
        var host = new SceneObject("Settings", parentUi);
        host.AddComponent<UiRect>().Stretch();
        // Round the settings box and the gamepad page, the tallest of its pages.
        MenuUi.ScaleWhole(host, 140, 56, 1000, 616);
        // On the host, not the panel, because the panel is switched off at the end; it comes
        // before the widgets because their bindings need it.
        var ctl = host.AddComponent<SettingsController>();

        var panel = new SceneObject("SettingsPanel", host);
        panel.AddComponent<UiRect>().Stretch();
        // Owns the keyboard while open; Escape stays with the controller (it also cancels a rebinding).
        ModalScope.On(panel, null);
        MenuUi.Backdrop("SettingsBackdrop", panel);
        var box = MenuUi.Panel("SettingsBox", panel, 140, 62, 1000, 600, MenuUi.DialogColor);
        MenuUi.Label("SettingsTitle", box, "SETTINGS", 0, 12, 1000, 50, 36, bold: true);
        // Two columns: sound, display and driving on the left, the keys on the right.
        MenuUi.Panel("SettingsDivider", box, 668, 76, 2, 440, new Color(1f, 1f, 1f, 0.08f), 1);

        // Top of the next row in the left column. Row and Check both advance it, so call order is
        // screen order: five sliders at 42 each take it from 86 to 296, three toggles at 46 take
        // it to 434, and the last two rows end at 522, above the buttons at 536.
        float y = 86;
        // The caption is 34 tall and starts 6 higher, so it centres on the 22-tall track (y - 6 +
        // 17 = y + 11). The range is set before the handler is bound, so setting it cannot call
        // the controller.
        Slider Row(string name, string label, string method, float min, float max)
        {
            MenuUi.Label(name + "Label", box, label, 40, y - 6, 260, 34, 24, TextAlign.Left, MenuUi.Muted);
            var s = MenuUi.Slider(name, box, 320, y, 330, MenuUi.AccentBlue);
            s.MinValue = min; s.MaxValue = max;
            s.OnValueChanged.Bind(ctl, method);
            y += 42;
            return s;
        }
        // The method name is a plain string that the compiler does not check, so renaming a
        // controller method means changing it here too.
        Toggle Check(string name, string label, string method)
        {
            MenuUi.Label(name + "Label", box, label, 40, y - 2, 260, 40, 24, TextAlign.Left, MenuUi.Muted);
            var t = MenuUi.Toggle(name, box, 320, y - 4, false);
            t.OnValueChanged.Bind(ctl, method);
            y += 46;
            return t;
        }

        ctl.masterSlider = Row("MasterVolumeSlider", "Master volume", "VolumesChanged", 0, 1);
        ctl.musicSlider = Row("MusicVolumeSlider", "Music volume", "VolumesChanged", 0, 1);
        ctl.effectsSlider = Row("EffectsVolumeSlider", "Effects volume", "VolumesChanged", 0, 1);
        ctl.hudSlider = Row("HudScaleSlider", "HUD scale", "DrivingChanged", 0.75f, 1.5f);
        ctl.steeringSlider = Row("SteeringSlider", "Steering sensitivity", "DrivingChanged", 0.25f, 2f);
        // The ghost shares the jingles' row, on the right of it, so the column keeps its height.
        MenuUi.Label("GhostToggleLabel", box, "Ghost", 440, y - 2, 150, 40, 24, TextAlign.Left, MenuUi.Muted);
        // Must stay before the jingles' Check call: it uses y (296) without advancing it, and
        // Check then uses the same y and moves on. It ends at 650, level with the sliders' right
        // edge.
        ctl.ghostToggle = MenuUi.Toggle("GhostToggle", box, 606, y - 4, true);
        ctl.ghostToggle.OnValueChanged.Bind(ctl, nameof(SettingsController.GhostToggled));
        ctl.soundToggle = Check("SoundToggle", "Jingles", "SoundToggled");
        ctl.fullScreenToggle = Check("FullScreenToggle", "Full screen", "DisplayToggled");
        ctl.focusPauseToggle = Check("FocusPauseToggle", "Pause in background", "DisplayToggled");

        MenuUi.Label("QualityLabel", box, "Graphics", 40, y, 260, 40, 24, TextAlign.Left, MenuUi.Muted);
        MenuUi.Button("QualityDownButton", box, "<", 320, y, 44, 40, ctl, "QualityDown", color: MenuUi.Secondary);
        ctl.qualityText = MenuUi.Label("QualityText", box, "", 370, y, 230, 40, 24, bold: true);
        MenuUi.Button("QualityUpButton", box, ">", 606, y, 44, 40, ctl, "QualityUp", color: MenuUi.Secondary);
        y += 48;
        MenuUi.Label("SchemeLabel", box, "Controls", 40, y, 260, 40, 24, TextAlign.Left, MenuUi.Muted);
        var scheme = MenuUi.Button("SchemeButton", box, "", 320, y, 330, 40, ctl, "NextScheme", color: MenuUi.Secondary);
        // MenuUi.Button puts its caption on a child named "Label"; this lookup and the ones below
        // depend on that name.
        ctl.schemeText = scheme.SceneObject.FindChild("Label")!.GetComponent<TextLabel>();

        // Key rebinding, on the right: a main and a second key per action.
        MenuUi.Label("KeysTitle", box, "KEYS", 690, 76, 280, 36, 26, bold: true);
        var texts = new List<TextLabel?>();
        var seconds = new List<TextLabel?>();
        // The index ties a row together: both buttons pass i to their handler, and the lists fill
        // in the same order, so bindingTexts[i] and secondBindingTexts[i] belong to Actions[i].
        for (int i = 0; i < SettingsController.Actions.Length; i++)
        {
            // There is room for five rows: the fifth ends at 374, while a sixth would cover 382 to
            // 426 and run into the reset button at 388.
            float ky = 122 + i * 52;
            MenuUi.Label($"KeyLabel{i}", box, SettingsController.Actions[i].Label, 690, ky, 132, 44, 20, TextAlign.Left, MenuUi.Muted);
            var kb = MenuUi.Button($"RebindButton{i}", box, "", 824, ky, 80, 44, ctl, "Rebind", i, MenuUi.Secondary, 20);
            texts.Add(kb.SceneObject.FindChild("Label")!.GetComponent<TextLabel>());
            var kb2 = MenuUi.Button($"RebindSecondButton{i}", box, "", 910, ky, 80, 44, ctl, "RebindSecond", i, MenuUi.Secondary, 20);
            seconds.Add(kb2.SceneObject.FindChild("Label")!.GetComponent<TextLabel>());
        }
        ctl.bindingTexts = texts.ToArray();
        ctl.secondBindingTexts = seconds.ToArray();
        MenuUi.Button("ResetKeysButton", box, "Reset to defaults", 690, 388, 300, 40, ctl, "ResetKeys", color: MenuUi.Secondary, size: 20);
        ctl.keysHint = MenuUi.Label("KeysHint", box, SettingsController.KeysHintText, 690, 436, 300, 64, 18, color: MenuUi.Muted);

        // Traffic, under the keys' hint (kept in the store; a drive in progress follows it).
        MenuUi.Label("TrafficLabel", box, "Traffic", 690, 500, 90, 34, 22, TextAlign.Left, MenuUi.Muted);
        MenuUi.Button("TrafficDownButton", box, "<", 784, 500, 36, 34, ctl, "TrafficDown", color: MenuUi.Secondary);
        ctl.trafficText = MenuUi.Label("TrafficText", box, "", 824, 500, 110, 34, 22, bold: true);
        MenuUi.Button("TrafficUpButton", box, ">", 938, 500, 36, 34, ctl, "TrafficUp", color: MenuUi.Secondary);
        MenuUi.Button("ComfortButton", box, "Comfort & colours", 40, 536, 300, 52, ctl, "OpenComfort", color: MenuUi.Secondary, size: 22);
        MenuUi.Button("SettingsCloseButton", box, "DONE", 400, 536, 200, 52, ctl, "Close", color: MenuUi.Good);
        MenuUi.Button("GamepadButton", box, "Gamepad", 690, 536, 300, 52, ctl, "OpenPad", color: MenuUi.Secondary, size: 22);
        // Both dialogues are added to the panel after the settings box, so they draw over it, and
        // they are hidden whenever the panel is.
        BuildComfort(ctl, panel);
        ctl.padRebinding = BuildPad(host, panel);
        // Only the top dialogue shows: the panel's own controls would read through the backdrop.
        ctl.padRebinding.under = box;
        ctl.settingsBox = box;
        ctl.panel = panel;
        panel.SetActive(false);
        return ctl;
    }

    /// <summary>
    /// Has no controller of its own: its toggles report to the settings controller, which also
    /// holds the dialogue. The box (320 to 960 across, 150 to 570 down) lies inside the area Build
    /// gives to ScaleWhole.
    /// </summary>
    private static void BuildComfort(SettingsController ctl, SceneObject panel)
    {
        var dlg = new SceneObject("ComfortPanel", panel);
        dlg.AddComponent<UiRect>().Stretch();
        MenuUi.Backdrop("ComfortBackdrop", dlg);
        var box = MenuUi.Panel("ComfortBox", dlg, 320, 150, 640, 420, MenuUi.DialogColor);
        MenuUi.Label("ComfortTitle", box, "COMFORT & COLOURS", 0, 12, 640, 50, 32, bold: true);
        float y = 84;
        // Rows start at 84, 160 and 236. A fourth, at 312, would put its note at 336 to 362,
        // across the DONE button at 340.
        Toggle Check(string name, string label, string note)
        {
            var t = MenuUi.Toggle(name, box, 40, y, false);
            t.OnValueChanged.Bind(ctl, "ComfortChanged");
            MenuUi.Label(name + "Label", box, label, 100, y - 4, 500, 30, 24, TextAlign.Left);
            MenuUi.Label(name + "Note", box, note, 100, y + 24, 500, 26, 17, TextAlign.Left, MenuUi.Muted);
            y += 76;
            return t;
        }
        ctl.colourSafeToggle = Check("ColourSafeToggle", "Colour-safe markers", "Marker colours told apart with any colour vision");
        ctl.reducedMotionToggle = Check("ReducedMotionToggle", "Reduced camera motion", "No widening view with speed, no lean, no shake");
        ctl.steadyCameraToggle = Check("SteadyCameraToggle", "Steady chase camera", "The camera swings round and backs off slowly");
        var done = MenuUi.Button("ComfortCloseButton", box, "DONE", 220, 340, 200, 52, ctl, "CloseComfort", color: MenuUi.Good);
        ModalScope.On(dlg, done, done);
        ctl.comfortPanel = dlg;
        dlg.SetActive(false);
    }

    /// <summary>
    /// PadRebinding goes on the host, so switching the page off leaves it active. It is returned
    /// because Build still has to store it and set its under field.
    /// </summary>
    private static PadRebinding BuildPad(SceneObject host, SceneObject panel)
    {
        var pad = host.AddComponent<PadRebinding>();
        var dlg = new SceneObject("PadPanel", panel);
        dlg.AddComponent<UiRect>().Stretch();
        MenuUi.Backdrop("PadBackdrop", dlg);
        // This box sets the height of the area Build gives to ScaleWhole (56 to 672); the settings
        // box, 62 to 662, sets its width. Enlarging either means changing that rectangle too.
        var box = MenuUi.Panel("PadBox", dlg, 240, 56, 800, 616, MenuUi.DialogColor);
        MenuUi.Label("PadTitle", box, "GAMEPAD", 0, 12, 800, 50, 34, bold: true);
        pad.padName = MenuUi.Label("PadName", box, "", 0, 58, 800, 30, 20, color: MenuUi.Muted);
        var texts = new List<TextLabel?>();
        for (int i = 0; i < PadRebinding.Actions.Length; i++)
        {
            // Four rows fit above the invert row at 300: the fourth ends at 290, and a fifth would
            // start at 296.
            float ay = 96 + i * 50;
            MenuUi.Label($"PadLabel{i}", box, PadRebinding.Actions[i].Label, 60, ay, 320, 44, 22, TextAlign.Left, MenuUi.Muted);
            var b = MenuUi.Button($"PadRebindButton{i}", box, "", 400, ay, 300, 44, pad, "Rebind", i, MenuUi.Secondary, 22);
            texts.Add(b.SceneObject.FindChild("Label")!.GetComponent<TextLabel>());
            // The scope is given the first row's button, so it is attached on the first pass, once
            // that button exists. This relies on Actions having at least one entry.
            if (i == 0) ModalScope.On(dlg, b).OnBack = pad.Back;
        }
        pad.bindingTexts = texts.ToArray();
        // Advanced by hand from here: 300, 360, 406, then 442 for the rumble row, which ends at
        // 486, just above the hint at 494.
        float y = 300;
        MenuUi.Label("InvertSteeringLabel", box, "Invert steering", 60, y, 320, 44, 22, TextAlign.Left, MenuUi.Muted);
        pad.invertToggle = MenuUi.Toggle("InvertSteeringToggle", box, 400, y, false);
        pad.invertToggle.OnValueChanged.Bind(pad, "InvertToggled");
        y += 60;
        MenuUi.Label("DeadzoneLabel", box, "Stick deadzone", 60, y - 6, 320, 34, 22, TextAlign.Left, MenuUi.Muted);
        pad.deadzoneSlider = MenuUi.Slider("DeadzoneSlider", box, 400, y, 300, MenuUi.AccentBlue);
        pad.deadzoneSlider.MinValue = 0f; pad.deadzoneSlider.MaxValue = 0.4f;
        pad.deadzoneSlider.OnValueChanged.Bind(pad, "StickChanged");
        y += 46;
        MenuUi.Label("PadSteeringLabel", box, "Pad steering sensitivity", 60, y - 6, 320, 34, 22, TextAlign.Left, MenuUi.Muted);
        pad.sensitivitySlider = MenuUi.Slider("PadSteeringSlider", box, 400, y, 300, MenuUi.AccentBlue);
        pad.sensitivitySlider.MinValue = 0.5f; pad.sensitivitySlider.MaxValue = 2f;
        pad.sensitivitySlider.OnValueChanged.Bind(pad, "StickChanged");
        y += 36;
        MenuUi.Label("RumbleLabel", box, "Rumble", 60, y, 320, 44, 22, TextAlign.Left, MenuUi.Muted);
        pad.rumbleToggle = MenuUi.Toggle("RumbleToggle", box, 400, y, true);
        pad.rumbleToggle.OnValueChanged.Bind(pad, "RumbleToggled");
        pad.hint = MenuUi.Label("PadHint", box, PadRebinding.HintText, 40, 494, 720, 52, 19, color: MenuUi.Muted);
        MenuUi.Button("ResetPadButton", box, "Reset pad", 60, 552, 260, 50, pad, "ResetPad", color: MenuUi.Secondary, size: 22);
        MenuUi.Button("PadCloseButton", box, "DONE", 480, 552, 260, 50, pad, "Close", color: MenuUi.Good);
        pad.panel = dlg;
        // Switched off itself, besides sitting under a closed panel, so that opening the settings
        // does not bring this page up too.
        dlg.SetActive(false);
        return pad;
    }
}
