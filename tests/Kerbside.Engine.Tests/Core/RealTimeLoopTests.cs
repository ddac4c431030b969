using Kerbside.Engine.Audio;
using Kerbside.Engine.Hosting;

namespace Kerbside.Engine.Tests.Core;

/// <summary>The desktop's frame loop, driven by a fake clock and a fake window focus.</summary>
public sealed class RealTimeLoopTests : IDisposable
{
    private sealed class FakeClock : IFrameClock
    {
        public double Now { get; set; } = 100;
        /// <summary>How much later than asked each sleep ends (an OS wakes a thread late).</summary>
        public double Oversleep;
        public readonly List<double> Sleeps = new();

        public void Sleep(double seconds)
        {
            Sleeps.Add(seconds);
            Now += seconds + Oversleep;
        }
    }

    private sealed class FakeWindow : IFocusSource, IScreenCapture
    {
        public bool InBackground { get; set; }
        public int PausedDraws;
        public bool SaveWorks = true;
        public readonly List<string> Saved = new();

        public void DrawPaused(GameRuntime runtime) => PausedDraws++;

        public string? PendingScreenshot { get; set; }
        public event Action<string, bool>? ScreenshotTaken;

        /// <summary>What the window does at the end of a drawn frame.</summary>
        public void EndFrame()
        {
            if (PendingScreenshot is not { } path) return;
            PendingScreenshot = null;
            if (SaveWorks) Saved.Add(path);
            ScreenshotTaken?.Invoke(path, SaveWorks);
        }
    }

    /// <summary>Stands for the game's work: each frame takes <see cref="Cost"/> seconds of the fake clock.</summary>
    private sealed class Work : Component
    {
        public static FakeClock Clock = null!;
        public static FakeWindow Window = null!;
        public static double Cost;
        public int Frames, PhysicsSteps;
        protected override void OnFrame() { Frames++; Clock.Now += Cost; }
        protected override void OnPhysicsStep() => PhysicsSteps++;
        protected override void OnAfterFrame() => Window.EndFrame();
    }

    private readonly EngineHost _host = new();
    private readonly FakeClock _clock = new();
    private readonly FakeWindow _window = new();
    private readonly Work _work;
    private readonly AudioSource _engineSound;

    public RealTimeLoopTests()
    {
        Work.Clock = _clock;
        Work.Window = _window;
        Work.Cost = 1 / 60.0;
        _host.Runtime.Scenes.Register("S", _ =>
        {
            var o = new SceneObject("W");
            o.AddComponent<Work>();
            var s = o.AddComponent<AudioSource>();
            s.Clip = new AudioClip("hum", new float[44100]);
            s.Loop = true;
        });
        _host.LoadScene("S");
        _work = _host.Find("W")!.GetComponent<Work>()!;
        _engineSound = _host.Find("W")!.GetComponent<AudioSource>()!;
        _engineSound.Play();
    }

    public void Dispose() => _host.Dispose();

    private RealTimeLoop Loop() => new(_host.Runtime, _clock, _window, _window);

    private static void Tick(RealTimeLoop loop, int passes)
    {
        for (int i = 0; i < passes; i++) loop.Tick();
    }

    [Theory]
    [InlineData(1 / 200.0)] // a fast machine: passes wait for the next frame
    [InlineData(1 / 70.0)]  // nearly a frame's work per frame
    public void FixedFrameLength_AnyPassRate_FramesOfExactlyThatLengthKeepUpWithTheClock(double cost)
    {
        Work.Cost = cost;
        using var loop = Loop();
        loop.FixedFrameLength = 1f / 60f;
        var lengths = new HashSet<float>();
        _host.Runtime.InputReady += () => lengths.Add(_host.Time.UnscaledDeltaTime);
        double start = _clock.Now;
        long frames = _host.Time.FrameCount;
        Tick(loop, 300);
        Assert.Equal(new[] { 1f / 60f }, lengths);
        double owed = (_clock.Now - start) * 60;
        Assert.InRange(_host.Time.FrameCount - frames, owed - 2, owed + 1);

        // A stall (a debugger stop, a hitch) is not caught up frame by frame: a few frames, then on as before.
        frames = _host.Time.FrameCount;
        _clock.Now += 2;
        loop.Tick();
        Assert.Equal(RealTimeLoop.MaxFixedFramesPerPass, _host.Time.FrameCount - frames);
    }

