namespace Kerbside.Game.Menus;

/// <summary>Shows the title card for <see cref="videoTime"/> seconds, then asks for the main menu.</summary>
public sealed class SplashController : Component
{
    public float videoTime;

    protected override void OnFirstFrame() => ScheduleCall("LoadMainMenu", videoTime);

    public void LoadMainMenu() => LoadingManager.Instance!.LoadScene("MainMenu");
}
