using Kerbside.Engine.Input;
using Kerbside.Engine.UI;
using Kerbside.Game.Core;
using Kerbside.Game.Replays;

namespace Kerbside.Game.Tests.Replays;

/// <summary>A visit replayed from the Replay button, with the replay's own controls, through the pointer and keys.</summary>
public class ReplayPlaybackTests
{
    /// <summary>
    /// The car's pose before each frame of the visit, by frame number: as recorded live, and as played back
    /// (with the store and the level's clock when <paramref name="full"/>).
    /// </summary>
    private static (Dictionary<int, string> Live, Dictionary<int, string> Played) WatchFrames(KerbsideGame g, bool full = false)
    {
        var d = ReplayDirector.For(g.Runtime);
        var live = new Dictionary<int, string>();
        var played = new Dictionary<int, string>();
        g.Runtime.InputReady += () =>
        {
            if (g.FindWithTag("Player") == null) return;
            string State() => ReplayDrive.Pose(g) + (full ? $" {ReplayDrive.Store(g.Prefs)} {Core.Timer.Instance?.CurrentTime} {g.Time.ScaledTimeExact:R} {GamePlayController.Instance?.IsCompleted}" : "");
            if (d.Mode == ReplayDirector.DirectorMode.Recording && d.Recording != null) live.TryAdd(d.Recording.Log.FrameCount, State());
            else if (d.Mode == ReplayDirector.DirectorMode.Playing && !g.Runtime.WorldStill) played.TryAdd(d.Position - 1, State());
        };
        return (live, played);
    }

    [Fact]
    // The whole of level 1 driven (some 90 s of the city) and then played back: the longest case there is.
    [Trait("Category", "Slow")]
    public void ReplayButton_OnCompletionScreen_RunEndsAlikeAndBackReturnsToIt()
    {
        using var g = ReplayDrive.Start(0);
        var (live, played) = WatchFrames(g, full: true);
        Assert.True(ReplayDrive.ToCompletion(g, 240), "the drive did not finish level 1");
        g.Step(30);
        Assert.NotNull(g.Find("CompleteScreen"));
        int liveCoins = g.Prefs.GetInt("TotalCoins");
        Assert.True(liveCoins >= 2500, $"coins {liveCoins}");

        g.Click("ReplayButton");
        var d = ReplayDirector.For(g.Runtime);
        Assert.Equal(ReplayDirector.DirectorMode.Playing, d.Mode);
        g.Step(1);
        Assert.NotNull(g.Find("ReplayBar"));
        // The replay runs on a copy of the store as the visit began: nothing it pays reaches the player's progress.
        Assert.Equal(0, g.Prefs.GetInt("TotalCoins"));
        Assert.Equal(liveCoins, g.Runtime.PlayerStore.GetInt("TotalCoins"));
        Assert.True(g.RunUntil(() => d.Position >= d.Playing!.Log.FrameCount, 300));

        // Frame by frame as it went live, to the end: the same completion, clock and coins.
        int last = d.Position - 1;
        Assert.True(live.Count > 5000);
        foreach (int f in live.Keys) Assert.Equal(live[f], played[f]);
        Assert.EndsWith("True", played[last]);
        Assert.True(GamePlayController.Instance!.IsCompleted);
        Assert.NotNull(g.Find("CompleteScreen"));
        Assert.False(g.Runtime.Ui.InView(g.Find("CompleteScreen")!), "the replay ends on the world, not on the completion screen");
        Assert.Equal(liveCoins, g.Prefs.GetInt("TotalCoins"));
        Assert.Matches(@"^REPLAY  (\d\d:\d\d\.\d) / \1$", g.Find("ReplayTimeText")!.GetComponent<TextLabel>()!.Text);

        // Back (the device back key): the completion screen as it was, the player's own store, recording on.
        g.Input.PressKey(Key.Escape);
        g.Step(2);
        Assert.Equal(ReplayDirector.DirectorMode.Recording, d.Mode);
        Assert.Null(g.Find("ReplayBar"));
        Assert.Null(g.Find("ExitDialogue"));
        Assert.NotNull(g.Find("CompleteScreen"));
        Assert.Same(g.Runtime.PlayerStore, g.Prefs);
        Assert.Equal(liveCoins, g.Prefs.GetInt("TotalCoins"));
        g.Click("NextButton");
        g.Step(3);
        Assert.Equal(1, g.Prefs.GetInt("SelectedLevel"));
    }

    [Fact]
    public void ReplayButton_AfterComingThroughTheMenusAndLoadingScreen_PlaysFrameForFrame()
    {
        using var g = KerbsideGame.CreateHeadless();
        var (live, played) = WatchFrames(g, full: true);
        g.LoadScene("Splash");
        Assert.True(Bots.BotKit.WaitForScene(g, "MainMenu", 20));
        g.ClickThroughAds("FreeRoamButton", 5);
        Assert.True(Bots.BotKit.WaitForScene(g, "Gameplay", 30));
        g.DismissAd();
        for (int f = 0; f < 10 * 60; f++) { ReplayDrive.Scripted(g, f); g.Step(1); }
        g.Input.ClearAxes();
        g.ClickThroughAds("PauseButton");
        g.DismissAd();
        g.Click("ReplayButton");
        var d = ReplayDirector.For(g.Runtime);
        Assert.True(g.RunUntil(() => d.Position >= d.Playing!.Log.FrameCount, 60));
        int frames = d.Playing!.Log.FrameCount;
        Assert.True(frames > 500);
        foreach (int f in live.Keys.Where(f => f < frames)) Assert.Equal(live[f], played[f]);
    }

