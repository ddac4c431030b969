using Kerbside.Engine.UI;

namespace Kerbside.Game.Menus;

/// <summary>
/// Keeps the driving HUD's canvas at the player's HUD scale, so a change in the settings shows in this drive. It
/// waits for the settings panel to close, so the HUD does not jump about behind a slider being dragged.
/// </summary>
public sealed class HudScaleFollower : Component
{
    private Canvas? _canvas;
    private SettingsController[] _settings = Array.Empty<SettingsController>();

    protected override void OnFirstFrame()
    {
        _canvas = GetComponent<Canvas>();
        _settings = Runtime.FindComponents<SettingsController>(includeInactive: true).ToArray();
    }

    protected override void OnFrame()
    {
        if (_canvas == null) return;
        foreach (var s in _settings) if (s.panel is { ActiveInHierarchy: true }) return;
        _canvas.UserScale = SettingsController.HudScale(Prefs);
    }
}
