/*
 * Exercises the engine's ad network from request to close: banners, interstitials, the rewarded
 * video and the video service. Each test builds its own host with Host(), asks for ads, moves game
 * time on with RunFor or Step, then checks events, overlays and the count of blocking overlays. A
 * load comes due only as game time passes, so LoadAd is followed by a RunFor before its result is
 * checked. Ad events arrive on the network's own thread, while the video service calls back on the
 * main thread.
 */
using System.Numerics;
using Kerbside.Engine.Ads;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Input;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests.Ads;

public class AdNetworkTests
{
    /// <summary>
    /// Counts presses of the game's own button, so a test can tell whether a click reached the game
    /// or stopped at an ad.
    /// </summary>
    private sealed class Clicks : Component
    {
        public int Count;
        public void Clicked() => Count++;
    }

    /// <summary>A host with an empty scene and the network in test mode (0.1 s loads).</summary>
    private static EngineHost Host(bool fill = true)
    {
        var host = new EngineHost();
        host.Runtime.Scenes.Register("S", _ => new SceneObject("Empty"));
        host.Runtime.Scenes.Register("Other", _ => new SceneObject("Other"));
        host.LoadScene("S");
        // The waits in the tests rest on these numbers: RunFor(0.2f) outlasts the 0.1 s load, 3.1
        // s outlasts the 3 s video, and an interstitial's close control needs 0.5 s. With fill
        // false, loads fail.
        host.Runtime.Ads.UseTestMode(fill, loadDelay: 0.1f, videoLength: 3f, closeDelay: 0.5f);
        return host;
    }

    private static AdRequest Request() => new AdRequestBuilder().Build();

    [Fact]
    public void Events_AreRaisedOnTheNetworkThread_NotTheMainThread()
    {
        using var host = Host();
        var net = host.Runtime.Ads;
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        var banner = net.CreateBannerView("b", AdSize.Banner, AdPosition.Top);
        // The handler runs on the network's thread, so the list it shares with the test is locked.
        banner.OnAdLoaded += (_, _) => { lock (threads) threads.Add(Environment.CurrentManagedThreadId); };
        var inter = net.CreateInterstitial("i");
        inter.OnAdLoaded += (_, _) => { lock (threads) threads.Add(Environment.CurrentManagedThreadId); };
        banner.LoadAd(Request());
        inter.LoadAd(Request());
        host.RunFor(0.05f);
        Assert.Empty(threads);                 // loads take their delay
        host.RunFor(0.2f);
        // Both events must be in by the time RunFor returns, with no further wait. The race test
        // below turns WaitForDelivery off to lose that guarantee.
        Assert.Equal(2, threads.Count);
        Assert.All(threads, t => { Assert.NotEqual(main, t); Assert.Equal(net.WorkerThreadId, t); });
    }

    /// <summary>
    /// The expected corners follow from a 320x50 banner in a 1280x720 window: centred x is (1280 -
    /// 320) / 2 = 480, right-aligned x is 1280 - 320 = 960, and bottom y is 720 - 50 = 670.
    /// </summary>
    [Theory]
    [InlineData(AdPosition.Top, 480, 0)]
    [InlineData(AdPosition.BottomRight, 960, 670)]
    [InlineData(AdPosition.TopRight, 960, 0)]
    [InlineData(AdPosition.Bottom, 480, 670)]
    public void Banner_ShowsAtItsFixedPosition_OnceLoaded(AdPosition position, float x, float y)
    {
        using var host = Host();
        var banner = host.Runtime.Ads.CreateBannerView("b", AdSize.Banner, position);
        banner.LoadAd(Request());
        Assert.False(banner.IsOnScreen);
        host.RunFor(0.2f);
        Assert.True(banner.IsOnScreen);
        var rect = banner.Overlay!.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal(new Rect(x, y, 320, 50), rect);
    }