    [Fact]
    public void ReplayControls_PauseSpeedsScrubAndBack_ThroughThePointer()
    {
        using var g = ReplayDrive.Start(null);
        var (live, _) = WatchFrames(g);
        for (int f = 0; f < 20 * 60; f++) { ReplayDrive.Scripted(g, f); g.Step(1); }
        g.Input.ClearAxes();
        g.Click("PauseButton");
        string pausedPose = ReplayDrive.Pose(g);
        g.Click("ReplayButton");
        var d = ReplayDirector.For(g.Runtime);
        int length = d.Playing!.Log.FrameCount;
        Assert.InRange(length, 20 * 60, 20 * 60 + 10);

        g.Step(60);
        int p = d.Position;
        Assert.InRange(p, 55, 62);
        g.Click("ReplayPlayButton"); // pause
        Assert.True(d.Paused);
        p = d.Position;
        string still = ReplayDrive.Pose(g);
        double clock = g.Time.ScaledTimeExact;
        g.Step(30);
        Assert.Equal(p, d.Position);
        Assert.Equal(still, ReplayDrive.Pose(g));
        Assert.Equal(clock, g.Time.ScaledTimeExact);
        Assert.Equal("PLAY", g.Find("ReplayPlayButton")!.FindChild("Text")!.GetComponent<TextLabel>()!.Text);

        // The replay's cameras: the orbit goes round the paused car, and the world stays where it is.
        var cams = g.FindWithTag("MainCamera")!.GetComponent<Cameras.ReplayCameraRig>()!;
        Assert.True(cams.Enabled);
        Assert.Equal(Cameras.ReplayCameraMode.Chase, cams.Mode);
        g.Click("ReplayCameraButton");
        Assert.Equal(Cameras.ReplayCameraMode.Orbit, cams.Mode);
        var seen = g.FindWithTag("MainCamera")!.Transform.Position;
        g.Step(30);
        Assert.NotEqual(seen, g.FindWithTag("MainCamera")!.Transform.Position);
        Assert.Equal(still, ReplayDrive.Pose(g));
        Assert.Equal("ORBIT", g.Find("ReplayCameraButton")!.FindChild("Text")!.GetComponent<TextLabel>()!.Text);

        g.Click("ReplaySpeed2Button"); // ×4
        g.Click("ReplayPlayButton");
        p = d.Position;
        g.Step(10);
        Assert.Equal(p + 40, d.Position);
        g.Click("ReplaySpeed0Button"); // ×0.25
        p = d.Position;
        g.Step(40);
        Assert.InRange(d.Position - p, 9, 11);
        g.Click("ReplayPlayButton"); // pause again, so each seek below stays where it lands

        // The scrub bar: clicked at 60 %, dragged back to 10 %, clicked at 90 %: each lands where playing straight
        // through had the car at that frame.
        var bar = g.Find("ReplayScrubBar")!.GetComponent<UiRect>()!;
        var units = bar.CanvasRect;
        var pixels = bar.ScreenRect;
        foreach (var (share, drag) in new[] { (0.6f, false), (0.1f, true), (0.9f, false) })
        {
            if (drag)
            {
                g.Input.SetMousePosition(new System.Numerics.Vector2(pixels.X + 0.8f * pixels.Width, pixels.Center.Y));
                g.PointerDown("ReplayScrubBar");
                g.Input.SetMousePosition(new System.Numerics.Vector2(pixels.X + share * pixels.Width, pixels.Center.Y));
                g.Step(1);
                g.PointerUp();
            }
            else Assert.Equal("ReplayScrubBar", g.ClickAt(bar.Canvas!, units.X + share * units.Width, units.Center.Y));
            // The replay goes there once the pointer lets go (a long way in slices of frames).
            Assert.True(g.RunUntil(() => d.ScrubTarget == null && !d.Seeking, 30));
            int target = (int)MathF.Round(share * length);
            Assert.InRange(d.Position, target - 2, target + 2);
            Assert.Equal(live[d.Position], ReplayDrive.Pose(g));
        }

        // Back: the visit in progress as the player left it, on its pause screen.
        g.Click("ReplayBackButton");
        Assert.True(g.RunUntil(() => d.Mode == ReplayDirector.DirectorMode.Recording, 30));
        Assert.Equal(ReplayDirector.DirectorMode.Recording, d.Mode);
        Assert.NotNull(g.Find("PauseScreen"));
        Assert.Equal(pausedPose, ReplayDrive.Pose(g));
        // (The seeks back ran the visit again: it is the new scene's camera now.)
        Assert.False(g.FindWithTag("MainCamera")!.GetComponent<Cameras.ReplayCameraRig>()!.Enabled);
        g.Click("ResumeButton");
        g.Input.SetAxis("Vertical", 1f);
        g.Step(60);
        Assert.NotEqual(pausedPose, ReplayDrive.Pose(g));
    }

