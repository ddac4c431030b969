using Kerbside.Engine.Raylib;
using Kerbside.Engine.Storage;
using Kerbside.Game.Replays;

namespace Kerbside.Game.Tests.Replays;

/// <summary>
/// Opens the real window and photographs replays: one playing by day with its bar, and the two ways a file is
/// refused (a file cut off, over the menu; a changed level, on the replay's own screen). Pictures go to the
/// folder in KERBSIDE_SHOTS, else to a temporary folder.
/// </summary>
[Trait("Category", "Slow")]
[Collection(GameWindowTests.Name)]
public sealed class ReplayScreenshotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kerbside-replay-shots-" + Guid.NewGuid().ToString("N"));
    private readonly string _shots;
    private readonly WindowedGame _open;
    private KerbsideGame Game => _open.Game;
    private RaylibBackend Backend => _open.Backend;

    // Each case opens the window on a store file of its own, so the drive it records is written as last.rpl.
    public ReplayScreenshotTests(GameWindow window)
    {
        Directory.CreateDirectory(_dir);
        _shots = window.ShotsDir;
        _open = window.Open(FilePreferences.Open(Path.Combine(_dir, "prefs.json")));
    }

    public void Dispose()
    {
        _open.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void Drive(int frames)
    {
        Game.Prefs.SetInt("SelectedCareer", 0);
        Game.LoadScene("Gameplay");
        Game.Step(2);
        if (Game.Find("RateUsScreen") != null) Game.Click("RateUsNo");
        for (int f = 0; f < frames; f++) { ReplayDrive.Scripted(Game, f); Game.Step(1); }
        Game.Input.ClearAxes();
    }

    [Theory]
    [InlineData("playing")]
    [InlineData("roadside")]
    [InlineData("end-of-paused-drive")]
    [InlineData("end-of-failed-run")]
    [InlineData("level-choice")]
    [InlineData("watching-best-from-level-choice")]
    [InlineData("refused-from-level-choice")]
    [InlineData("seeked-back")]
    [InlineData("cut-off-file")]
    [InlineData("changed-level")]
    public void Replay_DrawsTheScreen(string screen)
    {
        Drive(8 * 60);
        var d = ReplayDirector.For(Game.Runtime);
        switch (screen)
        {
            case "playing":
            case "roadside":
            case "seeked-back":
                Game.Click("PauseButton");
                Game.Click("ReplayButton");
                Game.Step(2);
                if (screen == "seeked-back")
                {
                    // Out to the end on the scrub bar, then back to a third, from the checkpoint kept on the way.
                    var bar = Game.Find("ReplayScrubBar")!.GetComponent<Engine.UI.UiRect>()!.ScreenRect;
                    float k = Engine.UI.Canvas.ScaleFor(Game.Runtime.Screen, 1280, 720, 0.5f);
                    foreach (float share in new[] { 0.98f, 0.33f })
                    {
                        Assert.Equal("ReplayScrubBar", Game.ClickAt((bar.X + share * bar.Width) / k, bar.Center.Y / k));
                        Assert.True(Game.RunUntil(() => d.ScrubTarget == null && !d.Seeking, 30));
                    }
                    Assert.Equal(0, d.SlowSeeks);
                }
                if (screen == "roadside")
                {
                    Game.Click("ReplayCameraButton");
                    Game.Click("ReplayCameraButton");
                }
                Game.Step(4 * 60);
                Assert.Equal(ReplayDirector.DirectorMode.Playing, d.Mode);
                break;
            case "end-of-paused-drive":
                Game.Click("PauseButton");
                Game.Click("ReplayButton");
                Game.Step(2);
                Game.Click("ReplaySpeed2Button");
                Assert.True(Game.RunUntil(() => d.Position >= d.Playing!.Log.FrameCount, 30));
                Game.Step(10);
                break;
            case "end-of-failed-run":
                // Level 7's course, driven into its first barrier; its replay ends on the crash, not on the screen.
                Game.Prefs.SetInt("SelectedCareer", 1);
                Game.Prefs.SetInt("SelectedLevel", 6);
                Game.LoadScene("Gameplay");
                Game.Step(2);
                if (Game.Find("RateUsScreen") != null) Game.Click("RateUsNo");
                Game.ClickThroughAds("ObjectiveOkButton");
                ReplayDrive.Lose(Game, 6, "FailScreen");
                Game.DismissAd();
                Game.Step(30);
                Game.Click("ReplayButton");
                Game.Step(2);
                Game.Click("ReplaySpeed2Button");
                Assert.True(Game.RunUntil(() => d.Position >= d.Playing!.Log.FrameCount, 60));
                Game.Step(10);
                Assert.False(Game.Runtime.Ui.InView(Game.Find("FailScreen")!));
                break;
            case "level-choice":
            case "watching-best-from-level-choice":
            case "refused-from-level-choice":
                // Leaving keeps the drive as the last run; it stands in for level 1's best, as a finish would keep it
                // (or, cut off, for one damaged on the disk).
                Game.LoadScene("MainMenu");
                Game.Step(2);
                var kept = File.ReadAllBytes(d.Store.LastPath!);
                File.WriteAllBytes(d.Store.BestPath("L1")!, screen.StartsWith("refused", StringComparison.Ordinal) ? kept[..300] : kept);
                Game.LoadScene("LevelSelection");
                Game.Step(3);
                Assert.NotNull(Game.Find("WatchBestButton"));
                Assert.NotNull(Game.Find("WatchLastButton"));
                if (screen == "level-choice") break;
                Game.Click("WatchBestButton");
                Game.Step(screen.StartsWith("refused", StringComparison.Ordinal) ? 30 : 3 * 60);
                Assert.Equal(screen.StartsWith("refused", StringComparison.Ordinal) ? "LevelSelection" : "Gameplay", Game.ActiveSceneName);
                break;
            case "cut-off-file":
            case "changed-level":
                Game.LoadScene("MainMenu");
                Game.Step(2);
                var last = d.Store.LastPath!;
                var bad = Path.Combine(Path.GetDirectoryName(last)!, "bad.rpl");
                if (screen == "cut-off-file") File.WriteAllBytes(bad, File.ReadAllBytes(last)[..200]);
                else
                {
                    var r = ReplayStore.Load(last);
                    r.ContentHash ^= 1;
                    File.WriteAllBytes(bad, ReplayFormat.Write(r));
                }
                d.PlayFile(bad, "MainMenu");
                Game.Step(30);
                break;
        }
        Shot(screen);
    }

    private sealed class FakeClock : Engine.Hosting.IFrameClock
    {
        public double Now { get; set; }
        public void Sleep(double seconds) { }
    }

    [Fact]
    public void Drive_DrawnAt144ASecond_EveryDrawShowsTheNextMoment()
    {
        ReplayDrive.ScriptEveryFrame(Game);
        Drive(3 * 60);
        // The loop as the window runs it, on a clock that says the display draws 144 times a second.
        var clock = new FakeClock();
        using var loop = new Engine.Hosting.RealTimeLoop(Game.Runtime, clock) { FixedFrameLength = 1f / 60f };
        byte[]? last = null;
        long frames = Game.Time.FrameCount;
        for (int pass = 0; pass < 5; pass++)
        {
            Backend.CaptureNextFrame = true;
            Backend.PendingScreenshot = Path.Combine(_shots, $"fast-display-{pass}.png");
            clock.Now += 1.0 / 144;
            loop.Tick();
            var now = Backend.CapturedPixels!;
            if (last != null)
            {
                int changed = 0;
                for (int i = 0; i < now.Length; i += 4) if (now[i] != last[i] || now[i + 1] != last[i + 1]) changed++;
                Assert.True(changed > 1000, $"draw {pass} showed the same picture as the one before ({changed} pixels changed)");
            }
            last = now;
        }
        // Five draws in two or three of the world's frames.
        Assert.InRange(Game.Time.FrameCount - frames, 2, 3);
    }

    private void Shot(string name)
    {
        string path = Path.Combine(_shots, $"replay-{name}.png");
        WindowedGame.SaveShot(Game, Backend, path);
    }
}
