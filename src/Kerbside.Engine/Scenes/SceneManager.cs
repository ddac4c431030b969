namespace Kerbside.Engine.Scenes;

/// <summary>
/// Scenes registered by name with a builder; synchronous and staged asynchronous loads. A builder is an
/// iterator that builds part of the scene per step and yields its progress (0..1); an asynchronous load runs
/// one step per frame, so a loading screen can show real progress. When the last step is done, the old
/// scene's objects are destroyed (all but those kept across loads) and the new scene's objects come alive
/// at the start of the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly GameRuntime _rt;
    private readonly Dictionary<string, Func<SceneBuildContext, IEnumerable<float>>> _builders = new(StringComparer.Ordinal);
    private Scene? _building;
    private bool _builderRunning;
    private IEnumerator<float>? _stages;
    private SceneLoadOperation? _operation;
    private bool _asyncLoad;

    internal SceneManager(GameRuntime rt)
    {
        _rt = rt;
        Persistent = new Scene("(kept across loads)", persistent: true) { IsLoaded = true };
        Active = new Scene("(empty)") { IsLoaded = true };
    }

    /// <summary>The scene the game is in.</summary>
    public Scene Active { get; private set; }

    /// <summary>Holds the objects kept across loads.</summary>
    public Scene Persistent { get; }

    public string ActiveSceneName => Active.Name;

    /// <summary>True while a load is under way (from the request until the new scene is live).</summary>
    public bool IsLoading => _operation != null;

    public SceneLoadOperation? CurrentLoad => _operation;

    public IReadOnlyCollection<string> Registered => _builders.Keys;

    /// <summary>Where new scene objects go: the scene being built while its builder runs, else the active scene.</summary>
    internal Scene CreationScene => _builderRunning && _building != null ? _building : Active;

    /// <summary>The name of the scene whose builder is running, for error messages.</summary>
    public string? BuildingSceneName => _builderRunning ? _building?.Name : null;

    public void Register(string name, Action<SceneBuildContext> build)
    {
        Register(name, ctx => { build(ctx); return new[] { 1f }; });
    }

    public void Register(string name, Func<SceneBuildContext, IEnumerable<float>> stagedBuild)
    {
        _builders[name] = stagedBuild;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Loads a scene; the whole build runs at once and the scene goes live at the start of the next frame.</summary>
    public SceneLoadOperation Load(string name) => Begin(name, async: false);

    /// <summary>Loads a scene one build step per frame; <see cref="SceneLoadOperation.Progress"/> advances as it goes.</summary>
    public SceneLoadOperation LoadAsync(string name) => Begin(name, async: true);

    private SceneLoadOperation Begin(string name, bool async)
    {
        if (!_builders.TryGetValue(name, out var builder))
            throw new ArgumentException($"Unknown scene '{name}'. Known scenes: {string.Join(", ", _builders.Keys.Order())}.", nameof(name));
        if (_operation != null)
        {
            _rt.Log.Error($"Scene '{name}' was requested while '{_operation.SceneName}' is still loading; the request is ignored.");
            return _operation;
        }

        // The build makes objects: they join this game even when the caller's flow has another (or none) current.
        _rt.MakeCurrent();
        _building = new Scene(name);
        var op = new SceneLoadOperation(name);
        _operation = op;
        _asyncLoad = async;
        _stages = null;
        try
        {
            _builderRunning = true;
            _stages = builder(new SceneBuildContext(_rt, _building)).GetEnumerator();
        }
        catch (Exception e) { FailLoad(e); return op; }
        finally { _builderRunning = false; }

        if (!async) RunStages(int.MaxValue);
        // A failed build has already set the operation's error; hand back that same operation so the reason is kept.
        return op;
    }

    /// <summary>Loads now and activates at once (host use: tests, the first scene).</summary>
    internal void LoadNow(string name)
    {
        var op = Load(name);
        if (op.Error != null) throw new SceneBuildException($"Scene '{name}' could not be built: {op.Error}");
        Update();
        if (op.Error != null) throw new SceneBuildException($"Scene '{name}' could not be built: {op.Error}");
    }

    /// <summary>Frame step 1: run a build step of an asynchronous load, or activate a load whose last step is done.</summary>
    internal void Update()
    {
        if (_operation == null) return;
        if (_stages != null)
        {
            RunStages(_asyncLoad ? 1 : int.MaxValue);
            return; // activation waits for the next frame, so the last progress value can be seen
        }
        Activate();
    }

    private void RunStages(int count)
    {
        if (_stages == null || _operation == null) return;
        for (int i = 0; i < count; i++)
        {
            bool more;
            try
            {
                _builderRunning = true;
                more = _stages.MoveNext();
                if (more) _operation.Progress = Math.Clamp(_stages.Current, _operation.Progress, 1f);
            }
            catch (Exception e) { FailLoad(e); return; }
            finally { _builderRunning = false; }
            if (!more)
            {
                _operation.Progress = 1f;
                _stages.Dispose();
                _stages = null;
                return;
            }
        }
    }

    private void FailLoad(Exception e)
    {
        var name = _building?.Name ?? "?";
        _rt.Log.Error($"Scene '{name}' could not be built: {e.Message}");
        if (_operation != null) { _operation.Error = e.Message; _operation.IsDone = true; }
        // Throw away what the failed build made; the current scene stays.
        if (_building != null)
            foreach (var root in _building.Roots.ToArray()) _rt.Lifecycle.DestroyNow(root);
        _building = null;
        _stages = null;
        _operation = null;
    }

    private void Activate()
    {
        var next = _building!;
        var op = _operation!;
        var old = Active;
        foreach (var root in old.Roots.ToArray()) _rt.Lifecycle.DestroyNow(root);
        _rt.SceneUnloaded(old);
        Active = next;
        next.IsLoaded = true;
        _building = null;
        _operation = null;
        _rt.Lifecycle.SceneActivated(next);
        op.Progress = 1f;
        op.IsDone = true;
        _rt.Log.Info($"Scene '{next.Name}' loaded.");
    }

    internal void MakePersistent(SceneObject root)
    {
        if (root.Scene == Persistent) return;
        var from = root.Scene;
        from.RemoveRoot(root);
        root.MoveToScene(Persistent);
        Persistent.AddRoot(root);
        if (!from.IsLoaded && root.ActiveInHierarchy) _rt.Lifecycle.HierarchyActiveChanged(root, true);
    }
}
