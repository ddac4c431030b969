using System.Runtime.CompilerServices;
using Kerbside.Engine;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Input;
using Kerbside.Engine.Storage;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Core;

namespace Kerbside.Game.Replays;

/// <summary>
/// Records every visit of the gameplay scene and plays one back. A replay is the visit run again: the scene is
/// loaded afresh on a copy of the store as the visit began, from the same seed, and each frame gets the recorded
/// driving input and clicks in place of the player's. Playback can pause, run at ×0.25, ×1 or ×4 and seek (from the
/// nearest checkpoint of its world kept as it played, else on from where it is or again from the start, with nothing
/// drawn). The visit in progress keeps checkpoints of its world as it is recorded, so its replay plays in that same
/// world from the checkpoint of its first frame, seeks anywhere in it from the nearest one, and going back puts the
/// world back as the player left it, recording on (when a checkpoint cannot be put back, the replay loads the scene
/// again and runs the whole log instead).
/// Frames the world stood still in (a pause, an ad) are left out of the log unless a click came in them.
/// </summary>
[OutsideTheWorld]
public sealed class ReplayDirector
{
    private static readonly ConditionalWeakTable<GameRuntime, ReplayDirector> Directors = new();

    public enum DirectorMode { Idle, Recording, Playing }

    public static readonly float[] Speeds = { 0.25f, 1f, 4f };

    private readonly GameRuntime _rt;
    private Scene? _visitScene;
    private Replay? _rec;
    private ReplayFrame _cur;
    private bool _hasCur, _curRan;
    private int _clicksInCur;

    private Replay? _play;
    private ReplayCursor _cursor;
    private int _clickIndex;
    private int _planned;
    private bool _reloading, _returning;
    private int _tick;
    private VehicleController? _car;
    private string? _returnScene;

    private ReplayDirector(GameRuntime rt)
    {
        _rt = rt;
        rt.InputReady += OnInputReady;
        rt.Ui.Clicked += OnClicked;
        rt.FramePlanner = Plan;
        Store = ReplayStore.For(rt);
    }

    /// <summary>The director of this runtime (made on first use).</summary>
    public static ReplayDirector For(GameRuntime rt) => Directors.GetValue(rt, r => new ReplayDirector(r));

    public DirectorMode Mode { get; private set; }
    public ReplayStore Store { get; }

    /// <summary>The visit being recorded (or the one being played, when it is the visit in progress).</summary>
    public Replay? Recording => _rec;
    public Replay? Playing => _play;

    /// <summary>Most frames a seek runs between two drawn frames.</summary>
    public const int SeekFramesPerPass = 600;

    /// <summary>True while a seek (or the run back to the visit in progress) is still on its way.</summary>
    public bool Seeking => _planned > 0 || _restore != null || _handingBack;

    /// <summary>Frames of the replay run so far.</summary>
    public int Position { get; private set; }
    public bool Paused { get; set; }
    public int SpeedIndex { get; set; } = 1;
    public float Speed => Speeds[SpeedIndex];

    /// <summary>
    /// Where the scrub bar is being dragged to: the replay goes there when the pointer lets go, since going back means
    /// running the visit again and that would cut the drag short.
    /// </summary>
    public int? ScrubTarget { get; set; }

    /// <summary>Why the replay could not be played, shown on screen; null when it plays.</summary>
    public string? Failure { get; private set; }

    /// <summary>The bar's controls, set by the bar when the scene is built.</summary>
    internal ReplayBar? Bar { get; set; }

    // ---- the frame ----

    private int Plan()
    {
        if (Mode != DirectorMode.Playing) return 1;
        // The world is put back at the start of the frame that plays on from there (or goes live again).
        if (_restore != null || _handingBack) return 1;
        if (_planned > 0)
        {
            // A long seek runs in slices, each drawn, so the window keeps answering and the drive is seen going by.
            int n = Math.Min(_planned, SeekFramesPerPass);
            _planned -= n;
            return n;
        }
        // Back to the live drive once the replay's last frame has run whole, on the replay's store and inputs (its
        // clicks too: a pause it replays asks for no advert): this frame is the live drive's again.
        if (_returning && _play != null && Position >= _play.Log.FrameCount) return 1;
        if (Failure != null || _play == null || Paused || Position >= _play.Log.FrameCount) return 0;
        int left = _play.Log.FrameCount - Position;
        return SpeedIndex switch
        {
            0 => ++_tick % 4 == 0 ? 1 : 0,
            2 => Math.Min(4, left),
            _ => 1,
        };
    }

