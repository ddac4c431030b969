/*
 * Checks the policy layer above the ad manager: which full-screen ad is chosen, when the top
 * banner is refreshed, and how the video service's ads end. The handler picks an interstitial
 * first and turns to a video ad when none is loaded, so two requests in a row give one of each.
 * Tests use the shared fixture, and the failure-path tests add a scene that asks twice as gameplay
 * does. Results are read from the network's list of full-screen ads, its request counters and the
 * log.
 */
using Kerbside.Engine.Ads;
using Kerbside.Engine.Logging;
using Kerbside.Game.Ads;

namespace Kerbside.Game.Tests.Ads;

public class AdsHandlerTests
{
    /// <summary>Stands in for the gameplay controller's failure path: show the screen, ask, pause, ask again.</summary>
    private sealed class FailurePath : Component
    {
        public SceneObject? Screen;
        public bool TimerPaused;
        public void gameFailed()
        {
            // The screen goes up before any ad is asked for, so it is there whether or not an ad
            // appears.
            Screen!.SetActive(true);
            AdsHandler.Instance!.AdmobThenQuova();
            TimerPaused = true;
            AdsHandler.Instance.AdmobThenQuova();
        }
    }

    /// <summary>
    /// Starts on the ad scene first and only then loads the failure scene, because gameFailed needs
    /// the handler instance that the ad scene creates and that persists across the load.
    /// </summary>
    private static KerbsideGame StartWithFailureScene(bool fill, out FailurePath path)
    {
        // A lambda cannot capture an out parameter, so the scene builder fills this local, which
        // is copied out once the scene has loaded.
        FailurePath? made = null;
        var game = AdsFixture.Start(fill, rt => rt.Scenes.Register("Fail", _ =>
        {
            var screen = new SceneObject("gameFailScreen");
            screen.SetActive(false);
            made = new SceneObject("Controller").AddComponent<FailurePath>();
            made.Screen = screen;
        }));
        game.LoadScene("Fail");
        path = made!;
        return game;
    }

    [Fact]
    public void FailurePath_AsksTwice_AnInterstitialThenAVideoAd()
    {
        using var game = StartWithFailureScene(fill: true, out var path);
        var net = game.Runtime.Ads;
        Assert.True(AdmobAds.Instance!.IsInterstitialLoaded());
        Assert.True(net.Video.IsReady());
        path.gameFailed();
        Assert.True(path.Screen!.ActiveSelf);
        Assert.True(path.TimerPaused);
        // The first ask uses up the loaded interstitial; the second finds none and falls through
        // to the video, which opens while the interstitial is still up.
        Assert.Equal(new[] { FullScreenAdKind.Interstitial, FullScreenAdKind.Video }, net.FullScreenAds.Select(a => a.Kind));
        Assert.Equal(2, game.Runtime.Ui.BlockingOverlays);
    }

    [Fact]
    public void NoFillNetwork_FailurePathShowsNothing_AndTheGameKeepsRunning()
    {
        using var game = StartWithFailureScene(fill: false, out var path);
        long frames = game.Time.FrameCount;
        path.gameFailed();
        game.RunFor(5f);
        // Five seconds at 60 frames a second are 300 frames, so the missing ads held nothing up.
        Assert.Equal(frames + 300, game.Time.FrameCount);
        Assert.Empty(game.Runtime.Ads.FullScreenAds);
        Assert.Equal(0, game.Runtime.Ui.BlockingOverlays);
        Assert.True(path.Screen!.ActiveInHierarchy);
    }

    [Fact]
    public void AdmobThenQuova_WithAnInterstitialLoaded_ShowsItAndAsksNoVideo()
    {
        using var game = AdsFixture.Start();
        AdsHandler.Instance!.AdmobThenQuova();
        var ad = Assert.Single(game.Runtime.Ads.FullScreenAds);
        Assert.Equal(FullScreenAdKind.Interstitial, ad.Kind);
        // A loaded interstitial ends the choice; the video is only the fallback within a single
        // ask.
        Assert.False(game.Runtime.Ads.Video.IsShowing);
    }

