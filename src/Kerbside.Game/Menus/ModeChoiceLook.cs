using Kerbside.Engine.UI;

namespace Kerbside.Game.Menus;

/// <summary>Shows the stored time of day ("SelectedMode"): a ring round the chosen button and the name on the opener.</summary>
public sealed class ModeChoiceLook : Component
{
    public SceneObject? DayRing;
    public SceneObject? NightRing;
    public TextLabel? OpenButtonText;

    protected override void OnFrame()
    {
        bool night = Prefs.GetInt("SelectedMode", 0) != 0;
        DayRing?.SetActive(!night);
        NightRing?.SetActive(night);
        if (OpenButtonText != null) OpenButtonText.Text = night ? "MODE: NIGHT" : "MODE: DAY";
    }
}
