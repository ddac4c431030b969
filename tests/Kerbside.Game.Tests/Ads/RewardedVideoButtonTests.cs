using System.Numerics;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;

namespace Kerbside.Game.Tests.Ads;

public class RewardedVideoButtonTests
{
    private sealed class Balance : Component
    {
        /// <summary>
        /// Starts at -1, a value no balance read in these tests gives, so it still being there
        /// proves that Refresh never ran.
        /// </summary>
        public int Shown = -1;
        public void Refresh() => Shown = Prefs.GetInt("TotalCoins", 0);
    }

    private static KerbsideGame StartGarage(bool fill, out RewardedVideoButton control, out Balance balance)
    {
        // Locals take the components out of the scene builder, since a lambda cannot assign out
        // parameters.
        RewardedVideoButton? c = null;
        Balance? b = null;
        var game = AdsFixture.Start(fill, rt => rt.Scenes.Register("Garage", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            b = canvas.AddComponent<Balance>();
            c = RewardedCoinsButton.AddTo(canvas, new Vector2(1, 0), new Vector2(-20, 20));
            c.Rewarded.Bind(b, nameof(Balance.Refresh));
        }));
        game.LoadScene("Garage");
        control = c!;
        balance = b!;
        return game;
    }

    [Fact]
    public void Clicking_ShowsTheVideo_AndAfterItThePaidBalanceIsWhatTheRewardEventSees()
    {
        using var game = StartGarage(fill: true, out var control, out var balance);
        game.Prefs.SetInt("TotalCoins", 100);
        Assert.Equal("+200 coins", control.Label!.Text);
        game.Click("RewardedVideoButton");
        Assert.Single(game.Runtime.Ads.FullScreenAds);
        AdsFixture.WatchVideo(game);
        Assert.Equal(300, game.Prefs.GetInt("TotalCoins"));
        // Refresh reads the balance at the moment of the event, so 300 proves the 200 coins were
        // added first; the reverse order would leave 100 here.
        Assert.Equal(300, balance.Shown);
    }

    [Fact]
    public void Clicking_WithNoVideoLoaded_SaysSoForAMoment_AndPaysNothing()
    {
        using var game = StartGarage(fill: false, out var control, out var balance);
        game.Click("RewardedVideoButton");
        Assert.Equal("No video yet", control.Label!.Text);
        Assert.Equal(1, AdsFixture.Count(game, "Rewarded video not ready yet."));
        // Outlasts the short notice, after which the label must return to the offer.
        game.RunFor(2.1f);
        Assert.Equal("+200 coins", control.Label.Text);
        Assert.Equal(-1, balance.Shown);
        Assert.Equal(0, game.Prefs.GetInt("TotalCoins"));
    }
}
