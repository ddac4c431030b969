using Kerbside.Game.Core;

namespace Kerbside.Game.Progress;

/// <summary>
/// The clock of one visit's run, in timer units (60 a second of game time): it counts the physics steps the car
/// drives through, so it stands still under the start, pause and exit screens (they hold the world) and stops for
/// good when the visit ends. On a career level it also samples the car's pose every few units, the track a new
/// best leaves behind as the ghost.
/// </summary>
public sealed class RunClock : Component
{
    public static RunClock? Instance;

    /// <summary>Timer units between pose samples (15 a second).</summary>
    public const float SampleInterval = 4f;
    // Room for a five-minute run before the list has to grow.
    private const int SampleCapacity = 5 * 60 * 15;

    public float Units { get; private set; }
    /// <summary>The poses of this career run so far (null in free roam).</summary>
    public GhostTrack? Recording { get; private set; }
    private float _nextSample;

    protected override void OnCreate() => Instance = this;
    protected override void OnDestroyed() { if (Instance == this) Instance = null; }

    protected override void OnPhysicsStep()
    {
        var gp = GamePlayController.Instance;
        if (gp == null || gp.HasEnded || gp.selectedCar is not { IsDestroyed: false } car) return;
        if (Recording == null && !gp.isFreeMode)
            Recording = new GhostTrack(BestTimes.LevelKey(gp.levelNo), gp.carNo, SampleInterval, SampleCapacity);
        // The pose before this step is the pose after Units steps: the ghost shows it at the same clock.
        if (Recording != null && Units >= _nextSample)
        {
            Recording.Add(car.Transform.Position, car.Transform.Rotation);
            _nextSample += SampleInterval;
        }
        Units += Time.FixedDeltaTime * 60f;
    }
}
