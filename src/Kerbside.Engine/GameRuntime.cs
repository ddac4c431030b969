using Kerbside.Engine.Animation;
using Kerbside.Engine.App;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Input;
using Kerbside.Engine.Logging;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Settings;
using Kerbside.Engine.Storage;
using Kerbside.Engine.UI;

namespace Kerbside.Engine;

/// <summary>
/// The running engine: scene graph, frame loop, time, scheduler, input, UI, physics, audio and the store.
///
/// One runtime runs in a flow of control at a time (<see cref="Current"/>): the game's singletons and its few
/// switches keep their live value in static slots that each flow sees for itself (<see cref="AsyncLocal{T}"/>),
/// so tests run games side by side on the worker threads of the test runner, each seeing only its own. Disposing
/// a runtime destroys every object, persistent ones included, so each singleton's destroy hook clears its slot and
/// the next runtime of the flow starts clean. The window is the one thing a process has once: the tests that
/// open it run one at a time.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    private static readonly AsyncLocal<GameRuntime?> _current = new();
    private readonly List<SceneObject> _objects = new();
    private bool _disposed;

    /// <summary>
    /// Makes now what the runtime's first removal of a component or child (its comparers) and first event delivery or
    /// tree switch (the shared pool's shelves for the copies they rent) would make in a frame mid-drive.
    /// </summary>
    private static void PrimeFirstUse()
    {
        _ = EqualityComparer<Component>.Default;
        _ = EqualityComparer<SceneObject>.Default;
        for (int size = 16; size <= 64; size *= 2)
        {
            PrimePool<Component>(size);
            PrimePool<SceneObject>(size);
        }
    }

    // Two at once, as a handler that raises another event rents: the first goes back to the thread's own slot, the
    // second makes the pool's shelves.
    private static void PrimePool<T>(int size)
    {
        var pool = System.Buffers.ArrayPool<T>.Shared;
        T[] a = pool.Rent(size), b = pool.Rent(size);
        pool.Return(a);
        pool.Return(b);
    }

    public GameRuntime(IPreferences? prefs = null, Logger? log = null, bool headless = true)
    {
        if (_current.Value != null) throw new InvalidOperationException("A game runtime is already running here; dispose it before starting another.");
        _current.Value = this;
        Headless = headless;
        Log = log ?? new Logger();
        PrimeFirstUse();
        _store = prefs ?? new MemoryPreferences();
        Time = new GameTime();
        Input = new InputState();
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Ui = new UiSystem(this);
        Gui = new ImmediateGui(this);
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem();
        App = new AppServices(this);
        // Headless runs (tests, tools) start from one seed so that every run of them goes the same way.
        Random = new GameRandom(headless ? 1 : null);
        Screen = new ScreenInfo();
        Render = new RenderSettings();
        Log.Clock ??= () => Time.UnscaledTimeExact;
    }

    /// <summary>The runtime new scene objects join.</summary>
    public static GameRuntime? Current => _current.Value;

    public bool Headless { get; }
    public Logger Log { get; }
    /// <summary>The store the game reads and writes: the player's own, or a stand-in while <see cref="UseStandInStore"/> has one.</summary>
    public IPreferences Prefs => _standIn ?? _store;

    /// <summary>The player's own store, whatever stands in for it.</summary>
    public IPreferences PlayerStore => _store;

    private readonly IPreferences _store;
    private IPreferences? _standIn;

    /// <summary>
    /// Points the game at another store (a replay runs on a copy of the store as its visit began, so nothing it does
    /// reaches the player's progress); null gives the player's own back.
    /// </summary>
    public void UseStandInStore(IPreferences? store) => _standIn = store;
    public GameTime Time { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public UiSystem Ui { get; }
    public ImmediateGui Gui { get; }
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }
    public AppServices App { get; }
    public GameRandom Random { get; }
    public ScreenInfo Screen { get; }
    public RenderSettings Render { get; }

    /// <summary>Outside-service identifiers and ad-network tunables (set by the host at start-up).</summary>
    public GameSettings Settings { get; set; } = GameSettings.Defaults;

    /// <summary>The simulated ad network (created at first use, so it reads the settings the host has set).</summary>
    public Ads.AdNetwork Ads => _ads ??= new Ads.AdNetwork(this);
    private Ads.AdNetwork? _ads;

    /// <summary>The window backend, or null when headless.</summary>
    public IPlatformBackend? Backend { get; set; }

    internal Lifecycle Lifecycle { get; }
    internal Scheduler Scheduler { get; }
    internal RoutineRunner Routines { get; }
    internal List<Animator> Animators { get; } = new();

    /// <summary>Live hook counts, for diagnostics and benchmarks.</summary>
    public int FrameHookCount => Lifecycle.Frame.Count;
    public int PendingCallCount => Scheduler.PendingCount;
    public int RoutineCount => Routines.Count;
    public int ObjectCount => _objects.Count;

    /// <summary>Time spent in the physics steps of the last frame, milliseconds.</summary>
    public double LastPhysicsMs { get; private set; }

    /// <summary>
    /// Raised every frame once the devices have been read into <see cref="Input"/> and before the UI takes the
    /// pointer: where a recorder reads what the player does, and where a playback puts in what was recorded.
    /// </summary>
    public event Action? InputReady;

    /// <summary>
    /// When set, asked at the start of each <see cref="RunFrame"/> how many frames of the world to run in it: 1 is
    /// an ordinary frame; several run back to back and only the last is drawn (fast playback, seeking); 0 runs a
    /// frame in which the world stands still (no game time, no physics, no hooks of the scene) while input, the UI,
    /// the GUI pass and drawing go on.
    /// </summary>
    public Func<int>? FramePlanner { get; set; }

    /// <summary>
    /// Starts the game clock over from this frame, as at the start of a run: scaled time counts from this frame and
    /// the physics steps fall as in a fresh runtime, whatever ran before. Delayed calls and waits on scaled time keep
    /// what they had left. Called at the first frame of a visit, so that every run of it ticks alike.
    /// </summary>
    public void StartGameClockOver()
    {
        double shift = Time.StartScaledClockOver();
        Scheduler.ShiftScaled(shift);
        Routines.ShiftScaled(shift);
    }

    /// <summary>
    /// Components whose after-frame hook still runs in a frame in which the world stands still (a camera that looks
    /// round a paused replay). They must only look at the world. Destroyed ones drop out by themselves.
    /// </summary>
    public List<Component> RunWhileStill { get; } = new();

    /// <summary>True during a frame in which the world stands still (see <see cref="FramePlanner"/>).</summary>
    public bool WorldStill { get; private set; }

    /// <summary>Raised after a scene's objects have been destroyed by a load.</summary>
    public event Action<Scene>? SceneUnloadedEvent;

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDelta"/> seconds. The order, every frame:
    /// 1. finish a pending scene load whose last build step is done (or run the next step of an asynchronous one);
    /// 2. read the devices into the input state, then the UI's pointer events (clicks on buttons, toggles, sliders);
    ///    then the first-frame hooks of components that became live since the last frame;
    /// 3. the physics steps due (fixed step of scaled time, at most <see cref="GameTime.MaxPhysicsStepsPerFrame"/>):
    ///    each runs the physics-step hooks, then the physics world, then trigger and contact events;
    /// 4. the every-frame hooks;
    /// 5. delayed and repeating calls that are due, then staged routines;
    /// 6. the after-frame hooks, then the animation IK pass (IK hooks, then the rigs solve);
    /// 7. the immediate-mode GUI pass, then drawing (3D, UI, GUI) unless headless, then sound;
    /// 8. destroys requested during the frame; the preferences store writes itself out if anything changed.
    /// </summary>
    public void RunFrame(float unscaledDelta, bool draw = true)
    {
        MakeCurrent();
        int frames = FramePlanner?.Invoke() ?? 1;
        if (frames <= 0)
        {
            WorldStill = true;
            try { RunOneFrame(unscaledDelta, draw); }
            finally { WorldStill = false; }
            return;
        }
        for (int i = 0; i < frames; i++) RunOneFrame(unscaledDelta, draw && i == frames - 1);
    }

    private void RunOneFrame(float unscaledDelta, bool draw)
    {
        bool still = WorldStill;
        Time.BeginFrame(unscaledDelta, advanceGameTime: !still);

        // 1
        try { Scenes.Update(); }
        catch (Exception e) { Log.Error($"Scene loading failed: {e.Message}"); }

        // 2
        try { Backend?.PollInput(this); }
        catch (Exception e) { Log.Error($"Reading the input devices failed: {e.Message}"); }
        Input.BeginFrame(Time.UnscaledDeltaTime);
        try { InputReady?.Invoke(); }
        catch (Exception e) { Log.Error($"Input hand-off failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        try { Ui.ProcessInput(); }
        catch (Exception e) { Log.Error($"UI input failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        if (!still) RunWorld();
        else
        {
            RunWhileStill.RemoveAll(c => c.IsDestroyed);
            foreach (var c in RunWhileStill)
                if (c.IsActiveAndEnabled) Lifecycle.Safe(c, "OnAfterFrame", static x => x.RunOnAfterFrame());
        }

        // 7
        Gui.BeginFrame();
        Lifecycle.RunGui(Gui);
        DrawSaveNotice();
        if (draw && !Headless && Backend != null)
        {
            try { Backend.Draw(this); }
            catch (Exception e) { Log.Error($"Drawing failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
        Audio.Advance(Time.UnscaledDeltaTime);
        try { Backend?.UpdateAudio(this); }
        catch (Exception e) { Log.Error($"Sound output failed: {e.Message}"); }

        // 8
        Lifecycle.ProcessDestroyQueue();
        Lifecycle.Compact();
        FlushPrefs();
    }

    /// <summary>True when frames are drawn (a window is open).</summary>
    public bool Draws => !Headless && Backend != null;

    /// <summary>
    /// Draws the last frame again, with no frame run: nothing moves in the world, no hook runs, no game time passes
    /// and the UI and the GUI show what the last frame left. Moving things are drawn at <see cref="GameTime.DrawLead"/>
    /// past that frame. The devices' presses and mouse motion since are kept for the next frame.
    /// </summary>
    public void DrawBetweenFrames()
    {
        MakeCurrent();
        if (!Draws) return;
        try { Backend!.DrawBetweenFrames(this); }
        catch (Exception e) { Log.Error($"Drawing failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    // Steps 2 (first frames) to 6: what a frame does to the world.
    private void RunWorld()
    {
        Lifecycle.StartPending();

        // 3
        int steps = Time.TakeDueSteps();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++)
        {
            Time.InPhysicsStep = true;
            Lifecycle.RunPhysicsStep();
            try { Physics.Step(Time.FixedDeltaTime); }
            catch (Exception e) { Log.Error($"Physics step failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
            Time.InPhysicsStep = false;
            Physics.DispatchEvents();
        }
        LastPhysicsMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

        // 4
        Lifecycle.RunFrame();

        // 5
        Scheduler.RunDue();
        Routines.RunAll();

        // 6
        Lifecycle.RunAfterFrame();
        Lifecycle.RunIkPass();
        for (int i = 0; i < Animators.Count; i++) // rigs only pose bones here; the list does not change
        {
            var a = Animators[i];
            try { a.AfterIkPass(); }
            catch (Exception e) { Lifecycle.HookFailed(a, "IK solve", e); }
        }
    }

    /// <summary>
    /// Writes the store if it changed. A failure is logged once, shown on screen for as long as saving fails and
    /// retried (the store spaces its attempts); the first write that works again says so.
    /// </summary>
    public void FlushPrefs()
    {
        if (_standIn is { IsDirty: true } standIn) standIn.Flush();
        if (!_store.IsDirty) return;
        try
        {
            _store.Flush();
            if (SaveFailure != null && !_store.IsDirty)
            {
                SaveFailure = null;
                Log.Info("Progress is being saved again.");
                _savedAgainUntil = Time.UnscaledTimeExact + 4;
            }
        }
        catch (Exception e)
        {
            if (SaveFailure != e.Message) Log.Error($"Saving progress failed: {e.Message} Trying again every few seconds.");
            SaveFailure = e.Message;
        }
    }

    /// <summary>Why progress cannot be saved, while that lasts; null when saving works.</summary>
    public string? SaveFailure { get; private set; }

    private double _savedAgainUntil = double.NegativeInfinity;

    /// <summary>The text of the save warning on screen this frame, or null.</summary>
    public string? SaveNotice =>
        SaveFailure != null ? "Progress is NOT being saved: " + Cut(SaveFailure, 90) + " Retrying..."
        : Time.UnscaledTimeExact < _savedAgainUntil ? "Progress saved again."
        : MovedAsideNotice;

    // A save that could not be read was kept aside and play starts fresh: the player is told, not only the log.
    private string? MovedAsideNotice =>
        _store is FilePreferences { MovedAsidePath: { } aside } && Time.UnscaledTimeExact < MovedAsideNoticeSeconds
            ? "Your save could not be read. It was kept as " + Cut(Path.GetFileName(aside), 60) + " and the game starts fresh."
            : null;

    /// <summary>How long the notice about a save kept aside stays on screen after start-up.</summary>
    public const double MovedAsideNoticeSeconds = 12;

    private void DrawSaveNotice()
    {
        if (SaveNotice is not { } text) return;
        float w = Math.Min(760, Screen.Width - 20);
        Gui.Notice(new Rect(MathF.Round((Screen.Width - w) / 2), 10, w, 56), text, 1.1f);
    }

    private static string Cut(string text, int max) => text.Length <= max ? text : text[..max] + "...";

    // ---- lookups ----

    private static bool Visible(SceneObject o) => !o.IsDestroyed && o.Scene.IsLoaded;

    /// <summary>The first active object with this name, in the loaded scenes.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects) if (o.Name == name && Visible(o) && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>The first object with this name, active or not.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var o in _objects) if (o.Name == name && Visible(o)) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        var tagged = Tagged(tag);
        for (int i = 0; i < tagged.Count; i++)
            if (tagged[i] is var o && o.Tag == tag && Visible(o) && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    /// <summary>The same, added to <paramref name="into"/> (for callers that look every frame).</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        var tagged = Tagged(tag);
        for (int i = 0; i < tagged.Count; i++)
            if (tagged[i] is var o && o.Tag == tag && Visible(o) && o.ActiveInHierarchy) into.Add(o);
    }

    // The objects of each tag but the default one, in creation order: the game asks for its car by tag every frame,
    // and a walk of the whole city for it cost more than the rest of a headless frame.
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);
    private long _serial;

    private readonly List<SceneObject> _noneTagged = new();

    /// <summary>Every object with this tag (the default tag: every object), in creation order, live or not.</summary>
    internal IReadOnlyList<SceneObject> TaggedObjects(string tag) => Tagged(tag);

    private List<SceneObject> Tagged(string tag) =>
        tag == SceneObject.Untagged ? _objects : _byTag.TryGetValue(tag, out var list) ? list : _noneTagged;

    internal void Retagged(SceneObject o, string oldTag)
    {
        if (oldTag != SceneObject.Untagged && _byTag.TryGetValue(oldTag, out var old)) old.Remove(o);
        // Retagged while being destroyed: it leaves the lookups now.
        if (o.Tag == SceneObject.Untagged || o.IsDestroyed) return;
        if (!_byTag.TryGetValue(o.Tag, out var list)) _byTag[o.Tag] = list = new List<SceneObject>();
        int i = list.Count;
        while (i > 0 && list[i - 1].Serial > o.Serial) i--;
        list.Insert(i, o);
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (!Visible(o) || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null && (includeInactive || c is not Component comp || comp.Enabled)) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (!Visible(o) || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.ComponentList)
                if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) list.Add(t);
        }
        return list;
    }

    // ---- what belongs to this game rather than to the process ----

    private object?[] _locals = new object?[16];

    internal object? GetLocal(int id) => id < _locals.Length ? _locals[id] : null;

    internal void SetLocal(int id, object? value)
    {
        if (id >= _locals.Length) Array.Resize(ref _locals, Math.Max(id + 1, _locals.Length * 2));
        _locals[id] = value;
    }

    /// <summary>Bumped when an object that has children or components moves in the hierarchy (order caches key on it).</summary>
    internal int HierarchyVersion;

    /// <summary>
    /// Makes this the runtime of the calling flow. A host made in one flow and driven from another (a test fixture
    /// made beforehand) takes over the flow that drives it, so the objects it builds join it.
    /// </summary>
    internal void MakeCurrent()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_current.Value != this) _current.Value = this;
    }

    /// <summary>Every object of the loaded scenes (and kept ones), in creation order.</summary>
    public IReadOnlyList<SceneObject> AllObjects => _objects;

    internal void Register(SceneObject o)
    {
        o.Serial = _serial++;
        _objects.Add(o);
    }

    internal void Unregister(SceneObject o)
    {
        _objects.Remove(o);
        if (o.Tag != SceneObject.Untagged && _byTag.TryGetValue(o.Tag, out var list)) list.Remove(o);
    }
    internal void SceneUnloaded(Scene s)
    {
        Physics.StartOverIfEmpty();
        Ui.SceneUnloaded();
        SceneUnloadedEvent?.Invoke(s);
    }

    public void Dispose()
    {
        if (_disposed) return;
        // The singletons' destroy hooks clear this game's slots, whichever flow disposes it.
        var before = _current.Value;
        _current.Value = this;
        try
        {
            foreach (var root in Scenes.Active.Roots.ToArray()) Lifecycle.DestroyNow(root);
            foreach (var root in Scenes.Persistent.Roots.ToArray()) Lifecycle.DestroyNow(root);
            FlushPrefs();
            _ads?.Dispose();
            Physics.Dispose();
            // A file store holds a lock until disposed; the next run (or the next test's host) needs it free.
            (_store as IDisposable)?.Dispose();
            Backend?.Dispose();
        }
        finally
        {
            _disposed = true;
            _current.Value = before is { _disposed: false } ? before : null;
        }
    }
}
