/*
 * Drives the ad manager through a headless game on the test-mode network and checks its effects:
 * coins, log lines, request counts and banners on screen. Network events are raised elsewhere and
 * only take effect when a frame is stepped, so the tests show or click something, advance the
 * game, then assert. The waits follow the fixture's timings: 0.1 s for a load, 3 s for a video and
 * 0.5 s before an ad can be closed. AdsFixture.Start leaves the first loads finished, either
 * filled or failed.
 */
using Kerbside.Engine.Ads;
using Kerbside.Engine.Logging;
using Kerbside.Game.Ads;

namespace Kerbside.Game.Tests.Ads;

public class AdmobAdsTests
{
    [Fact]
    public void NetworkEventsFromSeveralThreads_AreHandledOnTheMainThread_InArrivalOrder_NoneLost()
    {
        using var game = AdsFixture.Start();
        var ad = AdmobAds.Instance!.interstitial!;
        // Each message carries its thread and sequence number, such as "2:517", so the log alone
        // can later prove the order within each thread.
        const int Threads = 4, PerThread = 1000;
        var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < PerThread; i++) ad.RaiseFailedToLoad($"{t}:{i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        const string Prefix = "Interstitial Failed to load: ";
        Assert.Equal(0, AdsFixture.CountStarting(game, Prefix)); // nothing handled off the main thread

        // One frame is enough to handle all 4000 waiting events, and the log then holds them in
        // the order they were handled.
        game.Step(1);
        var handled = game.Log.Lines.Where(l => l.Text.StartsWith(Prefix, StringComparison.Ordinal))
            .Select(l => l.Text[Prefix.Length..].Split(':').Select(int.Parse).ToArray()).ToList();
        Assert.Equal(Threads * PerThread, handled.Count);
        // Order is compared per thread only, since the interleaving between threads differs from
        // run to run.
        foreach (var g in handled.GroupBy(h => h[0]))
            Assert.Equal(Enumerable.Range(0, PerThread), g.Select(h => h[1]));
        Assert.Equal(5, AdmobAds.Instance.x); // the re-request budget still holds under a flood
    }

    [Fact]
    public void CompletedRewardedVideo_PaysExactly200_AndRunsTheCallbackOnce_EveryTime()
    {
        using var game = AdsFixture.Start();
        var ads = AdmobAds.Instance!;
        game.Prefs.SetInt("TotalCoins", 50);
        int calls = 0;
        Assert.True(ads.IsRewardedVideoLoaded());
        ads.ShowRewardBasedVideo(() => calls++);
        AdsFixture.WatchVideo(game);
        Assert.Equal(250, game.Prefs.GetInt("TotalCoins"));
        Assert.Equal(1, calls);
        Assert.Equal(1, AdsFixture.Count(game, "Admob Reward Here!"));

        // Gives the next rewarded video its 0.1 s to load; without the pause the second show could
        // find nothing ready.
        game.RunFor(0.3f);
        ads.ShowRewardBasedVideo();                // no callback: pays, runs nothing
        AdsFixture.WatchVideo(game);
        Assert.Equal(450, game.Prefs.GetInt("TotalCoins"));
        // The count stays at 1 although a second video was paid, so the first callback did not
        // survive into the later show.
        Assert.Equal(1, calls);
        Assert.Null(ads.onRewarded);
    }

