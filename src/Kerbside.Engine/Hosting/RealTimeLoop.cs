namespace Kerbside.Engine.Hosting;

/// <summary>
/// Runs a runtime's frames against a wall clock, as the desktop game does: each frame is as long as the time since
/// the last one (a stall counts as at most <see cref="MaxFrameDelta"/>), frames are paced to <see cref="FpsCap"/>,
/// and while the game is in the background it stands still (no frames, no game time, sound paused), as a phone game
/// does, unless the settings turn that off. It can save one frame as PNG after a while and then end.
/// The clock and the focus come from outside, so the window backend and a test's fakes drive the same loop.
/// </summary>
public sealed class RealTimeLoop : IDisposable
{
    /// <summary>How long a paused pass waits before looking at the focus again, seconds.</summary>
    public const double BackgroundWait = 0.05;

    private readonly GameRuntime _rt;
    private readonly IFrameClock _clock;
    private readonly IFocusSource? _focus;
    private readonly IScreenCapture? _capture;
    private double _last;
    private double _nextFrameAt = double.NaN;
    private double _shown;
    private bool _shotAsked;

    public RealTimeLoop(GameRuntime runtime, IFrameClock clock, IFocusSource? focus = null, IScreenCapture? capture = null)
    {
        _rt = runtime;
        _clock = clock;
        _focus = focus;
        _capture = capture;
        _last = clock.Now;
        if (_capture != null) _capture.ScreenshotTaken += OnScreenshotTaken;
    }

    /// <summary>Longest frame handed to the runtime, seconds; a longer stall (a hitch, a debugger stop) counts as this long.</summary>
    public float MaxFrameDelta { get; set; } = 0.25f;

    /// <summary>
    /// Frames per second at most; 0 leaves the pace to the display (vsync) or runs flat out. A clock that is an
    /// <see cref="IFramePacer"/> (the window) is handed the cap; any other clock is slept on between frames.
    /// </summary>
    public int FpsCap
    {
        get => _fpsCap;
        set
        {
            _fpsCap = Math.Max(0, value);
            _nextFrameAt = double.NaN;
            if (_clock is IFramePacer pacer)
            {
                _pacerWas ??= pacer.TargetFps;
                pacer.TargetFps = _fpsCap;
            }
        }
    }

    private int _fpsCap;
    private int? _pacerWas;

    /// <summary>
    /// When set, the game runs in frames of exactly this length whatever the display's rate: a pass runs as many
    /// whole frames as the clock owes (drawing only the last), or, when none is due, draws again in between (a
    /// window) or waits for the next one (no window). The world then goes the same way at 30, 60 or 144 frames per
    /// second, which is what lets a run be replayed from its inputs; what is drawn is placed at the clock's moment
    /// between the last two frames (<see cref="GameTime.DrawLead"/>), so a fast display still sees smooth motion.
    /// </summary>
    public float? FixedFrameLength { get; set; }

    /// <summary>At most this many fixed frames in one pass; a longer stall is dropped rather than caught up.</summary>
    public const int MaxFixedFramesPerPass = 4;

    private double _owed;

    /// <summary>When set, the first frame drawn after <see cref="ScreenshotAfter"/> seconds of frames is saved there, then the loop ends.</summary>
    public string? ScreenshotPath { get; set; }

    public float ScreenshotAfter { get; set; } = 3f;

    /// <summary>Whether the asked-for screenshot was written; null until it has been tried.</summary>
    public bool? ScreenshotSaved { get; private set; }

    /// <summary>True when the last pass stood still because the game is in the background.</summary>
    public bool Paused { get; private set; }

    /// <summary>
    /// True when the game should stand still now: it is in the background and the settings ask for that. A
    /// screenshot run never pauses, since nobody is there to give its window focus.
    /// </summary>
    public bool ShouldPause => _rt.Settings.PauseOnFocusLoss && ScreenshotPath == null && _focus is { InBackground: true };