    private void OnInputReady()
    {
        // Once the menus are up and no full-screen ad covers them: a replay started under an ad would run its first
        // frames with the world held still by it.
        if (_pendingFile != null && !_rt.Scenes.IsLoading && _rt.Ui.BlockingOverlays == 0
            && _rt.Scenes.ActiveSceneName is not (GameConstants.Splash or GameConstants.Gameplay))
        {
            var file = _pendingFile;
            _pendingFile = null;
            PlayFile(file, _rt.Scenes.ActiveSceneName);
            // The replay's scene is loaded for the next frame: the menu still showing in this one is no scene
            // change to end the replay for.
            if (Mode == DirectorMode.Playing) return;
        }
        var scene = _rt.Scenes.Active;
        if (scene != _visitScene)
        {
            bool gameplay = scene.Name == GameConstants.Gameplay;
            _car = null; // the last scene's car, and all it holds, is not kept into the next
            if (Mode == DirectorMode.Recording) EndRecording();
            if (Mode == DirectorMode.Playing && !(gameplay && _reloading)) StopPlayback();
            _visitScene = gameplay ? scene : null;
            if (gameplay) BeginVisit(scene);
        }
        if (_visitScene == null) return;
        if (Mode == DirectorMode.Recording)
        {
            RecordFrame();
            KeepLiveCheckpoint();
        }
        else if (Mode == DirectorMode.Playing)
        {
            if (ScrubTarget is int to && !_rt.Input.GetMouseButton(MouseButton.Left))
            {
                ScrubTarget = null;
                SeekTo(to);
            }
            if (!_rt.WorldStill) PlayFrame();
            if (_rt.Input.GetKeyDown(Key.Escape))
            {
                _rt.Input.ConsumeKeyDown(Key.Escape);
                Back();
            }
            if (Mode == DirectorMode.Playing) Bar?.Show(this);
        }
    }

    private void BeginVisit(Scene scene)
    {
        _car = null;
        _rt.StartGameClockOver();
        if (Mode == DirectorMode.Playing && _play != null)
        {
            _reloading = false;
            _rt.Random.Reseed(_play.Seed);
            Position = 0;
            _cursor = default;
            _clickIndex = 0;
            if (_play.ContentHash != ContentHash(scene)) Fail(ReplayFormat.LevelMessage);
            return;
        }
        int seed = _rt.Random.Range(1, int.MaxValue);
        _rt.Random.Reseed(seed);
        _rec = new Replay { BuildId = BuildId, ContentHash = ContentHash(scene), Seed = seed };
        if (_rt.PlayerStore is MemoryPreferences m)
        {
            foreach (var (k, v) in m.IntSnapshot()) _rec.StoreInts[k] = v;
            foreach (var (k, v) in m.FloatSnapshot()) _rec.StoreFloats[k] = v;
        }
        _rec.LevelKey = LevelKeyOf(_rec);
        Notice();
        _hasCur = false;
        _clicksInCur = 0;
        _checkpoints.Clear();
        _handBack = null;
        _liveCheckpoints = true;
        Mode = DirectorMode.Recording;
    }

    /// <summary>What recording has cost so far: stopwatch ticks and bytes allocated, over this many frames (benchmarks read these).</summary>
    public long RecordTicks { get; private set; }
    public long RecordBytes { get; private set; }
    public long RecordCalls { get; private set; }

