using Kerbside.Game.Ads;

namespace Kerbside.Bench.Shots;

/// <summary>An interstitial over the main menu, while its close control waits, once it shows, and closed with the back key.</summary>
public sealed class AdShots : IShotScript
{
    public string Name => "ads";

    public void Run(ShotSession s)
    {
        var game = s.Game;
        game.Runtime.Ads.FillRate = 1;
        s.Start("MainMenu", frames: 120);
        game.DismissAd();
        game.RunUntil(() => AdmobAds.Instance?.IsInterstitialLoaded() == true, 10f);
        AdsHandler.Instance!.AdmobOnly();
        game.Step(20);
        s.Save("ad-interstitial-wait");
        game.RunUntil(() => game.Find("AdCloseButton") != null, 10f);
        game.Step(5);
        s.Save("ad-interstitial");
        game.Input.PressKey(Kerbside.Engine.Input.Key.Escape); // the back key closes it once its close shows
        game.Step(5);
        s.Save("ad-closed-with-escape");
    }
}
