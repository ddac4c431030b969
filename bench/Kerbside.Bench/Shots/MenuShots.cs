using Kerbside.Game.Menus;

namespace Kerbside.Bench.Shots;

/// <summary>
/// The start of the game as a player sees it: the title card, the loading screen with its two banners while the
/// main menu is built, the main menu with its top banner, its career choice, settings and exit dialogue.
/// </summary>
public sealed class MenuShots : IShotScript
{
    public string Name => "menus";

    public void Run(ShotSession s)
    {
        var game = s.Game;
        // Always-filling, quick banners, so the short loading screen shows its two.
        game.Runtime.Ads.FillRate = 1;
        game.Runtime.Ads.LoadDelayMin = game.Runtime.Ads.LoadDelayMax = 0.04;
        s.Start("Splash", frames: 90);
        s.Save("splash");
        // The loading screen as it looks when no interstitial is ready to cover it.
        Kerbside.Game.Ads.AdmobAds.Instance!.interstitial = null;

        // The loading screen: its banners are requested as it comes up and land after the network's delay.
        game.RunUntil(() => LoadingManager.Instance?.loadingScreen is { ActiveSelf: true }, 6f);
        int frames = 0;
        while (LoadingManager.Instance?.loadingScreen is { ActiveSelf: true } && game.Runtime.Ads.BannersOnScreen < 2 && frames++ < 120)
            game.Step(1);
        Console.WriteLine($"loading: banners on screen {game.Runtime.Ads.BannersOnScreen} after {frames} frames, screen up {LoadingManager.Instance?.loadingScreen?.ActiveSelf}");
        s.Save("loading");

        game.RunUntil(() => game.ActiveSceneName == "MainMenu" && LoadingManager.Instance?.loadingScreen is not { ActiveSelf: true }, 10f);
        game.DismissAd();
        game.RunUntil(() => game.Runtime.Ads.BannersOnScreen >= 1, 5f);
        game.Step(30);
        s.Save("menu-main");

        game.ClickThroughAds("PlayButton");
        game.DismissAd();
        game.Step(40);
        s.Save("menu-career");
        game.ClickThroughAds("ModeOpenButton");
        game.Step(20);
        s.Save("menu-mode");
        game.ClickThroughAds("ModeDoneButton");
        game.Step(2);
        if (game.Find("CareerBackButton") != null) game.ClickThroughAds("CareerBackButton");
        game.Step(20);

        game.ClickThroughAds("SettingsButton");
        game.Step(20);
        s.Save("settings");
        game.ClickThroughAds("SettingsCloseButton");
        game.Step(5);

        game.Input.PressKey(Engine.Input.Key.Escape);
        game.Step(3);
        game.DismissAd();
        game.Step(10);
        s.Save("menu-exit");
    }
}
