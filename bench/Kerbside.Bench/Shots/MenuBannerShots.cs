namespace Kerbside.Bench.Shots;

/// <summary>The main menu as a player first sees it, with its top banner.</summary>
public sealed class MenuBannerShots : IShotScript
{
    public string Name => "menu";

    public void Run(ShotSession s)
    {
        s.Start("MainMenu", frames: 240);
        s.Save("menu-main");
    }
}