    [Fact]
    public void FocusLoss_StopsFramesGameTimeAndSound_ThenResumesWithoutALongFrame()
    {
        using var loop = Loop();
        Tick(loop, 10);
        var time = _host.Time;
        long frames = time.FrameCount;
        double scaled = time.ScaledTimeExact, unscaled = time.UnscaledTimeExact;
        float played = _engineSound.PlayTime;
        Assert.False(_host.Runtime.Audio.Paused);

        _window.InBackground = true;
        Tick(loop, 40); // two seconds in the background
        Assert.True(loop.Paused);
        Assert.True(_host.Runtime.Audio.Paused);
        Assert.Equal(frames, time.FrameCount);
        Assert.Equal(scaled, time.ScaledTimeExact);
        Assert.Equal(unscaled, time.UnscaledTimeExact);
        Assert.Equal(played, _engineSound.PlayTime);
        Assert.Equal(40, _window.PausedDraws);
        Assert.All(_clock.Sleeps, s => Assert.Equal(RealTimeLoop.BackgroundWait, s));

        _window.InBackground = false;
        Tick(loop, 2);
        Assert.False(loop.Paused);
        Assert.False(_host.Runtime.Audio.Paused);
        Assert.Equal(frames + 2, time.FrameCount);
        Assert.True(_engineSound.PlayTime > played);
        // The first frame back is as long as the game's own work, not the time spent away.
        Assert.True(time.UnscaledTimeExact - unscaled < 2.5 / 60, $"{time.UnscaledTimeExact - unscaled:0.000} s of game time on resuming");
    }

    [Theory]
    [InlineData(true, false, true)]   // the default: the game stands still in the background
    [InlineData(false, false, false)] // the player turned the pause off
    [InlineData(true, true, false)]   // a screenshot run: nobody is there to give its window focus
    public void InBackground_PausesOnlyWhenAskedAndNotForAScreenshot(bool pauseSetting, bool screenshotRun, bool pauses)
    {
        _host.Runtime.Settings.PauseOnFocusLoss = pauseSetting;
        using var loop = Loop();
        if (screenshotRun) { loop.ScreenshotPath = "shot.png"; loop.ScreenshotAfter = 100; }
        _window.InBackground = true;
        long frames = _host.Time.FrameCount;
        Tick(loop, 5);
        Assert.Equal(pauses, loop.Paused);
        Assert.Equal(pauses, _host.Runtime.Audio.Paused);
        Assert.Equal(pauses ? frames : frames + 5, _host.Time.FrameCount);
    }

    [Fact]
    public void TwoSecondHitch_IsClampedAndThePhysicsStepCapHolds_WithNoBacklogAfter()
    {
        using var loop = Loop();
        Tick(loop, 5);
        var time = _host.Time;
        double before = time.UnscaledTimeExact;
        int steps = _work.PhysicsSteps;

        _clock.Now += 2; // the game stalls for two seconds
        loop.Tick();
        Assert.Equal(loop.MaxFrameDelta, time.UnscaledDeltaTime, 5);
        Assert.Equal(before + loop.MaxFrameDelta, time.UnscaledTimeExact, 4);
        Assert.Equal(time.MaxPhysicsStepsPerFrame, time.StepsLastFrame);
        Assert.Equal(steps + time.MaxPhysicsStepsPerFrame, _work.PhysicsSteps);

        // The dropped remainder is not run later: the next ordinary frame takes one step.
        loop.Tick();
        Assert.Equal(1 / 60.0, time.UnscaledDeltaTime, 4);
        Assert.Equal(1, time.StepsLastFrame);
    }