    [Fact]
    public void AdmobOnly_ShowsALoadedInterstitial_AndWithNothingLoadedStartsNoRequest()
    {
        using var game = AdsFixture.Start(fill: false);
        var net = game.Runtime.Ads;
        // Lets the start-up request and its limited re-requests run out first; otherwise one of
        // them could raise the counter and be mistaken for a request by AdmobOnly.
        game.RunFor(1f);
        long requests = net.InterstitialRequests;
        AdsHandler.Instance!.AdmobOnly();
        game.RunFor(1f);
        Assert.Equal(requests, net.InterstitialRequests);
        Assert.Empty(net.FullScreenAds);

        net.FillRate = 1;
        // The test must request the ad itself, since AdmobOnly shows what is loaded and never
        // starts a load.
        AdmobAds.Instance!.RequestInterstitial();
        game.RunFor(0.2f);
        AdsHandler.Instance.AdmobOnly();
        Assert.Equal(FullScreenAdKind.Interstitial, Assert.Single(net.FullScreenAds).Kind);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)]
    [InlineData(0f)]     // a held world (pause screen) does not hold the ads
    public void BannerRefresh_Every50sOfRealTime_HidesTheTopBannerAndRequestsANewOne_LeavingOthersAlone(float timeScale)
    {
        using var game = AdsFixture.Start();
        var ads = AdmobAds.Instance!;
        var net = game.Runtime.Ads;
        ads.ShowBanneronBottomRight();
        ads.ShowBanneronTop();
        game.RunFor(0.2f);
        // The first banner created is the bottom-right one; bannerView points to the top one,
        // which was shown last.
        var bottomRight = net.Banners[0];
        var top = ads.bannerView!;
        game.Time.TimeScale = timeScale;
        double unscaledAtSet = game.Time.UnscaledTimeExact;

        Assert.True(game.RunUntil(() => top.IsHidden, 300f));
        // The clock reads about 50 s since the game started, not since the banner was shown, and
        // does so at all three time scales because the refresh counts unscaled time.
        Assert.InRange(game.Time.UnscaledTimeExact, 49.9, 50.1);
        Assert.True(unscaledAtSet < 1);
        Assert.True(bottomRight.IsOnScreen);
        long requests = net.BannerRequests;

        game.RunFor(1.4f);
        // The new request follows the hiding by about 1.5 s: none after 1.4 s, exactly one after
        // 1.6 s.
        Assert.Equal(requests, net.BannerRequests);
        game.RunFor(0.2f);
        Assert.Equal(requests + 1, net.BannerRequests);
        Assert.Equal(AdPosition.Top, ads.bannerView!.Position);
        game.RunFor(0.2f);
        Assert.Equal(2, net.BannersOnScreen);
        // The refresh replaces the top banner with a new object, so the old one has to be
        // destroyed or one more hidden banner would stay behind at each refresh.
        Assert.True(top.IsDestroyed);              // the hidden one is released, never shown again
    }

    [Fact]
    public void SecondHandler_LogsTheError_AndStaysInItsScene()
    {
        using var game = AdsFixture.Start();
        var first = AdsHandler.Instance;
        game.LoadScene(AdsFixture.First);
        Assert.True(AdsFixture.Logged(game, "Already Instance defined", LogLevel.Error));
        Assert.Same(first, AdsHandler.Instance);
        // Both handlers exist while the reloaded scene is up. The second was not made persistent,
        // so loading the plain scene removes it and leaves the first.
        Assert.Equal(2, game.Runtime.FindComponents<AdsHandler>().Count);
        game.LoadScene(AdsFixture.Plain);
        Assert.Same(first, Assert.Single(game.Runtime.FindComponents<AdsHandler>()));
    }

    [Theory]
    [InlineData(false, "Ad Finished")]
    [InlineData(true, "ad skipped")]
    public void VideoServiceRewardedVideo_LogsItsResult_AndPaysNothing(bool skip, string line)
    {
        using var game = AdsFixture.Start();
        Assert.Equal(game.Runtime.Settings.VideoAdsGameId, game.Runtime.Ads.Video.GameId);
        QuovaAds.showQuovaRewardedVideoAd();
        Assert.Single(game.Runtime.Ads.FullScreenAds);
        // A skip is possible straight away, while the finished case has to play the whole video
        // before its close button is used.
        if (skip) game.Click("AdSkipButton");
        else AdsFixture.WatchVideo(game);
        game.Step(2);
        Assert.Equal(1, AdsFixture.Count(game, line));
        // Coins belong to the ad manager's rewarded video; this service's result is only logged.
        Assert.Equal(0, game.Prefs.GetInt("TotalCoins"));
    }

    [Fact]
    public void ShowVideoAd_FallsBackToTheInterstitial_WhenTheServiceIsNotReady()
    {
        using var game = AdsFixture.Start();
        var net = game.Runtime.Ads;
        net.Video.Show();                          // uses up the default placement's video
        // Set before the video is closed, so that no replacement can load and the service stays
        // not ready.
        game.Runtime.Ads.FillRate = 0;
        game.RunFor(3.05f);
        game.Click("AdCloseButton");
        game.Step(2);
        Assert.False(net.Video.IsReady());
        QuovaAds.showVideoAd();
        // The interstitial loaded at start-up is still unused, and the video has been closed, so
        // it is the only full-screen ad left.
        Assert.Equal(FullScreenAdKind.Interstitial, Assert.Single(net.FullScreenAds).Kind);
    }
}