    /// <summary>
    /// Runs passes until <paramref name="keepRunning"/> says stop, the game quits (its exit dialogue) or the asked-for
    /// screenshot has been saved.
    /// </summary>
    public void Run(Func<bool>? keepRunning = null)
    {
        if (ScreenshotPath != null && _capture == null) throw new InvalidOperationException("This host cannot save screenshots: it has no window.");
        while ((keepRunning?.Invoke() ?? true) && !_rt.App.QuitRequested && ScreenshotSaved == null) Tick();
    }

    /// <summary>One pass: a frame of the time since the last one, or, in the background, a paused wait.</summary>
    public void Tick()
    {
        bool pause = ShouldPause;
        _rt.Audio.Paused = pause;
        Paused = pause;
        if (pause)
        {
            // The sound output still hears that it is paused; the scene is drawn frozen; then the loop waits.
            try { _rt.Backend?.UpdateAudio(_rt); }
            catch (Exception e) { _rt.Log.Error($"Sound output failed: {e.Message}"); }
            try { _focus!.DrawPaused(_rt); }
            catch (Exception e) { _rt.Log.Error($"Drawing failed: {e.GetType().Name}: {e.Message}"); }
            _clock.Sleep(BackgroundWait);
            // Time spent in the background is no frame's: the first frame back is a normal one.
            _last = _clock.Now;
            _nextFrameAt = double.NaN;
            return;
        }

        double start = _clock.Now;
        float dt = (float)Math.Clamp(start - _last, 0, MaxFrameDelta);
        _last = start;
        _shown += dt;
        if (ScreenshotPath != null && !_shotAsked && _shown >= ScreenshotAfter && _capture != null)
        {
            _capture.PendingScreenshot = ScreenshotPath;
            _shotAsked = true;
        }
        if (FixedFrameLength is float len && len > 0)
        {
            _owed += dt;
            int n = (int)Math.Floor(_owed / len + 1e-6);
            if (n == 0)
            {
                // No frame is due. A window draws the moment between the last two frames (a display faster than
                // the world moves smoothly); with nothing to draw on, the pass waits for the next frame.
                _rt.Time.DrawLead = (float)_owed;
                if (!_rt.Draws)
                {
                    _clock.Sleep(Math.Max(0, len - _owed));
                    return;
                }
                _rt.DrawBetweenFrames();
                Pace(start);
                return;
            }
            _owed = n > MaxFixedFramesPerPass ? 0 : Math.Max(0, _owed - n * len);
            n = Math.Min(n, MaxFixedFramesPerPass);
            // The drawn frame shows the moment the clock has reached, a share of a frame past the last one run.
            _rt.Time.DrawLead = (float)_owed;
            for (int i = 0; i < n; i++) _rt.RunFrame(len, draw: i == n - 1);
        }
        else
        {
            _rt.Time.DrawLead = null;
            _rt.RunFrame(dt);
        }
        Pace(start);
    }

    private void Pace(double frameStart)
    {
        if (_fpsCap <= 0 || _clock is IFramePacer) return;
        double period = 1.0 / _fpsCap;
        // Frames keep to a fixed timeline, so the rate holds even though each sleep ends a little late.
        _nextFrameAt = double.IsNaN(_nextFrameAt) ? frameStart + period : _nextFrameAt + period;
        double now = _clock.Now;
        if (_nextFrameAt > now) _clock.Sleep(_nextFrameAt - now);
        // More than a frame behind (a slow frame, a hitch): start the timeline again rather than rush to catch up.
        else if (now - _nextFrameAt > period) _nextFrameAt = now;
    }

    private void OnScreenshotTaken(string path, bool ok)
    {
        if (!_shotAsked || path != ScreenshotPath) return;
        ScreenshotSaved = ok;
        if (ok) _rt.Log.Info($"Screenshot saved to {Path.GetFullPath(path)}");
    }

    public void Dispose()
    {
        if (_capture != null) _capture.ScreenshotTaken -= OnScreenshotTaken;
        if (_pacerWas is int was && _clock is IFramePacer pacer) pacer.TargetFps = was;
        _pacerWas = null;
    }
}