    private void RecordFrame()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp(), a0 = GC.GetAllocatedBytesForCurrentThread();
        Capture();
        RecordTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        RecordBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        RecordCalls++;
    }

    private void Capture()
    {
        CommitFrame();
        var car = Car();
        _cur = new ReplayFrame(_rt.Input.CaptureDriving(), car == null ? ReplayPedals.None : PedalsOf(car), car?.uiSteerInput ?? 0f);
        _curRan = _rt.Time.FrameDeltaTime > 0f;
        _hasCur = true;
    }

    private void CommitFrame()
    {
        if (_hasCur && _rec != null && (_curRan || _clicksInCur > 0)) _rec.Log.Append(_cur);
        _hasCur = false;
        _clicksInCur = 0;
        if (_bestKey != null) SaveBest();
    }

    private string? _bestKey;

    /// <summary>
    /// Keeps the visit being recorded as the best run of <paramref name="key"/> ("L3", "J2") once the frame that set
    /// the record is in its log. A replay being watched sets no best of its own.
    /// </summary>
    public void SaveBestWhenCommitted(string key)
    {
        if (Mode == DirectorMode.Recording && _rec != null) _bestKey = key;
    }

    private void SaveBest()
    {
        string key = _bestKey!;
        _bestKey = null;
        if (_rec == null || _rec.Log.FrameCount == 0) return;
        try { Store.SaveBest(key, _rec); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _rt.Log.Error($"The best run of {key} could not be saved as a replay: {e.Message}");
        }
    }

    // Controls that end the visit (home, the same level again, the next one, leaving from the exit dialogue): a replay
    // is the visit itself, so it plays up to the press and no further (files kept before this are played so too).
    private static bool LeavesTheVisit(SceneObject o) => o.Name is "RestartButton" or "HomeButton" or "NextButton"
        or "CompleteRestartButton" or "CompleteHomeButton" or "FailRestartButton" or "FailHomeButton" or "TimeUpRestartButton"
        or "TimeUpHomeButton" or "ExitYes";

    private void OnClicked(Component control)
    {
        if (Mode != DirectorMode.Recording || _rec == null || !_hasCur) return;
        var o = control.SceneObject;
        if (o.Scene != _visitScene || o.Name.StartsWith("Replay", StringComparison.Ordinal) || LeavesTheVisit(o)) return;
        _rec.Log.AddClick(ControlId(o));
        _clicksInCur++;
    }

    private void PlayFrame()
    {
        if (_play == null || Failure != null) return;
        if (_handingBack && HandBack()) return;
        if (_takeHandBack)
        {
            // The drive as the player left it, before its replay starts over in the same world.
            _takeHandBack = false;
            try { _handBack = _checkpoints.Take(_rt); }
            catch (Exception e) { _rt.Log.Error($"The drive could not be kept to go back to: {e.GetType().Name}: {e.Message}"); }
        }
        if (_restore != null && !PutBack()) return;
        if (Position >= _play.Log.FrameCount)
        {
            if (_returning) LiveAgain();
            return;
        }
        KeepCheckpoint();
        var f = _play.Log.FrameAt(Position, ref _cursor);
        _rt.Input.PlayBack(f.Driving);
        if (Car() is { } car)
        {
            car.uiGas = (f.Pedals & ReplayPedals.Gas) != 0;
            car.uiBrake = (f.Pedals & ReplayPedals.Brake) != 0;
            car.uiLeft = (f.Pedals & ReplayPedals.Left) != 0;
            car.uiRight = (f.Pedals & ReplayPedals.Right) != 0;
            car.uiHandbrake = (f.Pedals & ReplayPedals.Handbrake) != 0;
            car.uiSteerInput = f.WheelSteer;
        }
        var clicks = _play.Log.Clicks;
        while (_clickIndex < clicks.Count && clicks[_clickIndex].Frame <= Position)
        {
            if (clicks[_clickIndex].Frame == Position && FindControl(clicks[_clickIndex].Control) is { } o && !LeavesTheVisit(o)) _rt.Ui.QueueClick(o);
            _clickIndex++;
        }
        Position++;
    }

    // ---- starting, seeking, leaving ----

    /// <summary>
    /// Plays the visit in progress from its start (the Replay button of the completion, fail and pause screens): in its
    /// own world from the checkpoint of its first frame, once the drive as it stands is kept to go back to; or, when
    /// that checkpoint cannot be put back, in the scene loaded again.
    /// </summary>
    public void PlayCurrentVisit()
    {
        if (Mode != DirectorMode.Recording || _rec == null) return;
        CommitFrame();
        SaveLast();
        var start = _liveCheckpoints ? _checkpoints.At(0) : null;
        if (start == null || !start.CanPutBack(_rt))
        {
            if (_liveCheckpoints) _rt.Log.Info("The replay loads the drive again: its first frame's checkpoint cannot be put back.");
            StartPlayback(_rec, returnScene: null);
            return;
        }
        StartPlayback(_rec, returnScene: null, reload: false);
        Position = 0; // from its start, not where an earlier replay of the drive was left
        _liveCheckpoints = false;
        _takeHandBack = true;
        _restore = start;
        _restoreTarget = 1;
    }

    /// <summary>Plays a saved replay; one that cannot be played shows why and plays nothing.</summary>
    public void PlayFile(string path, string returnScene)
    {
        Replay r;
        try
        {
            r = ReplayStore.Load(path);
            if (r.BuildId != BuildId) throw new ReplayFileException(ReplayFormat.BuildMessage);
        }
        catch (ReplayFileException e)
        {
            ShowRefusal(e.Message);
            return;
        }
        if (Mode == DirectorMode.Recording) EndRecording();
        StartPlayback(r, returnScene);
    }

    private void StartPlayback(Replay r, string? returnScene, bool reload = true)
    {
        _play = r;
        _returnScene = returnScene;
        ScrubTarget = null;
        Failure = null;
        Paused = false;
        SpeedIndex = 1;
        Mode = DirectorMode.Playing;
        if (reload) Reload();
    }

    private void Reload()
    {
        var standIn = new MemoryPreferences();
        foreach (var (k, v) in _play!.StoreInts) standIn.SetInt(k, v);
        foreach (var (k, v) in _play.StoreFloats) standIn.SetFloat(k, v);
        standIn.Flush();
        _rt.UseStandInStore(standIn);
        _rt.Input.StopPlayback();
        _reloading = true;
        _rt.Time.TimeScale = 1f;
        _rt.Scenes.Load(GameConstants.Gameplay);
        Position = 0;
        _planned = 1;
        _checkpoints.Clear();
        _liveCheckpoints = false;
        _handBack = null;
        _restore = null;
    }

    /// <summary>
    /// Moves the replay to <paramref name="frame"/>: from the nearest checkpoint before it when there is one the
    /// world can be put back to (see <see cref="ReplayCheckpoints"/>), else onwards by running there, or backwards by
    /// running again from the start.
    /// </summary>
    public void SeekTo(int frame)
    {
        if (Mode != DirectorMode.Playing || _play == null || Failure != null || _returning || _handingBack) return;
        frame = Math.Clamp(frame, 0, _play.Log.FrameCount);
        _restore = null;
        if (_checkpoints.Before(frame) is { } c && (c.Frame > Position || frame < Position))
        {
            if (c.CanPutBack(_rt))
            {
                _restore = c;
                _restoreTarget = frame;
                _planned = 0;
                return;
            }
            LongWay(frame, c);
        }
        if (frame >= Position) { _planned = frame - Position; return; }
        Reload();
        _planned = Math.Max(1, frame);
    }

    private readonly ReplayCheckpoints _checkpoints = new();
    private ReplayCheckpoints.Entry? _restore;
    private int _restoreTarget;
    // The checkpoints are the visit in progress's, taken as it was recorded (its first frame's among them).
    private bool _liveCheckpoints;
    // The drive as the player left it for its replay, put back when they go back to it.
    private WorldCheckpoint? _handBack;
    private bool _takeHandBack, _handingBack;

    /// <summary>Checkpoints kept of the replay being played (tests and benchmarks read them).</summary>
    internal ReplayCheckpoints Checkpoints => _checkpoints;

    /// <summary>Seeks that ran from the start or from where the replay stood, for want of a checkpoint to put back.</summary>
    public int SlowSeeks { get; private set; }

    // The frame that plays the checkpoint's frame: the world goes back to it, then runs on to the target.
    private bool PutBack()
    {
        var c = _restore!;
        _restore = null;
        bool back;
        try { back = c.TryPutBack(_rt); }
        catch (Exception e)
        {
            // Part of the world may have been put back: only running it again from the start is sure to be right.
            _rt.Log.Error($"Putting the replay back to frame {c.Frame} failed: {e.GetType().Name}: {e.Message}");
            SlowSeeks++;
            _checkpoints.Clear();
            Reload();
            _planned = Math.Max(1, _restoreTarget);
            return false;
        }
        if (back)
        {
            Position = c.Frame;
            _cursor = c.Cursor;
            _clickIndex = c.ClickIndex;
            _car = null;
            _planned = Math.Max(0, _restoreTarget - c.Frame - 1);
            return true;
        }
        LongWay(_restoreTarget, c);
        if (_restoreTarget > Position)
        {
            _planned = _restoreTarget - Position - 1;
            return true;
        }
        Reload();
        _planned = Math.Max(1, _restoreTarget);
        return false;
    }

    // The world cannot be put back exactly to the checkpoint: the long way, which always lands right.
    private void LongWay(int target, ReplayCheckpoints.Entry c)
    {
        SlowSeeks++;
        _rt.Log.Info($"Replay seek to frame {target} runs the long way: the checkpoint at {c.Frame} could not be put back.");
        _checkpoints.Clear();
    }

    private void KeepCheckpoint()
    {
        // From the replay's second frame: by then its bar and cameras have taken over, as at every later one.
        if (!_checkpoints.Due(Position)) return;
        // A world that cannot be copied still plays; its seeks take the long way.
        try { _checkpoints.Add(Position, _cursor, _clickIndex, _rt); }
        catch (Exception e) { _rt.Log.Error($"The replay could not keep a checkpoint at frame {Position}: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>What keeping checkpoints of the drive as it is recorded has cost: stopwatch ticks over this many, and the longest (benchmarks read these).</summary>
    public long LiveCheckpointTicks { get; private set; }
    public long LiveCheckpointMaxTicks { get; private set; }
    public int LiveCheckpointCount { get; private set; }

    /// <summary>
    /// Whether the drive keeps a checkpoint every few seconds as it is recorded, so that its replay seeks anywhere
    /// at once the first time too. Off: a checkpoint costs the frame that takes it tens of milliseconds, a hitch the
    /// player would feel every few seconds of driving. The drive then keeps only its first frame's (taken in the
    /// frame after the scene's load, where nobody sees it), its replay keeps the rest as it plays.
    /// </summary>
    public bool KeepsCheckpointsWhileDriving { get; set; }

    // As the drive is recorded: its first frame, then (when kept while driving) as a replay keeps them. The frame
    // about to be recorded is the one a replay plays next from here, and the drive runs on the player's store, whose
    // values go with the copy.
    private void KeepLiveCheckpoint()
    {
        if (!_liveCheckpoints || _rec == null) return;
        var log = _rec.Log;
        int n = log.FrameCount;
        if (n == 0 ? _checkpoints.Has(0) : !KeepsCheckpointsWhileDriving || !_checkpoints.Due(n)) return;
        if (_rt.PlayerStore is not MemoryPreferences store)
        {
            _liveCheckpoints = false;
            return;
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            var cursor = log.RunCount == 0 ? default : new ReplayCursor { Run = log.RunCount - 1, FirstFrame = n - log.Run(log.RunCount - 1).Length };
            var e = _checkpoints.Add(n, cursor, log.Clicks.Count, _rt, store);
            if (e.World.ReachesPlayerStore)
            {
                // Put back to be replayed on a stand-in, that world would still write to the player's progress.
                _rt.Log.Error("The drive keeps no checkpoints: something of its world holds the player's own store.");
                _checkpoints.Clear();
                _liveCheckpoints = false;
            }
        }
        catch (Exception e) { _rt.Log.Error($"The drive could not keep a checkpoint at frame {n}: {e.GetType().Name}: {e.Message}"); }
        long took = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        LiveCheckpointTicks += took;
        LiveCheckpointMaxTicks = Math.Max(LiveCheckpointMaxTicks, took);
        LiveCheckpointCount++;
    }

    public void SeekToSeconds(float seconds) => SeekTo((int)MathF.Round(seconds / Replay.FrameLength));

    /// <summary>Leaves the replay: back to the visit in progress where it was, or to the screen a saved replay was opened from.</summary>
    public void Back()
    {
        if (Mode != DirectorMode.Playing) return;
        if (_returnScene == null && _play == _rec && Failure == null)
        {
            if (_handBack != null && _handBack.CanRestore(_rt))
            {
                // Put back at the start of the next frame, which is the drive's again.
                _handingBack = true;
                _restore = null;
                _planned = 0;
                ScrubTarget = null;
                return;
            }
            _returning = true;
            Paused = false;
            _planned = _play!.Log.FrameCount - Position;
            if (_planned == 0) GoLive();
            return;
        }
        string target = _returnScene ?? GameConstants.MainMenu;
        StopPlayback();
        if (Menus.LoadingManager.Instance != null) Menus.LoadingManager.Instance.LoadScene(target);
        else _rt.Scenes.Load(target);
    }

    // The drive as the player left it, put back; false (the replay then runs on to the end instead) when it cannot be.
    private bool HandBack()
    {
        _handingBack = false;
        var w = _handBack!;
        bool back;
        try { back = w.TryRestore(_rt); }
        catch (Exception e)
        {
            // Part of the world may have been put back: only the whole log run again from the start is sure to be right.
            _rt.Log.Error($"Putting the drive back failed: {e.GetType().Name}: {e.Message}");
            Reload();
            _returning = true;
            _planned = _play!.Log.FrameCount;
            return true;
        }
        if (!back)
        {
            _returning = true;
            _planned = Math.Max(0, _play!.Log.FrameCount - Position - 1);
            return false;
        }
        LiveAgain();
        return true;
    }

    // This frame is the live drive's: into its log, or a later replay would be a frame short.
    private void LiveAgain()
    {
        GoLive();
        RecordFrame();
        KeepLiveCheckpoint();
    }

    private void GoLive()
    {
        _returning = false;
        ToPlayersStore();
        _rt.Input.StopPlayback();
        _play = null;
        _handBack = null;
        // Still the drive's own world: its checkpoints (and those its replay kept) hold for the next replay of it.
        _liveCheckpoints = _checkpoints.At(0) is { } first && first.CanPutBack(_rt);
        if (!_liveCheckpoints) _checkpoints.Clear();
        Bar?.Hide();
        Mode = DirectorMode.Recording;
        _hasCur = false;
    }

    // The replay ran on its own store, and a setting it changed (a click in its visit's settings panel) reached the
    // running game; the player's own settings stand again once it ends.
    private void ToPlayersStore()
    {
        _rt.UseStandInStore(null);
        Menus.SettingsController.Apply(_rt);
    }

    private void StopPlayback()
    {
        ToPlayersStore();
        _rt.Input.StopPlayback();
        _play = null;
        _returning = false;
        _reloading = false;
        Failure = null;
        Mode = DirectorMode.Idle;
        _checkpoints.Clear();
        _liveCheckpoints = false;
        _handBack = null;
        _takeHandBack = _handingBack = false;
        _restore = null;
    }

    private void Fail(string message)
    {
        Failure = message;
        _rt.Log.Error("Replay refused: " + message);
    }

    // A file that cannot be played: the message on a screen of its own, nothing run.
    private void ShowRefusal(string message)
    {
        _rt.Log.Error("Replay refused: " + message);
        LastRefusal = message;
        Notice().Show(message);
    }

    private ReplayNotice Notice()
    {
        if (_notice is { IsDestroyed: false } n) return n;
        var o = new SceneObject("ReplayNotice");
        o.KeepAcrossLoads();
        _notice = o.AddComponent<ReplayNotice>();
        _notice.Director = this;
        return _notice;
    }

    // The game is closing (its persistent objects go last): a drive still being recorded is kept as the last replay.
    internal void GameEnding()
    {
        if (Mode == DirectorMode.Recording) EndRecording();
    }

    private ReplayNotice? _notice;

    /// <summary>The last message a replay file was refused with.</summary>
    public string? LastRefusal { get; private set; }

    private string? _pendingFile;

    /// <summary>Plays a replay file once the game has reached its menus (a replay asked for at start-up).</summary>
    public void PlayFileWhenReady(string path) => _pendingFile = path;

    private void EndRecording()
    {
        CommitFrame();
        SaveLast();
        _checkpoints.Clear();
        _liveCheckpoints = false;
        // Copies of the drive's world: kept, they would hold the whole scene the player has left.
        _handBack = null;
        _restore = null;
        _takeHandBack = _handingBack = false;
        Mode = DirectorMode.Idle;
    }

    private void SaveLast()
    {
        if (_rec == null || _rec.Log.FrameCount == 0) return;
        try { Store.SaveLast(_rec); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _rt.Log.Error($"The replay could not be saved: {e.Message}");
        }
    }

    // ---- what identifies things ----

    private VehicleController? Car()
    {
        if (_car is { IsDestroyed: false } c && c.SceneObject.ActiveInHierarchy && c.SceneObject.Tag == "Player") return c;
        _car = _rt.FindWithTag("Player")?.GetComponent<VehicleController>();
        return _car;
    }

    private static ReplayPedals PedalsOf(VehicleController c) =>
        (c.uiGas ? ReplayPedals.Gas : 0) | (c.uiBrake ? ReplayPedals.Brake : 0) | (c.uiLeft ? ReplayPedals.Left : 0)
        | (c.uiRight ? ReplayPedals.Right : 0) | (c.uiHandbrake ? ReplayPedals.Handbrake : 0);

    /// <summary>A control as "path#n": its path in the scene and which of the objects with that path it is.</summary>
    public string ControlId(SceneObject o)
    {
        string path = o.Path;
        int n = 0;
        foreach (var x in _rt.AllObjects)
        {
            if (x == o) break;
            if (x.Scene == o.Scene && !x.IsDestroyed && x.Path == path) n++;
        }
        return path + "#" + n;
    }

    private SceneObject? FindControl(string id)
    {
        int hash = id.LastIndexOf('#');
        if (hash < 0 || !int.TryParse(id.AsSpan(hash + 1), out int n)) return null;
        var path = id[..hash];
        foreach (var x in _rt.AllObjects)
            if (x.Scene == _visitScene && !x.IsDestroyed && x.Path == path && n-- == 0) return x;
        return null;
    }

    private static string LevelKeyOf(Replay r) =>
        r.StoreInts.GetValueOrDefault(GameConstants.SelectedCareer, 0) != 0
            ? "L" + (r.StoreInts.GetValueOrDefault(GameConstants.SelectedLevel, 0) + 1)
            : "Free";

    /// <summary>The build: the game, the engine and the physics library it runs on.</summary>
    public static readonly ulong BuildId = Fnv(
        typeof(ReplayDirector).Assembly.ManifestModule.ModuleVersionId.ToString()
        + typeof(GameRuntime).Assembly.ManifestModule.ModuleVersionId
        + string.Join(",", typeof(GameRuntime).Assembly.GetReferencedAssemblies().Select(a => a.FullName).Order(StringComparer.Ordinal)));

    /// <summary>The level as built: every object's path, place and turn, so a moved checkpoint is a changed level.</summary>
    public static uint ContentHash(Scene scene)
    {
        uint h = 2166136261;
        void Mix(int v) { unchecked { h = (h ^ (uint)v) * 16777619; } }
        var stack = new Stack<SceneObject>();
        for (int i = scene.Roots.Count - 1; i >= 0; i--) stack.Push(scene.Roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed) continue;
            foreach (char c in o.Name) Mix(c);
            var p = o.Transform.Position;
            var q = o.Transform.Rotation;
            Mix(BitConverter.SingleToInt32Bits(p.X)); Mix(BitConverter.SingleToInt32Bits(p.Y)); Mix(BitConverter.SingleToInt32Bits(p.Z));
            Mix(BitConverter.SingleToInt32Bits(q.X)); Mix(BitConverter.SingleToInt32Bits(q.Y)); Mix(BitConverter.SingleToInt32Bits(q.Z));
            var kids = o.Children;
            for (int i = kids.Count - 1; i >= 0; i--) stack.Push(kids[i]);
        }
        return h;
    }

    private static ulong Fnv(string s)
    {
        ulong h = 14695981039346656037;
        foreach (char c in s) unchecked { h = (h ^ c) * 1099511628211; }
        return h;
    }
}
