using Kerbside.Game.Ads;

namespace Kerbside.Game.Tests.Ads;

/// <summary>The test surface's dismissal of ads goes through the pointer, one ad after another.</summary>
public class DismissAdTests
{
    [Fact]
    public void DismissAd_TwoAdsUpAtOnce_ClosesEachThroughItsOwnControl()
    {
        using var game = AdsFixture.Start();
        var ads = AdmobAds.Instance!;
        Assert.True(game.RunUntil(() => ads.IsInterstitialLoaded(), 3f));
        ads.ShowInterstitial();
        game.RunFor(1f); // its close control shows
        int rewards = 0;
        ads.ShowRewardBasedVideo(() => rewards++); // a video over it: the interstitial's close lies under the video's stage
        game.Step(2);
        Assert.NotNull(game.Find("AdRewardedVideo"));

        Assert.True(game.DismissAd());

        Assert.False(game.AdShowing);
        Assert.Null(game.Find("AdInterstitial"));
        Assert.Equal(0, rewards); // the video was skipped, not watched
    }
}