    /// <summary>
    /// At 1920x1080 the scale is 1920 / 1280 = 1.5, so the 320x50 banner becomes 480x75. Its far
    /// edges must still meet the window's right and bottom edges, which shows it is placed by its
    /// scaled size.
    /// </summary>
    [Fact]
    public void Banner_ScalesWithTheWindow()
    {
        using var host = Host();
        host.Runtime.Screen.Width = 1920; host.Runtime.Screen.Height = 1080;
        var banner = host.Runtime.Ads.CreateBannerView("b", AdSize.Banner, AdPosition.BottomRight);
        banner.LoadAd(Request());
        host.RunFor(0.2f);
        var r = banner.Overlay!.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal(480, r.Width, 2); Assert.Equal(75, r.Height, 2);
        Assert.Equal(1920, r.X + r.Width, 2); Assert.Equal(1080, r.Y + r.Height, 2);
    }

    [Theory]
    [InlineData("b", "No fill")]
    [InlineData("", "Invalid ad unit id")]
    public void FailedLoad_RaisesFailedWithTheReason_AndShowsNothing(string unit, string message)
    {
        // The empty id gets a network that does fill, so only the id can make that load fail. The
        // valid id gets one that never fills.
        using var host = Host(fill: unit == "");
        if (unit != "") host.Runtime.Ads.FillRate = 0;
        var banner = host.Runtime.Ads.CreateBannerView(unit, AdSize.Banner, AdPosition.Top);
        string? got = null;
        banner.OnAdFailedToLoad += (_, a) => got = a.Message;
        banner.LoadAd(Request());
        host.RunFor(0.2f);
        Assert.Equal(message, got);
        Assert.False(banner.IsOnScreen);
        Assert.Empty(host.Runtime.Ads.Banners); // a failed banner is not kept
    }

    [Fact]
    public void EventsRacingDestroy_NoneRunsAfterDestroyReturns()
    {
        using var host = Host();
        var net = host.Runtime.Ads;
        // With this off, a handler may still be running when the main thread reaches Destroy,
        // which is the case under test.
        net.WaitForDelivery = false;   // the network's thread runs beside the main one, as in a window
        int late = 0, raised = 0;
        for (int i = 0; i < 300; i++)
        {
            var banner = net.CreateBannerView("b", AdSize.Banner, AdPosition.Top);
            var ad = net.CreateInterstitial("i");
            // Declared inside the loop so each pass has its own flag. A shared one would stay true
            // after the first pass and count later handlers as late.
            bool destroyed = false;
            void Handler(object? _, EventArgs __)
            {
                Interlocked.Increment(ref raised);
                Thread.SpinWait(20_000);   // a handler that takes a moment widens the race
                // Seeing the flag here means the handler was still running after both Destroy
                // calls had returned.
                if (Volatile.Read(ref destroyed)) Interlocked.Increment(ref late);
            }
            banner.OnAdLoaded += Handler;
            ad.OnAdLoaded += Handler;
            banner.LoadAd(Request());
            ad.LoadAd(Request());
            host.RunFor(0.1f);             // the loads come due and go to the network's thread
            // The pause grows from 0 to 14,950 spins over the 300 passes, so Destroy lands at
            // different points: before a handler starts, or partway through its 20,000 spins.
            Thread.SpinWait(i * 50);
            banner.Destroy();
            ad.Destroy();
            // Set only after both calls return, since a handler may still finish while Destroy is
            // in progress.
            Volatile.Write(ref destroyed, true);
            host.Step(2);
            Assert.False(banner.IsOnScreen);
        }
        // Without this the test would pass even if no handler had ever run.
        Assert.True(raised > 0);
        Assert.Equal(0, late);
    }

    [Fact]
    public void Banner_HideShowAndDestroy_AndNoEventsAfterDestroy()
    {
        using var host = Host();
        var net = host.Runtime.Ads;
        var banner = net.CreateBannerView("b", AdSize.Banner, AdPosition.Top);
        banner.LoadAd(Request());
        host.RunFor(0.2f);
        banner.Hide();
        Assert.False(banner.IsOnScreen);
        banner.Show();
        Assert.True(banner.IsOnScreen);
        // Counted while the banner is showing, so the drop after Destroy proves that its overlay's
        // objects went too. The step in between gives the removal a frame to happen.
        int objects = host.Runtime.ObjectCount;
        banner.Destroy();
        host.Step(1);
        Assert.True(host.Runtime.ObjectCount < objects);
        Assert.Empty(net.Banners);

        // This banner is destroyed before its 0.1 s load is due. The 0.3 s run then passes the due
        // time, and neither an event nor a banner may appear.
        var late = net.CreateBannerView("b", AdSize.Banner, AdPosition.Top);
        int events = 0;
        late.OnAdLoaded += (_, _) => events++;
        late.LoadAd(Request());
        late.Destroy();
        host.RunFor(0.3f);
        Assert.Equal(0, events);
        Assert.Equal(0, net.BannersOnScreen);
    }

