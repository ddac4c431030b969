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

        float y = 86;
        Slider Row(string name, string label, string method, float min, float max)
        {
            MenuUi.Label(name + "Label", box, label, 40, y - 6, 260, 34, 24, TextAlign.Left, MenuUi.Muted);
            var s = MenuUi.Slider(name, box, 320, y, 330, MenuUi.AccentBlue);
            s.MinValue = min; s.MaxValue = max;
            s.OnValueChanged.Bind(ctl, method);
            y += 42;
            return s;
        }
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
        ctl.schemeText = scheme.SceneObject.FindChild("Label")!.GetComponent<TextLabel>();

        // Key rebinding, on the right: a main and a second key per action.
        MenuUi.Label("KeysTitle", box, "KEYS", 690, 76, 280, 36, 26, bold: true);
        var texts = new List<TextLabel?>();
        var seconds = new List<TextLabel?>();
        for (int i = 0; i < SettingsController.Actions.Length; i++)
        {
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

        MenuUi.Button("SettingsCloseButton", box, "DONE", 400, 536, 200, 52, ctl, "Close", color: MenuUi.Good);
        ctl.panel = panel;
        panel.SetActive(false);
        return ctl;
    }
}