    [Theory]
    [InlineData(50, 0.005, 0.0, 0.015)]   // a quick frame sleeps out the rest of its 20 ms
    [InlineData(50, 0.005, 0.001, 0.014)] // sleeps that end late are made up by the next one, so the rate holds
    [InlineData(30, 0.010, 0.0, 1 / 30.0 - 0.010)]
    [InlineData(50, 0.030, 0.0, 0.0)]     // a frame slower than the cap never sleeps
    [InlineData(0, 0.005, 0.0, 0.0)]      // no cap: no sleeping
    public void FpsCap_SleepsTheRestOfEachFrame(int cap, double cost, double oversleep, double expectedSleep)
    {
        Work.Cost = cost;
        _clock.Oversleep = oversleep;
        using var loop = Loop();
        loop.FpsCap = cap;
        loop.Tick(); // the first frame starts the timeline
        _clock.Sleeps.Clear();
        double start = _clock.Now;
        Tick(loop, 30);

        if (expectedSleep == 0) { Assert.Empty(_clock.Sleeps); return; }
        Assert.Equal(30, _clock.Sleeps.Count);
        Assert.All(_clock.Sleeps, s => Assert.Equal(expectedSleep, s, 6));
        Assert.Equal(30.0 / cap, _clock.Now - start, 3);
    }

    private sealed class PacingClock : IFrameClock, IFramePacer
    {
        public double Now { get; set; }
        public int Sleeps;
        public int TargetFps { get; set; } = 144;
        public void Sleep(double seconds) => Sleeps++;
    }

    [Fact]
    public void FpsCap_OnAWindowThatPacesItself_IsHandedOverAndPutBackAfter()
    {
        var clock = new PacingClock();
        using (var loop = new RealTimeLoop(_host.Runtime, clock) { FpsCap = 30 })
        {
            Assert.Equal(30, clock.TargetFps);
            for (int i = 0; i < 5; i++) { clock.Now += 0.005; loop.Tick(); }
            Assert.Equal(0, clock.Sleeps); // the window waits at its frame's end, before it reads the devices
            loop.FpsCap = 0;
            Assert.Equal(0, clock.TargetFps);
        }
        Assert.Equal(144, clock.TargetFps);
    }

    [Fact]
    public void FpsCap_AfterAHitch_StartsAgainInsteadOfRushingToCatchUp()
    {
        Work.Cost = 0.005;
        using var loop = Loop();
        loop.FpsCap = 50;
        Tick(loop, 3);
        _clock.Now += 0.5;
        loop.Tick(); // the late frame
        _clock.Sleeps.Clear();
        Tick(loop, 5);
        Assert.Equal(5, _clock.Sleeps.Count);
        Assert.All(_clock.Sleeps, s => Assert.Equal(0.015, s, 6));
    }

    [Fact]
    public void Screenshot_IsTakenAfterItsSecondsThenTheRunEnds()
    {
        using var loop = Loop();
        loop.ScreenshotPath = Path.Combine(Path.GetTempPath(), "loop-shot.png");
        loop.ScreenshotAfter = 1.5f;
        double start = _host.Time.UnscaledTimeExact;
        loop.Run();
        Assert.True(loop.ScreenshotSaved);
        Assert.Equal([loop.ScreenshotPath], _window.Saved);
        Assert.InRange(_host.Time.UnscaledTimeExact - start, 1.5, 1.5 + 1.5 / 60);
        Assert.Contains(_host.Log.Lines, l => l.Text.Contains("Screenshot saved to"));
    }

    [Fact]
    public void Screenshot_ThatCannotBeWritten_EndsTheRunAsFailed()
    {
        _window.SaveWorks = false;
        using var loop = Loop();
        loop.ScreenshotPath = "shot.png";
        loop.ScreenshotAfter = 0;
        loop.Run();
        Assert.False(loop.ScreenshotSaved);
    }

    [Fact]
    public void Run_EndsWhenTheGameQuitsOrTheHostSaysStop()
    {
        using (var loop = Loop())
        {
            int passes = 0;
            loop.Run(() => ++passes <= 7);
            Assert.Equal(7, _work.Frames - 1); // one frame ran when the scene loaded
        }
        using (var loop = Loop())
        {
            _host.Runtime.App.Quit();
            long frames = _host.Time.FrameCount;
            loop.Run();
            Assert.Equal(frames, _host.Time.FrameCount);
        }
    }

    [Fact]
    public void Screenshot_OnAHostWithoutAWindow_IsRefused()
    {
        using var loop = new RealTimeLoop(_host.Runtime, _clock);
        loop.ScreenshotPath = "shot.png";
        var e = Assert.Throws<InvalidOperationException>(() => loop.Run());
        Assert.Contains("cannot save screenshots", e.Message);
    }
}
