using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Core;

namespace Kerbside.Game.Missions;

/// <summary>
/// The free-roam jobs as one set: which job runs, its own checkpoint count, and the free city given back when it
/// ends, won or lost: every job marker offered again, the job's content hidden and put back as it was built, the
/// arrow, the job text and the job's HUD panels gone, the countdown stopped.
/// </summary>
public sealed class FreeRoamJobs : Component
{
    public static FreeRoamJobs? Instance { get => _instance.Value; set => _instance.Value = value; }
    private static readonly RuntimeLocal<FreeRoamJobs> _instance = new();

    /// <summary>The job markers; <see cref="jobContents"/> holds each one's content root at the same index.</summary>
    public SceneObject?[] markers = Array.Empty<SceneObject?>();
    public SceneObject?[] jobContents = Array.Empty<SceneObject?>();
    public Core.Timer? timer;
    public SceneObject? time;
    public SceneObject? checkpointSlot;
    public TextLabel? helpText;
    public SceneObject? blackout;
    public SceneObject? mobileControls;
    public SceneObject? gameplayUI;
    public SceneObject? MainCamera;
    /// <summary>The notice shown when a job is lost; its text label gets the reason.</summary>
    public SceneObject? failNotice;
    public TextLabel? failNoticeText;

    private int _running = -1;
    private readonly List<Snapshot> _snapshots = new();

    private readonly record struct Snapshot(SceneObject Object, bool Active, Vector3 LocalPosition, Quaternion LocalRotation);

    /// <summary>The marker of the running job, or null when the player roams free.</summary>
    public SceneObject? RunningJob => _running >= 0 && _running < markers.Length ? markers[_running] : null;

    protected override void OnCreate()
    {
        Instance = this;
        if (GamePlayController.Instance != null) GamePlayController.Instance.freeRoamJobFailed = FailRunningJob;
        // The contents as built are what each new run starts from.
        foreach (var root in jobContents) if (root != null) Record(root);
    }

    protected override void OnDestroyed() { if (Instance == this) Instance = null; }

    private void Record(SceneObject o)
    {
        _snapshots.Add(new Snapshot(o, o.ActiveSelf, o.Transform.LocalPosition, o.Transform.LocalRotation));
        foreach (var c in o.Children) Record(c);
    }

    /// <summary>A marker's job was accepted: its content starts as built and its counter from 0.</summary>
    public void JobStarted(SceneObject marker)
    {
        _running = Array.IndexOf(markers, marker);
        if (_running >= 0 && _running < jobContents.Length && jobContents[_running] is { } root)
        {
            Restore(root, keepRootActive: true);
            root.SetActive(true);
        }
        failNotice?.SetActive(false);
        if (_running >= 0) Progress.RunRecords.Instance?.JobStarted(_running);
    }

    /// <summary>The running job paid out: the city is free again (the job's own closing steps still run).</summary>
    public void JobWon()
    {
        if (_running < 0) return;
        Progress.RunRecords.Instance?.JobWon(_running);
        Sound.SoundAndMusicController.Instance?.PlayMissionCompleteSound();
        GiveBack(lost: false);
    }

    /// <summary>The running job is lost (a hazard, the countdown); with no job running this does nothing.</summary>
    public void FailRunningJob(string reason)
    {
        if (_running < 0) return;
        Log.Info("Job failed: " + reason);
        if (failNoticeText != null) failNoticeText.Text = reason;
        failNotice?.SetActive(true);
        CancelCall(nameof(HideFailNotice));
        ScheduleCall(nameof(HideFailNotice), 3f);
        GiveBack(lost: true);
    }

    public void HideFailNotice() => failNotice?.SetActive(false);

    private void GiveBack(bool lost)
    {
        int job = _running;
        _running = -1;
        Progress.RunClock.Instance?.EndJob();
        if (job < jobContents.Length && jobContents[job] is { } root)
        {
            // A lost job's pending steps (a reward, a cut-scene) must not play out after it.
            if (lost) foreach (var c in root.GetComponentsInChildren<Component>(includeInactive: true)) c.CancelAllCalls();
            foreach (var chase in root.GetComponentsInChildren<StartCarChaseLevel>(includeInactive: true)) chase.ResetChase();
            markers[job]?.GetComponent<StartCarChaseLevel>()?.ResetChase();
            Restore(root, keepRootActive: false);
            root.SetActive(false);
        }
        // A job lost mid cut-scene or mid fade must not leave the player blind or without controls.
        if (Time.TimeScale != 0f) Time.TimeScale = 1f;
        blackout?.SetActive(false);
        gameplayUI?.SetActive(true);
        mobileControls?.SetActive(true);
        MainCamera?.SetActive(true);
        timer?.StopTimer();
        time?.SetActive(false);
        checkpointSlot?.SetActive(false);
        helpText?.SceneObject.Parent?.SetActive(false);
        Runtime.Find("CarArrow")?.SetActive(false);
        var player = Runtime.FindWithTag("Player");
        if (player != null && player.Children.Count > 2) player.Children[2].SetActive(false);
        MissionUtil.SetAll(markers, true);
    }

    private void Restore(SceneObject root, bool keepRootActive)
    {
        foreach (var s in _snapshots)
        {
            if (s.Object.IsDestroyed || !IsUnder(s.Object, root)) continue;
            s.Object.Transform.LocalPosition = s.LocalPosition;
            s.Object.Transform.LocalRotation = s.LocalRotation;
            if (s.Object == root && keepRootActive) continue;
            s.Object.SetActive(s.Active);
        }
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }
}