    [Fact]
    public void Interstitial_BlocksTheGameUntilClosed_AndItsCloseControlComesAfterTheDelay()
    {
        using var host = Host();
        var net = host.Runtime.Ads;
        // A game button filling the window, under the ad.
        var canvasObj = new SceneObject("GameCanvas");
        canvasObj.AddComponent<Canvas>();
        var buttonObj = new SceneObject("GameButton", canvasObj);
        buttonObj.AddComponent<UiRect>().Stretch();
        buttonObj.AddComponent<ImageWidget>();
        var clicks = buttonObj.AddComponent<Clicks>();
        // The button calls Clicked by its name, so the method is looked up on the component given
        // here.
        buttonObj.AddComponent<Button>().OnClick.Bind(clicks, nameof(Clicks.Clicked));

        var ad = net.CreateInterstitial("i");
        var events = new List<string>();
        ad.OnAdOpening += (_, _) => { lock (events) events.Add("opening"); };
        ad.OnAdClosed += (_, _) => { lock (events) events.Add("closed"); };
        ad.Show(); // not loaded: nothing
        Assert.Empty(net.FullScreenAds);
        ad.LoadAd(Request());
        host.RunFor(0.2f);
        Assert.True(ad.IsLoaded());
        ad.Show();
        // Showing uses the loaded ad up, so another show would need a new LoadAd.
        Assert.False(ad.IsLoaded());
        Assert.Equal(1, host.Runtime.Ui.BlockingOverlays);
        var overlay = Assert.Single(net.FullScreenAds);

        // The pointer clicks in the middle of the window: the ad takes it, the game does not.
        host.Input.SetMousePosition(new Vector2(640, 650));
        // Press and release each get a frame of their own, so the UI sees a whole click and not a
        // change within one frame.
        host.Input.HoldMouse(MouseButton.Left); host.Step(1);
        host.Input.ReleaseMouse(MouseButton.Left); host.Step(1);
        Assert.Equal(0, clicks.Count);
        Assert.Throws<InvalidOperationException>(() => host.Click("GameButton"));

        // Only the two steps of the click have passed since Show, about 0.03 s of the 0.5 s delay.
        // Close() refuses by returning false, and the button does not exist yet.
        Assert.False(overlay.Close());           // no close control yet
        Assert.Null(host.Find("AdCloseButton"));
        host.RunFor(0.5f);
        host.Click("AdCloseButton");
        Assert.True(overlay.IsClosed);
        Assert.Equal(0, host.Runtime.Ui.BlockingOverlays);
        host.Step(2);
        Assert.Equal(new[] { "opening", "closed" }, events);
        // The same button works once the ad is gone, which proves that the earlier count of 0 came
        // from the ad and not from a badly built button.
        host.Click("GameButton");
        Assert.Equal(1, clicks.Count);
    }

    [Fact]
    public void FullScreenAd_SurvivesASceneLoad_AndLeavesNothingBehindWhenClosed()
    {
        using var host = Host();
        var net = host.Runtime.Ads;
        var ad = net.CreateInterstitial("i");
        ad.LoadAd(Request());
        host.RunFor(0.2f);
        // Taken after the load but before Show, so whatever the overlay adds must be gone again
        // for the final count to match.
        int baseline = host.Runtime.ObjectCount;
        ad.Show();
        host.LoadScene("Other");
        var overlay = Assert.Single(net.FullScreenAds);
        Assert.Equal(1, host.Runtime.Ui.BlockingOverlays);
        // Outlasts the 0.5 s close delay, so Close() is accepted this time.
        host.RunFor(0.6f);
        Assert.True(overlay.Close());
        host.Step(1);
        Assert.Equal(0, host.Runtime.Ui.BlockingOverlays);
        Assert.Equal(baseline, host.Runtime.ObjectCount); // one scene object went with its scene, one came; the ad left nothing
    }

