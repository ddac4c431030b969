using System.Collections;
using Kerbside.Engine.Input;
using Kerbside.Engine.Logging;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Storage;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Scenes;

/// <summary>
/// Base class of every behaviour. The engine calls the overridable hooks below; the order within a frame is
/// written down once, in <see cref="GameRuntime.RunFrame"/>.
///
/// Life of a component:
/// - <see cref="OnCreate"/> once, when it is first live in an active object of a loaded scene (at once when
///   added to such an object, else when the object is first activated or its scene finishes loading);
/// - <see cref="OnActivate"/> each time it becomes live (object active in hierarchy and <see cref="Enabled"/>),
///   <see cref="OnDeactivate"/> each time it stops being live;
/// - <see cref="OnFirstFrame"/> once, at the start of the first frame after it became live (so a component added
///   during a frame starts on the next one), before that frame's physics steps and every-frame hooks;
/// - <see cref="OnFrame"/>, <see cref="OnPhysicsStep"/>, <see cref="OnAfterFrame"/>, <see cref="OnGui"/> and
///   <see cref="OnIkPass"/> while live;
/// - <see cref="OnTriggerEnter"/>, <see cref="OnTriggerLeave"/> and <see cref="OnContact"/> after a physics step;
/// - <see cref="OnDestroyed"/> once, when it or its object is destroyed (only if <see cref="OnCreate"/> ran).
/// An exception thrown by a hook is logged at error level naming the object and the component; the frame goes on.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _enabled = true;

    internal bool Created;      // OnCreate ran
    internal bool Live;         // OnActivate ran and OnDeactivate has not since
    internal bool Started;      // OnFirstFrame ran
    internal bool Registered;   // physically present in the runtime's hook lists
    internal bool PendingStart; // waiting in the runtime's list of components to start next frame
    internal HookMask Hooks;

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        Hooks = HookMaskCache.For(GetType());
    }

    internal SceneObject? SceneObjectOrNull => _owner;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;
    public GameRuntime Runtime => SceneObject.Runtime;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool IsDestroyed { get; internal set; }

    // Engine services, for brevity inside components.
    public GameTime Time => Runtime.Time;
    public InputState Input => Runtime.Input;
    public IPreferences Prefs => Runtime.Prefs;
    public Logger Log => Runtime.Log;
    public PhysicsWorld Physics => Runtime.Physics;

    /// <summary>Switches this one component on or off without touching its object.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner != null) Runtime.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>True while the engine calls this component's per-frame hooks.</summary>
    public bool IsActiveAndEnabled => Live;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Removes this component from its object at the end of the frame.</summary>
    public void Destroy() => Runtime.Lifecycle.QueueDestroy(this);

    // ---- delayed calls, repeating calls and staged routines ----

    /// <summary>Calls the public or private parameterless method <paramref name="method"/> after <paramref name="delay"/> seconds of scaled time.</summary>
    public void ScheduleCall(string method, float delay) => Runtime.Scheduler.Schedule(this, method, delay, -1f);

    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/> seconds, then every <paramref name="period"/> seconds of scaled time.</summary>
    public void ScheduleRepeatingCall(string method, float delay, float period)
    {
        if (period <= 0f) throw new ArgumentOutOfRangeException(nameof(period), $"{GetType().Name}.{method}: a repeating call needs a period above 0, got {period}.");
        Runtime.Scheduler.Schedule(this, method, delay, period);
    }

    /// <summary>As <see cref="ScheduleCall"/>, on unscaled time: runs on while the game's time is slowed or held (ads, the loader).</summary>
    public void ScheduleUnscaledCall(string method, float delay) => Runtime.Scheduler.Schedule(this, method, delay, -1f, unscaled: true);

    /// <summary>As <see cref="ScheduleRepeatingCall"/>, on unscaled time.</summary>
    public void ScheduleUnscaledRepeatingCall(string method, float delay, float period)
    {
        if (period <= 0f) throw new ArgumentOutOfRangeException(nameof(period), $"{GetType().Name}.{method}: a repeating call needs a period above 0, got {period}.");
        Runtime.Scheduler.Schedule(this, method, delay, period, unscaled: true);
    }

    /// <summary>Cancels every pending delayed or repeating call to <paramref name="method"/> on this component.</summary>
    public void CancelCall(string method) => Runtime.Scheduler.Cancel(this, method);

    /// <summary>Cancels every pending delayed or repeating call on this component.</summary>
    public void CancelAllCalls() => Runtime.Scheduler.Cancel(this, null);

    public bool IsCallPending(string method) => Runtime.Scheduler.IsPending(this, method);
    public bool IsAnyCallPending() => Runtime.Scheduler.IsPending(this, null);

    /// <summary>Starts a staged routine resumed once per frame (or after the wait it yields). Stops when the component stops being live.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);
    public void StopRoutine(Routine routine) => Runtime.Routines.Stop(routine);
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    // ---- hooks ----

    protected virtual void OnCreate() { }
    protected virtual void OnActivate() { }
    protected virtual void OnDeactivate() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnGui(ImmediateGui gui) { }
    protected virtual void OnIkPass() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerLeave(Collider other) { }
    protected virtual void OnContact(Contact contact) { }
    protected virtual void OnDestroyed() { }


    // The engine calls the hooks only through these, so subclasses in any assembly override them the same way.
    internal void RunOnCreate() => OnCreate();
    internal void RunOnActivate() => OnActivate();
    internal void RunOnDeactivate() => OnDeactivate();
    internal void RunOnFirstFrame() => OnFirstFrame();
    internal void RunOnFrame() => OnFrame();
    internal void RunOnPhysicsStep() => OnPhysicsStep();
    internal void RunOnAfterFrame() => OnAfterFrame();
    internal void RunOnGui(ImmediateGui gui) => OnGui(gui);
    internal void RunOnIkPass() => OnIkPass();
    internal void RunOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunOnTriggerLeave(Collider other) => OnTriggerLeave(other);
    internal void RunOnContact(Contact contact) => OnContact(contact);
    internal void RunOnDestroyed() => OnDestroyed();

    public override string ToString() => _owner == null ? GetType().Name : $"{_owner.Path} ({GetType().Name})";
}
