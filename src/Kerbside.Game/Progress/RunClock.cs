namespace Kerbside.Game.Progress;

/// <summary>
/// The clock of one visit's run, in timer units (60 a second of game time): it counts the physics steps the car
/// drives through, so it stands still under the start, pause and exit screens (they hold the world) and stops for
/// good when the visit ends. On a career level it also samples the car's pose every few units, and in free roam
/// through each job from the moment it is taken: the track a new best leaves behind as the ghost. The gameplay
/// controller starts it with the car and the level once it has chosen them, and tells it when the visit is over.
/// </summary>
public sealed class RunClock : Component
{
    public static RunClock? Instance { get => _instance.Value; set => _instance.Value = value; }
    private static readonly Kerbside.Engine.RuntimeLocal<RunClock> _instance = new();

    /// <summary>Timer units between pose samples (15 a second).</summary>
    public const float SampleInterval = 4f;
    // Room for a five-minute run before the list has to grow.
    private const int SampleCapacity = 5 * 60 * 15;

    public float Units { get; private set; }
    /// <summary>The poses of this career run so far (null in free roam).</summary>
    public GhostTrack? Recording { get; private set; }
    /// <summary>The record key of the career level being driven ("L3"); null in free roam or before the start.</summary>
    public string? LevelKey { get; private set; }
    /// <summary>The garage index of the car being driven.</summary>
    public int CarIndex { get; private set; }
    public bool Started => _car != null;

    /// <summary>The poses of the free-roam job being driven, from its start (null while none runs).</summary>
    public GhostTrack? JobRecording { get; private set; }
    /// <summary>The record key of the job being driven ("J2"), or null.</summary>
    public string? JobKey => JobRecording?.Key;
    /// <summary>The clock when the running job was taken: the job's own clock counts from here.</summary>
    public float JobStartUnits { get; private set; }

    private SceneObject? _car;
    private Func<bool>? _isOver;
    private float _nextSample, _nextJobSample;

    /// <summary>
    /// The run begins with <paramref name="car"/>: on career level <paramref name="levelKey"/> (null in free roam)
    /// its poses are kept; the clock counts until <paramref name="isOver"/> says the visit has ended.
    /// </summary>
    public void Begin(SceneObject? car, string? levelKey, int carIndex, Func<bool> isOver)
    {
        _car = car;
        LevelKey = levelKey;
        CarIndex = carIndex;
        _isOver = isOver;
        if (levelKey != null) Recording = new GhostTrack(levelKey, carIndex, SampleInterval, SampleCapacity);
    }

    /// <summary>The job <paramref name="jobKey"/> is taken now: its poses are kept from here until it ends.</summary>
    public void BeginJob(string jobKey)
    {
        JobStartUnits = Units;
        _nextJobSample = Units;
        JobRecording = new GhostTrack(jobKey, CarIndex, SampleInterval, SampleCapacity);
    }

    /// <summary>The running job is over, won or lost.</summary>
    public void EndJob() => JobRecording = null;

    protected override void OnCreate() => Instance = this;
    protected override void OnDestroyed() { if (Instance == this) Instance = null; }

    protected override void OnPhysicsStep()
    {
        if (_car is not { IsDestroyed: false } car || _isOver == null || _isOver()) return;
        // The pose before this step is the pose after Units steps: the ghost shows it at the same clock.
        if (Recording != null && Units >= _nextSample)
        {
            Recording.Add(car.Transform.Position, car.Transform.Rotation);
            _nextSample += SampleInterval;
        }
        if (JobRecording != null && Units >= _nextJobSample)
        {
            JobRecording.Add(car.Transform.Position, car.Transform.Rotation);
            _nextJobSample += SampleInterval;
        }
        Units += Time.FixedDeltaTime * 60f;
    }
}
