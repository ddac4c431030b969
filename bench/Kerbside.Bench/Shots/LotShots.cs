using Kerbside.Game.Menus;

namespace Kerbside.Bench.Shots;

/// <summary>The test-drive lot reached from the garage: the yard, then its choice panel and the day/night choice.</summary>
public sealed class LotShots : IShotScript
{
    public string Name => "lot";

    public void Run(ShotSession s)
    {
        var game = s.Game;
        game.Runtime.Ads.FillRate = 1;
        s.Start("MainMenu", frames: 120);
        game.DismissAd();
        game.ClickThroughAds("TestDriveButton");
        game.RunUntil(() => game.ActiveSceneName == "ModeSelection" && LoadingManager.Instance?.loadingScreen is not { ActiveSelf: true }, 15f);
        game.DismissAd();
        game.Step(90);
        s.Save("lot-yard");
        game.ClickThroughAds("LotChoiceOpenButton");
        game.Step(40);
        s.Save("lot-choice");
        game.ClickThroughAds("ModeOpenButton");
        game.Step(20);
        s.Save("lot-mode");
    }
}
