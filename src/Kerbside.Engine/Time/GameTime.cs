namespace Kerbside.Engine.Time;

/// <summary>
/// Frame time in scaled and unscaled forms, the global time scale and the fixed physics step.
/// Game time is scaled by <see cref="TimeScale"/>; ads and loading screens use the unscaled values.
/// Inside a physics-step hook, <see cref="DeltaTime"/> is the fixed step length.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Global speed of game time; 1 normally. Never negative.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Scaled seconds of this frame (the fixed step inside a physics-step hook).</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame, also inside a physics-step hook.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Length of one physics step in scaled seconds (default 1/60).</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>At most this many physics steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>Longest frame the clock accepts, in unscaled seconds; a longer stall counts as this long.</summary>
    public float MaxFrameDelta { get; set; } = 1f / 3f;

    public double ScaledTimeExact { get; private set; }
    public double UnscaledTimeExact { get; private set; }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public float ElapsedTime => (float)ScaledTimeExact;

    /// <summary>Unscaled seconds since the runtime started.</summary>
    public float UnscaledElapsedTime => (float)UnscaledTimeExact;

    /// <summary>Number of the current frame (the last one run, between frames); the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>
    /// How far the drawn moment is between the last physics step and the next, 0..1 (for drawing moving bodies
    /// smoothly): the clock's remainder, plus, while frames are drawn in between (<see cref="DrawLead"/>), how far the
    /// drawn moment is into the world's next frame.
    /// </summary>
    public float PhysicsInterpolation
    {
        get
        {
            if (FixedDeltaTime <= 0) return 1f;
            double lead = _drawLead == null ? 0 : WorldInterpolation * _worldDelta * _worldScale;
            return (float)Math.Clamp((_accumulator + lead) / FixedDeltaTime, 0.0, 1.0);
        }
    }

    /// <summary>
    /// Unscaled seconds the drawn moment lies past the last frame run, while the real-time loop runs the world in
    /// fixed frames and draws between them (a display faster than the world): what is drawn is then placed between
    /// the last two frames. Null when frames are drawn as they run. Only drawing reads it: the world never does.
    /// </summary>
    public float? DrawLead
    {
        get => _drawLead;
        set => _drawLead = value is float v ? (float.IsFinite(v) ? Math.Max(0f, v) : 0f) : null;
    }

    private float? _drawLead;

    /// <summary><see cref="DrawLead"/> as a share of the last frame, 0..1 (for things that move once a frame, a view).</summary>
    public float FrameInterpolation => UnscaledDeltaTime <= 0 ? 0f : Math.Clamp((_drawLead ?? 0f) / UnscaledDeltaTime, 0f, 1f);

    /// <summary>
    /// How far the drawn moment is from the world's last frame towards its next, 0..1, while frames are drawn in
    /// between (<see cref="DrawLead"/>): frames in which the world stood still count too, so a replay at a quarter of
    /// its speed (a world frame every fourth frame) still moves at every draw. 0 when frames are drawn as they run.
    /// </summary>
    public float WorldInterpolation =>
        _drawLead is not float lead || _worldGap <= 0 ? 0f : Math.Clamp((_sinceWorld + lead) / _worldGap, 0f, 1f);

    /// <summary>Frames in which the world ran (not those in which it stood still).</summary>
    public long WorldFrameCount { get; private set; }

    // Unscaled seconds of still frames since the world's last frame; from the world's frame before that to it; and
    // the length and time scale of that last frame.
    private float _sinceWorld, _worldGap, _worldDelta, _worldScale;

    /// <summary>Physics steps run in the last frame.</summary>
    public int StepsLastFrame { get; private set; }

    private double _accumulator;

    /// <summary>
    /// Sets the game clock as if the runtime had started this frame: time scale 1, and scaled time and the physics
    /// accumulator hold just this frame's time. Returns how far the clock moved.
    /// </summary>
    internal double StartScaledClockOver()
    {
        _timeScale = 1f;
        FrameDeltaTime = UnscaledDeltaTime;
        double shift = FrameDeltaTime - ScaledTimeExact;
        ScaledTimeExact = FrameDeltaTime;
        _accumulator = FrameDeltaTime;
        return shift;
    }

    internal void BeginFrame(float unscaledDelta, bool advanceGameTime = true)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        unscaledDelta = Math.Min(unscaledDelta, MaxFrameDelta);
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        // A frame in which the world stands still passes real time only.
        FrameDeltaTime = advanceGameTime ? unscaledDelta * _timeScale : 0f;
        UnscaledTimeExact += unscaledDelta;
        ScaledTimeExact += FrameDeltaTime;
        _accumulator += FrameDeltaTime;
        if (advanceGameTime)
        {
            WorldFrameCount++;
            _worldGap = _sinceWorld + unscaledDelta;
            _sinceWorld = 0;
            _worldDelta = unscaledDelta;
            _worldScale = _timeScale;
        }
        else _sinceWorld += unscaledDelta;
    }

    /// <summary>Number of physics steps due this frame; drops the remainder when the cap is hit rather than spiral.</summary>
    internal int TakeDueSteps()
    {
        if (FixedDeltaTime <= 0) return 0;
        int steps = 0;
        while (_accumulator >= FixedDeltaTime - 1e-9 && steps < MaxPhysicsStepsPerFrame)
        {
            _accumulator -= FixedDeltaTime;
            steps++;
        }
        if (steps == MaxPhysicsStepsPerFrame && _accumulator >= FixedDeltaTime) _accumulator = 0;
        if (_accumulator < 0) _accumulator = 0;
        StepsLastFrame = steps;
        return steps;
    }
}