    [Fact]
    public void PausedDrive_WatchedToItsEnd_ShowsTheWorldNotThePauseScreen_AndBackBringsItBack()
    {
        using var g = ReplayDrive.Start(null);
        for (int f = 0; f < 5 * 60; f++) { ReplayDrive.Scripted(g, f); g.Step(1); }
        g.Input.ClearAxes();
        g.Click("PauseButton");
        g.Click("ReplayButton");
        var d = ReplayDirector.For(g.Runtime);
        Assert.True(g.RunUntil(() => d.Position >= d.Playing!.Log.FrameCount, 30));
        g.Step(5);

        // The replayed drive was paused at its end as the live one was, but the screen stays out of view and out of
        // the pointer's and the pad's reach: the replay ends on the world, under its own bar.
        var pause = g.Find("PauseScreen");
        Assert.NotNull(pause);
        Assert.False(g.Runtime.Ui.InView(pause));
        // The replay bar owns the pad's focus while it is up; the pause screen under it owns nothing.
        Assert.Equal("ReplayBar", g.Runtime.Ui.TopModal?.SceneObject.Name);
        Assert.DoesNotContain(g.Runtime.Ui.FocusableControls(), c => c.SceneObject.Name == "ResumeButton");
        Assert.Equal("PLAY", g.Find("ReplayPlayButton")!.FindChild("Text")!.GetComponent<TextLabel>()!.Text);

        // Back: the pause screen as the player left it, in view and working.
        g.Click("ReplayBackButton");
        Assert.True(g.RunUntil(() => d.Mode == ReplayDirector.DirectorMode.Recording, 10));
        Assert.True(g.Runtime.Ui.InView(g.Find("PauseScreen")!));
        g.Click("ResumeButton");
        Assert.Null(g.Find("PauseScreen"));
    }
    [Fact]
    public void PausedDrive_BackStraightAfterWatchRun_ShowsNoAdvertTheReplayedPauseAskedFor()
    {
        using var g = KerbsideGame.CreateHeadless();
        g.Prefs.SetInt("SelectedCareer", 0);
        g.Runtime.Ads.UseTestMode(fill: true, loadDelay: 0.05f, videoLength: 3f, closeDelay: 0.5f);
        KerbsideGame.StartAt(g.Runtime, "Gameplay"); // through the splash, which makes the ad services
        g.Step(2);
        g.RunFor(3f);
        g.DismissAd();
        Assert.True(g.RunUntil(() => Kerbside.Game.Ads.AdmobAds.Instance!.IsInterstitialLoaded(), 5f));
        for (int f = 0; f < 3 * 60; f++) { ReplayDrive.Scripted(g, f); g.Step(1); }
        g.Input.ClearAxes();
        g.Click("PauseButton"); // the live pause shows its advert, which the player closes
        Assert.True(g.AdShowing);
        Assert.True(g.DismissAd());
        Assert.True(g.RunUntil(() => Kerbside.Game.Ads.AdmobAds.Instance!.IsInterstitialLoaded(), 5f));

        g.Click("ReplayButton");
        var d = ReplayDirector.For(g.Runtime);
        g.Step(30);
        g.Click("ReplayBackButton"); // the replay runs on to the live moment, its own pause click included
        Assert.True(g.RunUntil(() => d.Mode == ReplayDirector.DirectorMode.Recording, 10));
        g.RunFor(1.5f);
        Assert.False(g.AdShowing);
        Assert.True(g.Runtime.Ui.InView(g.Find("PauseScreen")!));
    }
    [Fact]
    public void WatchedTwice_WhileTheWorldRuns_TheSecondReplayStillEndsOnTheLivePose_PlayCurrentVisitDirect()
    {
        using var g = ReplayDrive.Start(null);
        var d = ReplayDirector.For(g.Runtime);
        for (int f = 0; f < 120; f++) { ReplayDrive.Scripted(g, f); g.Step(1); }
        // Watched with the world still running (as under the completion screen), left part way: every frame of the
        // drive, the one in which it goes live again too, is in its log.
        d.PlayCurrentVisit();
        g.Step(20);
        d.Back();
        Assert.True(g.RunUntil(() => d.Mode == ReplayDirector.DirectorMode.Recording, 10));
        for (int f = 120; f < 200; f++) { ReplayDrive.Scripted(g, f); g.Step(1); }
        g.Input.ClearAxes();
        string live = ReplayDrive.Pose(g);
        d.PlayCurrentVisit();
        Assert.True(g.RunUntil(() => d.Position >= d.Playing!.Log.FrameCount, 30));
        Assert.Equal(live, ReplayDrive.Pose(g));
    }
}