    /// <summary>
    /// Skipping still raises closed but leaves out rewarded, so a game must pay on OnAdRewarded and
    /// not on OnAdClosed.
    /// </summary>
    [Theory]
    [InlineData(false, "opening,started,rewarded,closed")]
    [InlineData(true, "opening,started,closed")]
    public void RewardedVideo_PaysOnlyWhenWatchedToTheEnd(bool skip, string expected)
    {
        using var host = Host();
        var video = host.Runtime.Ads.RewardedVideo;
        Assert.Same(video, host.Runtime.Ads.RewardedVideo);
        var events = new List<string>();
        void Add(string e) { lock (events) events.Add(e); }
        video.OnAdOpening += (_, _) => Add("opening");
        video.OnAdStarted += (_, _) => Add("started");
        video.OnAdRewarded += (_, _) => Add("rewarded");
        video.OnAdClosed += (_, _) => Add("closed");
        video.LoadAd(Request(), "r");
        host.RunFor(0.2f);
        video.Show();
        var overlay = Assert.Single(host.Runtime.Ads.FullScreenAds);
        Assert.Equal(FullScreenAdKind.RewardedVideo, overlay.Kind);
        Assert.Equal(3, overlay.SecondsLeft);
        host.RunFor(1.2f);
        // After 1.2 s of the 3 s video 1.8 s remain, reported as a whole 2.
        Assert.Equal(2, overlay.SecondsLeft);
        if (skip) host.Click("AdSkipButton");
        else
        {
            Assert.False(overlay.Close());      // no closing before the end
            // Brings the time watched to about 3.2 s, past the video's end, where the skip button
            // gives way to the close button.
            host.RunFor(2f);
            Assert.True(overlay.IsFinished);
            Assert.Null(host.Find("AdSkipButton"));
            host.Click("AdCloseButton");
        }
        host.Step(2);
        Assert.Equal(expected, string.Join(",", events));
        Assert.Equal(0, host.Runtime.Ui.BlockingOverlays);
    }

    [Fact]
    public void VideoService_ReadinessAndShowResults_ReachTheCallbackOnTheMainThread()
    {
        using var host = Host();
        var service = host.Runtime.Ads.Video;
        // Needs no lock, unlike the event lists in the other tests, because the callback runs on
        // the main thread. The last assertion on the thread ids checks that.
        var results = new List<(VideoShowResult R, int Thread)>();
        var options = new VideoShowOptions { ResultCallback = r => results.Add((r, Environment.CurrentManagedThreadId)) };
        Assert.False(service.IsReady());
        service.Show(null, options);             // not initialised
        host.Step(1);
        service.Initialize("1000001");
        // Initialize starts the loading by itself; no LoadAd is called for the service.
        host.RunFor(0.2f);
        Assert.True(service.IsReady());
        Assert.True(service.IsReady("rewardedVideo"));

        service.Show("rewardedVideo", options);
        host.Click("AdSkipButton");
        service.Show(null, options);
        host.RunFor(3.1f);
        host.Click("AdCloseButton");
        service.Show("no such placement", options);
        host.Step(1);
        int main = Environment.CurrentManagedThreadId;
        // In order: the show before Initialize failed, the skipped one, the one watched for 3.1 s,
        // and the unknown placement. A show that cannot start still reports a result through the
        // callback.
        Assert.Equal(new[] { VideoShowResult.Failed, VideoShowResult.Skipped, VideoShowResult.Finished, VideoShowResult.Failed }, results.Select(r => r.R));
        Assert.All(results, r => Assert.Equal(main, r.Thread));
        host.RunFor(0.2f);
        Assert.True(service.IsReady());          // reloaded after its show
    }

    [Fact]
    public void NoFill_NeverBlocksFrames_AndTheVideoServiceRetriesAfterAPause()
    {
        using var host = Host(fill: false);
        var net = host.Runtime.Ads;
        net.Video.Initialize("1000001");
        long frames = host.Time.FrameCount;
        host.RunFor(10f);
        // Ten seconds at 60 frames a second make 600 frames, so failed loads and their retries
        // held none of them up.
        Assert.Equal(frames + 600, host.Time.FrameCount);
        Assert.False(net.Video.IsReady());
        net.FillRate = 1;
        // Nothing asks for the load again here: one retry pause must be enough for the service to
        // try by itself and become ready.
        host.RunFor(net.VideoRetryDelay);
        Assert.True(net.Video.IsReady());
    }
}