    [Fact]
    public void SkippedRewardedVideo_PaysNothing_AndALaterVideoDoesNotRunItsCallback()
    {
        using var game = AdsFixture.Start();
        var ads = AdmobAds.Instance!;
        int calls = 0;
        ads.ShowRewardBasedVideo(() => calls++);
        // One second into a 3 s video, so the skip button ends it before a reward is earned.
        game.RunFor(1f);
        game.Click("AdSkipButton");
        game.Step(3);
        Assert.Equal(0, game.Prefs.GetInt("TotalCoins"));
        Assert.Equal(0, calls);

        game.RunFor(0.3f);
        // The callback of the skipped video must be dropped here: this show passes none, and
        // running the old one would reward the player for a video they abandoned.
        ads.ShowRewardBasedVideo();
        AdsFixture.WatchVideo(game);
        Assert.Equal(200, game.Prefs.GetInt("TotalCoins"));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void RewardedVideoNotReady_LogsAndNeverRunsTheCallback_EvenWhenTheLoadThenSucceeds()
    {
        using var game = AdsFixture.Start(fill: false);
        var ads = AdmobAds.Instance!;
        int calls = 0;
        // The start-up load has already failed with no fill; raising the rate now lets the next
        // load succeed, which separates "not ready when asked" from "no ads at all".
        game.Runtime.Ads.FillRate = 1;
        ads.ShowRewardBasedVideo(() => calls++);
        Assert.Equal(1, AdsFixture.Count(game, "Rewarded video not ready yet."));
        game.RunFor(0.3f);
        Assert.True(ads.IsRewardedVideoLoaded());
        // The video that has since loaded must not open by itself, because the player's request
        // ended with the log line.
        Assert.Empty(game.Runtime.Ads.FullScreenAds);
        Assert.Equal(0, calls);
        Assert.Equal(0, game.Prefs.GetInt("TotalCoins"));
    }

    [Fact]
    public void ASecondManager_PersistsButIsNotInstance_AndOneVideoStillPays200Once()
    {
        using var game = AdsFixture.Start();
        var first = AdmobAds.Instance!;
        game.LoadScene(AdsFixture.First);          // the scene holding the ad objects, loaded again
        game.RunFor(0.3f);
        // Loading the plain scene drops whatever belonged to the reloaded ad scene, so the
        // managers found afterwards are those that persist.
        game.LoadScene(AdsFixture.Plain);
        var managers = game.Runtime.FindComponents<AdmobAds>();
        Assert.Equal(2, managers.Count);           // both persist
        Assert.Same(first, AdmobAds.Instance);
        // With two managers alive, a second reward listener would pay the same video twice, giving
        // 400 coins where 200 are expected.
        Assert.Equal(1, game.Runtime.Ads.RewardedVideo.RewardListenerCount);

        first.ShowRewardBasedVideo();
        AdsFixture.WatchVideo(game);
        Assert.Equal(200, game.Prefs.GetInt("TotalCoins"));
        Assert.Equal(1, AdsFixture.Count(game, "Admob Reward Here!"));
    }

    [Fact]
    public void InterstitialReRequests_StopAfterFive_ThenOnlyShowAndThePreloadRequest()
    {
        using var game = AdsFixture.Start(fill: false);
        var ads = AdmobAds.Instance!;
        var net = game.Runtime.Ads;
        // Long enough for six loads of 0.1 s to fail one after another, with time left over to
        // show that a seventh does not follow.
        game.RunFor(2f);
        Assert.Equal(5, ads.x);
        Assert.Equal(6, net.InterstitialRequests); // the start-up request and five re-requests
        Assert.Equal(6, AdsFixture.Count(game, "Interstitial Failed to load: No fill"));

        ads.ShowInterstitial();                    // nothing loaded: only a request
        Assert.Empty(net.FullScreenAds);
        game.RunFor(1f);
        // The show sent the seventh request; its failure starts no further one because the five
        // re-requests are spent.
        Assert.Equal(7, net.InterstitialRequests);

        net.FillRate = 1;
        // Nothing is loaded yet, so this call only sends request 8. The ad it brings is shown by
        // the next call, which sends no request at that moment.
        ads.ShowInterstitial();
        game.RunFor(0.3f);
        Assert.True(ads.IsInterstitialLoaded());
        ads.ShowInterstitial();
        Assert.Single(net.FullScreenAds);
        Assert.Equal(8, net.InterstitialRequests);
        // Also outlasts the 0.5 s close delay, so the close button can be clicked below.
        game.RunFor(1.05f);                        // the preload a second after the show
        Assert.Equal(9, net.InterstitialRequests);
        game.Click("AdCloseButton");
        game.Step(3);
        Assert.Equal(1, AdsFixture.Count(game, "Interstitial Closed event received."));
        Assert.Equal(9, net.InterstitialRequests); // the closing no longer re-requests
    }

    [Fact]
    public void ClosingInterstitials_ShareTheSameBudget()
    {
        using var game = AdsFixture.Start();
        var ads = AdmobAds.Instance!;
        var net = game.Runtime.Ads;
        // Six rounds are one more than the budget of five, so the last closing shows that the
        // counter stops and does not go on to 6.
        for (int i = 0; i < 6; i++)
        {
            game.RunUntil(() => ads.IsInterstitialLoaded(), 3f);
            ads.ShowInterstitial();
            // Waits past the 0.5 s close delay but stays short of the preload that comes a second
            // after the show.
            game.RunFor(0.6f);
            game.Click("AdCloseButton");
            game.Step(3);
        }
        Assert.Equal(5, ads.x);
        Assert.Equal(6, AdsFixture.Count(game, "Interstitial Closed event received."));
    }

    [Fact]
    public void BottomRightThenTop_LeavesBothOnScreen_AndRemoveBannerTakesOnlyTheTopOne()
    {
        using var game = AdsFixture.Start();
        var ads = AdmobAds.Instance!;
        var net = game.Runtime.Ads;
        ads.ShowBanneronBottomRight();
        ads.ShowBanneronTop();
        game.RunFor(0.2f);
        // The bottom-right banner comes first because the network lists banners in the order they
        // were created.
        Assert.Equal(new[] { AdPosition.BottomRight, AdPosition.Top }, net.Banners.Where(b => b.IsOnScreen).Select(b => b.Position));
        Assert.Equal(AdPosition.Top, ads.bannerView!.Position);

        // Only the banner held in bannerView is removed. Showing the top banner replaced that
        // reference, so the bottom-right one is out of reach of this call.
        ads.RemoveBanner();
        game.Step(1);
        Assert.True(AdsFixture.Logged(game, "Banner Destroyed", LogLevel.Error));
        Assert.Null(ads.bannerView);
        Assert.Equal(AdPosition.BottomRight, Assert.Single(net.Banners, b => b.IsOnScreen).Position);
        // With bannerView already null the call does nothing, which is why the log line is still
        // counted once.
        ads.RemoveBanner();
        Assert.Equal(1, AdsFixture.Count(game, "Banner Destroyed"));
    }

    [Fact]
    public void HideAndRemoveBeforeAnyBanner_DoNothing_AndShowHiddenBannerCreatesATopBanner()
    {
        using var game = AdsFixture.Start();
        var ads = AdmobAds.Instance!;
        // The log length is taken before the two calls, so a line of any kind written by either of
        // them fails the test.
        int lines = game.Log.Lines.Count;
        ads.HideBanner();
        ads.RemoveBanner();
        Assert.Equal(lines, game.Log.Lines.Count);
        Assert.Equal(0, game.Runtime.Ads.BannerRequests);

        ads.ShowHiddenBanner();
        game.RunFor(0.2f);
        var top = ads.bannerView!;
        Assert.Equal(AdPosition.Top, top.Position);
        Assert.True(top.IsOnScreen);
        // Hiding keeps the banner object in bannerView, so showing it again needs no new one;
        // removing it clears the reference and forces a fresh top banner.
        ads.HideBanner();
        Assert.False(top.IsOnScreen);
        ads.ShowHiddenBanner();                    // the same banner comes back
        Assert.Same(top, ads.bannerView);
        Assert.True(top.IsOnScreen);

        ads.RemoveBanner();
        ads.ShowHiddenBanner();                    // after removal: a new top banner
        Assert.NotSame(top, ads.bannerView);
        Assert.Equal(AdPosition.Top, ads.bannerView!.Position);
    }

    [Fact]
    public void Requests_CarryTheTestDeviceAndChildDirectedTag_AsEachKindNeeds()
    {
        using var game = AdsFixture.Start();
        var ads = AdmobAds.Instance!;
        ads.ShowBanner();
        var banner = ads.bannerView!.LastRequest!;
        Assert.Equal(new[] { game.Runtime.Settings.TestDeviceId }, banner.TestDevices);
        // False and null differ here: banner and interstitial requests state that the content is
        // not child-directed, while the rewarded request leaves the tag unset.
        Assert.False(banner.TagForChildDirectedTreatment);
        var inter = ads.interstitial!.LastRequest!;
        Assert.Empty(inter.TestDevices);
        Assert.False(inter.TagForChildDirectedTreatment);
        var rewarded = ads.rewardBasedVideo!.LastRequest!;
        Assert.Empty(rewarded.TestDevices);
        Assert.Null(rewarded.TagForChildDirectedTreatment);
        Assert.Equal(game.Runtime.Settings.BannerAdUnitId, ads.bannerView.AdUnitId);
        Assert.Equal(game.Runtime.Settings.RewardedAdUnitId, ads.rewardBasedVideo.AdUnitId);
    }

    [Fact]
    public void FailedBanner_IsReplacedByATopBanner_AfterAPauseThatDoublesTo60s_AndALoadResetsIt()
    {
        using var game = AdsFixture.Start(fill: false);
        var ads = AdmobAds.Instance!;
        var net = game.Runtime.Ads;
        ads.ShowBanneronBottomRight();
        // The load fails after about 0.1 s and the first pause is 1 s, so the retry is due near
        // 1.1 s. The checks sit on both sides of it, at 0.9 s and 1.3 s.
        game.RunFor(0.2f);
        Assert.Equal(1, AdsFixture.Count(game, "Banner Failed to load: No fill"));
        Assert.Equal(1, net.BannerRequests);
        game.RunFor(0.7f);
        Assert.Equal(1, net.BannerRequests);       // no retry at once
        game.RunFor(0.4f);
        Assert.Equal(2, net.BannerRequests);
        // The replacement is a top banner even though the one that failed was asked for at the
        // bottom right.
        Assert.Equal(AdPosition.Top, ads.bannerView!.Position);

        long frames = game.Time.FrameCount;
        game.RunFor(300f);
        // At 60 frames a second, 300 s are 18000 frames; the exact count shows that the failing
        // ads did not stop the game from advancing.
        Assert.Equal(frames + 18000, game.Time.FrameCount);
        // Retries after 1, 2, 4 ... 32 s, then every 60 s (about ten), plus the policy's refresh every 50 s (six):
        // a handful in five minutes, not one per frame.
        Assert.InRange(net.BannerRequests, 14, 18);
        Assert.Equal(AdmobAds.BannerRetryMaxDelay, ads.BannerRetryDelay);
        Assert.True(net.Banners.Count <= 1);       // failed banners are released

        net.FillRate = 1;
        // The longest pause is 60 s and a load takes 0.1 s, so 61 s covers a retry that has only
        // just been scheduled.
        game.RunUntil(() => net.BannersOnScreen == 1, 61f);
        game.Step(2);
        // A successful load puts the delay back to its first value, so a later failure starts
        // again with a short pause.
        Assert.Equal(AdmobAds.BannerRetryFirstDelay, ads.BannerRetryDelay);
        Assert.False(ads.IsBannerRetryPending);
    }

    [Fact]
    public void RepeatedLoadingScreens_KeepTheirBannersOnScreen_WithoutPilingUpBannersUnderEachOther()
    {
        using var game = AdsFixture.Start();
        var ads = AdmobAds.Instance!;
        var net = game.Runtime.Ads;
        for (int i = 0; i < 10; i++)
        {
            // The loading screen goes up, then down.
            ads.RemoveBanner(); ads.ShowBanneronBottomRight(); ads.ShowBanneronTop();
            // Both banners need their 0.1 s load before they count as on screen.
            game.RunFor(0.3f);
            Assert.Equal(2, net.BannersOnScreen);
            ads.RemoveBanner(); ads.ShowBanner();
            game.RunFor(0.3f);
            // The last bottom-right banner stays up beside the new top one.
            Assert.Equal(new[] { AdPosition.BottomRight, AdPosition.Top }, net.Banners.Where(b => b.IsOnScreen).Select(b => b.Position));
        }
        // Counts every banner the network still holds, not only visible ones, so bottom-right
        // banners left over from earlier rounds would show up here.
        Assert.Equal(2, net.Banners.Count);
    }

    [Fact]
    public void LiveNetwork_EventsArriveWhenTheyArrive_AndAreStillHandledInTheNextFrame()
    {
        using var game = AdsFixture.Start();
        var ads = AdmobAds.Instance!;
        var net = game.Runtime.Ads;
        net.WaitForDelivery = false;               // as in the window: frames never wait for the network
        ads.ShowRewardBasedVideo();
        var video = net.FullScreenAds[0];
        while (!video.IsFinished) game.Step(1);   // the frame that ends the video sends the reward to the network
        Assert.True(net.WaitForEvents());          // ... which raises it on its thread
        // The network thread only queues the event. Coins are still 0 at this point and are paid
        // when the next frame runs the queue on the main thread.
        Assert.Equal(1, ads.Events.Count);         // handed over, not handled there
        Assert.Equal(0, game.Prefs.GetInt("TotalCoins"));
        game.Step(1);
        Assert.Equal(0, ads.Events.Count);
        Assert.Equal(200, game.Prefs.GetInt("TotalCoins"));
    }
}
