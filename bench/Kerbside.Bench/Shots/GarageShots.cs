using Kerbside.Game.Ads;

namespace Kerbside.Bench.Shots;

/// <summary>
/// The garage: the paint and wheel panels, a locked car with its price, the buy and not-enough-coins dialogues,
/// a rewarded video watched from the dialogue and the balance it pays into.
/// </summary>
public sealed class GarageShots : IShotScript
{
    public string Name => "garage";

    public void Run(ShotSession s)
    {
        var game = s.Game;
        game.Runtime.Ads.FillRate = 1;
        game.Prefs.SetInt("TotalCoins", 2500);
        // A colour painted on an earlier visit, so the sliders have something to show.
        game.Prefs.SetFloat("RedColor", 0.95f);
        game.Prefs.SetFloat("GreenColor", 0.5f);
        game.Prefs.SetFloat("BlueColor", 0.1f);
        s.Start("MainMenu", frames: 120);
        game.DismissAd();

        game.ClickThroughAds("PaintButton");
        game.Step(40);
        s.Save("garage-paint");

        game.ClickThroughAds("WheelButton");
        game.Step(40);
        s.Save("garage-wheels");
        game.ClickThroughAds("WheelSet1");
        game.Step(20);
        s.Save("garage-wheels-bought");
        game.ClickThroughAds("WheelSet3");
        game.Step(10);
        s.Save("garage-wheels-no-coins");
        game.ClickThroughAds("WheelButton");
        game.Step(20);

        game.ClickThroughAds("NextCarButton");
        game.Step(30);
        s.Save("garage-locked");

        game.Prefs.SetInt("TotalCoins", 50000);
        game.Find("VehicleSelection")!.GetComponent<Kerbside.Game.Garage.VehicleSelection>()!.updateCoins();
        game.ClickThroughAds("BuyButton");
        game.Step(10);
        s.Save("garage-buy");
        game.ClickThroughAds("BuyNoButton");
        game.Step(5);

        game.Prefs.SetInt("TotalCoins", 100);
        game.Find("VehicleSelection")!.GetComponent<Kerbside.Game.Garage.VehicleSelection>()!.updateCoins();
        game.ClickThroughAds("BuyButton");
        game.Step(10);
        s.Save("garage-no-coins");

        game.RunUntil(() => AdmobAds.Instance?.IsRewardedVideoLoaded() == true, 10f);
        game.ClickThroughAds("DialogVideoButton");
        game.RunFor(3f);
        s.Save("ad-rewarded");
        game.RunUntil(() => game.Find("AdCloseButton") != null, 30f);
        game.Step(5);
        s.Save("ad-rewarded-done");
        game.Click("AdCloseButton");
        game.Step(10);
        s.Save("garage-no-coins-after-video");
        game.ClickThroughAds("NotEnoughOkButton");
        game.Step(10);
        s.Save("garage-coins-reward");
    }
}
