using Kerbside.Engine.UI;

namespace Kerbside.Game.Progress;

/// <summary>
/// Judges each finished career level and free-roam job by the run's clock: its stars, whether it is a new best
/// (kept in the store, with the ghost of that run), and what the completion screen and the job's result banner
/// show of it.
/// </summary>
public sealed class RunRecords : Component
{
    public static RunRecords? Instance { get => _instance.Value; set => _instance.Value = value; }
    private static readonly Kerbside.Engine.RuntimeLocal<RunRecords> _instance = new();

    /// <summary>Raised with the record key ("L3", "J2") whenever a run of this visit sets a new best.</summary>
    public event Action<string>? NewBestSet;

    public StarRow? completeStars;
    public TextLabel? completeTimeText;
    public SceneObject? completeNewBest;

    public SceneObject? jobResult;
    public StarRow? jobStars;
    public TextLabel? jobTimeText;
    public SceneObject? jobNewBest;
    /// <summary>Game seconds the job's result stays up (as long as the job's reward pop-up).</summary>
    public float jobResultSeconds = 2.5f;
    /// <summary>How each job is judged, by the index of its marker.</summary>
    public StarTimes[] jobStarTimes = Array.Empty<StarTimes>();

    private float _jobStartUnits;

    protected override void OnCreate() => Instance = this;
    protected override void OnDestroyed() { if (Instance == this) Instance = null; }

    /// <summary>The career level <paramref name="levelNo"/> is won, judged by <paramref name="judge"/>; the clock has stopped at its finish.</summary>
    public void LevelCompleted(int levelNo, StarTimes judge)
    {
        float used = RunClock.Instance?.Units ?? 0f;
        string key = BestTimes.LevelKey(levelNo);
        var (stars, isNew) = Judge(key, judge, used);
        if (isNew) KeepGhost(RunClock.Instance?.Recording);
        Show(completeStars, completeTimeText, completeNewBest, key, stars, used, isNew);
        if (isNew) NewBestSet?.Invoke(key);
    }

    public void JobStarted(int jobIndex)
    {
        _jobStartUnits = RunClock.Instance?.Units ?? 0f;
        RunClock.Instance?.BeginJob(BestTimes.JobKey(jobIndex));
        HideJobResult();
    }

    // A replay being watched judges against its own copy of the store; its ghost must not replace the player's.
    private void KeepGhost(GhostTrack? track)
    {
        if (!Runtime.Input.IsPlayingBack && track is { Count: > 0 }) GhostStore.Save(track, Log);
    }

    /// <summary>The job at marker <paramref name="jobIndex"/> paid out.</summary>
    public void JobWon(int jobIndex)
    {
        float used = (RunClock.Instance?.Units ?? 0f) - _jobStartUnits;
        var judge = jobIndex >= 0 && jobIndex < jobStarTimes.Length ? jobStarTimes[jobIndex] : default;
        string key = BestTimes.JobKey(jobIndex);
        var (stars, isNew) = Judge(key, judge, used);
        if (isNew && RunClock.Instance?.JobRecording is { } track && track.Key == key) KeepGhost(track);
        Show(jobStars, jobTimeText, jobNewBest, key, stars, used, isNew);
        if (jobResult != null)
        {
            jobResult.SetActive(true);
            CancelCall(nameof(HideJobResult));
            ScheduleCall(nameof(HideJobResult), jobResultSeconds);
        }
        if (isNew) NewBestSet?.Invoke(key);
    }

    public void HideJobResult() => jobResult?.SetActive(false);

    private (int Stars, bool IsNew) Judge(string key, StarTimes judge, float used)
    {
        int stars = judge.StarsFor(used);
        bool isNew = BestTimes.Record(Prefs, key, used, stars);
        Log.Info($"{key} finished in {BestTimes.Format(used)} ({used:0} timer units), {stars} star{(stars == 1 ? "" : "s")}{(isNew ? ", a new best" : "")}.");
        return (stars, isNew);
    }

    private void Show(StarRow? row, TextLabel? time, SceneObject? newBest, string key, int stars, float used, bool isNew)
    {
        if (row != null) row.Shown = stars;
        if (time != null)
        {
            var best = BestTimes.Best(Prefs, key);
            time.Text = isNew || best == null ? "Time " + BestTimes.Format(used)
                : "Time " + BestTimes.Format(used) + "   Best " + BestTimes.Format(best.Value);
        }
        newBest?.SetActive(isNew);
    }
}
