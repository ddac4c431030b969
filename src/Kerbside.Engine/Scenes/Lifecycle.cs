using System.Runtime.InteropServices;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Scenes;

/// <summary>
/// Keeps every component's life (create, activate, start, deactivate, destroy) and the lists of live
/// components per hook. Lists only grow at the start of a frame and shrink at its end, so a hook may
/// add, enable, disable or destroy anything without disturbing the loop it runs in.
/// </summary>
internal sealed class Lifecycle
{
    private readonly GameRuntime _rt;
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    internal readonly List<Component> Frame = new();
    internal readonly List<Component> PhysicsStep = new();
    internal readonly List<Component> AfterFrame = new();
    internal readonly List<Component> Gui = new();
    internal readonly List<Component> IkPass = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _destroyComponentQueue = new();
    private bool _needsCompaction;

    public Lifecycle(GameRuntime rt) { _rt = rt; }

    private static bool SceneLive(SceneObject o) => o.Scene.IsLoaded;

    public void ComponentAdded(Component c)
    {
        var o = c.SceneObject;
        if (!SceneLive(o) || !o.ActiveInHierarchy) return;
        EnsureCreated(c);
        if (c.Enabled && !c.IsDestroyed && o.ActiveInHierarchy) MakeLive(c);
    }

    public void EnabledChanged(Component c)
    {
        var o = c.SceneObject;
        if (c.IsDestroyed || !SceneLive(o) || !o.ActiveInHierarchy) return;
        if (c.Enabled) { EnsureCreated(c); if (c.Enabled) MakeLive(c); }
        else MakeNotLive(c);
    }

    public void HierarchyActiveChanged(SceneObject o, bool active)
    {
        if (!SceneLive(o)) return;
        if (active) ActivateTree(o);
        else DeactivateTree(o);
    }

    public void SceneActivated(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
            if (!root.IsDestroyed && root.ActiveInHierarchy) ActivateTree(root);
    }

    private void ActivateTree(SceneObject o)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !o.ActiveInHierarchy) continue;
            EnsureCreated(c);
            if (c.Enabled && !c.IsDestroyed && o.ActiveInHierarchy) MakeLive(c);
        }
        if (o.ChildList.Count == 0) return;
        var children = Rent(o.ChildList, out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var child = children[i];
                if (child.ActiveSelf && !child.IsDestroyed && child.ActiveInHierarchy) ActivateTree(child);
            }
        }
        finally { GiveBack(children, n); }
    }

    private void DeactivateTree(SceneObject o)
    {
        // Hooks may add or remove components and children: walk copies. The copies are rented, as objects are
        // switched on and off while driving (skid marks put away and reused, traffic cars parked).
        var comps = Rent(o.ComponentList, out int nc);
        try { for (int i = 0; i < nc; i++) MakeNotLive(comps[i]); }
        finally { GiveBack(comps, nc); }
        if (o.ChildList.Count == 0) return;
        var children = Rent(o.ChildList, out int n);
        try
        {
            for (int i = 0; i < n; i++)
                if (children[i].ActiveSelf) DeactivateTree(children[i]);
        }
        finally { GiveBack(children, n); }
    }

    private static T[] Rent<T>(List<T> list, out int count)
    {
        count = list.Count;
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(1, count));
        list.CopyTo(copy);
        return copy;
    }

    private static void GiveBack<T>(T[] copy, int count)
    {
        Array.Clear(copy, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }

    private void EnsureCreated(Component c)
    {
        if (c.Created) return;
        c.Created = true;
        Safe(c, "OnCreate", static x => x.RunOnCreate());
    }

    private void MakeLive(Component c)
    {
        if (c.Live) return;
        c.Live = true;
        Safe(c, "OnActivate", static x => x.RunOnActivate());
        if (c.Live && !c.Registered && !c.PendingStart)
        {
            c.PendingStart = true;
            _pendingStart.Add(c);
        }
    }

    private void MakeNotLive(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        _needsCompaction = true;
        _rt.Routines.StopAll(c);
        Safe(c, "OnDeactivate", static x => x.RunOnDeactivate());
    }

    /// <summary>Moves the components that became live since the last frame into the hook lists and runs their first-frame hooks.</summary>
    public void StartPending()
    {
        if (_pendingStart.Count == 0) return;
        _startBatch.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var c in _startBatch)
        {
            c.PendingStart = false;
            if (!c.Live || c.IsDestroyed || c.Registered) continue;
            c.Registered = true;
            AddToHookLists(c);
        }
        foreach (var c in _startBatch)
        {
            if (!c.Live || c.IsDestroyed || c.Started) continue;
            c.Started = true;
            Safe(c, "OnFirstFrame", static x => x.RunOnFirstFrame());
        }
        _startBatch.Clear();
    }

    public void RunFrame() => RunPass<FrameHook>(Frame, "OnFrame");
    public void RunPhysicsStep() => RunPass<PhysicsStepHook>(PhysicsStep, "OnPhysicsStep");
    public void RunAfterFrame() => RunPass<AfterFrameHook>(AfterFrame, "OnAfterFrame");
    public void RunIkPass() => RunPass<IkPassHook>(IkPass, "OnIkPass");

    private interface IHook { static abstract void Call(Component c); }
    private struct FrameHook : IHook { public static void Call(Component c) => c.RunOnFrame(); }
    private struct PhysicsStepHook : IHook { public static void Call(Component c) => c.RunOnPhysicsStep(); }
    private struct AfterFrameHook : IHook { public static void Call(Component c) => c.RunOnAfterFrame(); }
    private struct IkPassHook : IHook { public static void Call(Component c) => c.RunOnIkPass(); }

    /// <summary>
    /// One hook pass over a list. The lists do not change size while a pass runs (see the class comment), so a span
    /// is safe; the try sits outside the loop so the common path is a plain loop, resuming after a failing hook.
    /// The hook is a type argument so the call is direct, with no delegate in the way.
    /// </summary>
    private void RunPass<THook>(List<Component> list, string hook) where THook : struct, IHook
    {
        var span = CollectionsMarshal.AsSpan(list);
        int i = 0;
        while (i < span.Length)
        {
            try
            {
                for (; i < span.Length; i++)
                {
                    var c = span[i];
                    if (c.Live) THook.Call(c);
                }
            }
            catch (Exception e) { HookFailed(span[i], hook, e); i++; }
        }
    }

    public void RunGui(ImmediateGui gui)
    {
        var list = Gui;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Live) continue;
            try { c.RunOnGui(gui); }
            catch (Exception e) { HookFailed(c, "OnGui", e); }
        }
    }

    public void QueueDestroy(SceneObject o)
    {
        if (o.IsDestroyed || o.DestroyQueued) return;
        o.DestroyQueued = true;
        _destroyQueue.Add(o);
    }

    public void QueueDestroy(Component c)
    {
        if (c.IsDestroyed || _destroyComponentQueue.Contains(c)) return;
        _destroyComponentQueue.Add(c);
    }

    public void ProcessDestroyQueue()
    {
        // Destroying may queue more (an OnDestroyed that destroys another object), so loop until empty.
        for (int guard = 0; guard < 16 && (_destroyQueue.Count > 0 || _destroyComponentQueue.Count > 0); guard++)
        {
            var comps = _destroyComponentQueue.ToArray();
            _destroyComponentQueue.Clear();
            foreach (var c in comps) DestroyNow(c);
            var objs = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in objs) DestroyNow(o);
        }
    }

    public void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        if (SceneLive(o) && o.ActiveInHierarchy) DeactivateTree(o);
        DestroyTree(o);
        o.DetachFromParentForDestroy();
    }

    private void DestroyTree(SceneObject o)
    {
        o.IsDestroyed = true;
        foreach (var c in o.ComponentList.ToArray()) Retire(c);
        foreach (var child in o.ChildList.ToArray()) DestroyTree(child);
        _rt.Unregister(o);
    }

    public void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        MakeNotLive(c);
        Retire(c);
        c.SceneObject.RemoveComponent(c);
    }

    private void Retire(Component c)
    {
        if (c.IsDestroyed) return;
        c.Live = false;
        c.IsDestroyed = true;
        _needsCompaction = true;
        _rt.Scheduler.Cancel(c, null);
        _rt.Routines.StopAll(c);
        if (c.Created) Safe(c, "OnDestroyed", static x => x.RunOnDestroyed());
    }

    /// <summary>
    /// Puts a component back in the hook lists as its own flags say (the lists were put back from a checkpoint that
    /// left this component as it is): once in each list of its hooks if it is registered, waiting to start if it is.
    /// </summary>
    internal void Resync(Component c)
    {
        Frame.Remove(c); PhysicsStep.Remove(c); AfterFrame.Remove(c); Gui.Remove(c); IkPass.Remove(c);
        _pendingStart.Remove(c);
        if (c.PendingStart) _pendingStart.Add(c);
        if (c.Registered) AddToHookLists(c);
    }

    private void AddToHookLists(Component c)
    {
        var h = c.Hooks;
        if ((h & HookMask.Frame) != 0) Frame.Add(c);
        if ((h & HookMask.PhysicsStep) != 0) PhysicsStep.Add(c);
        if ((h & HookMask.AfterFrame) != 0) AfterFrame.Add(c);
        if ((h & HookMask.Gui) != 0) Gui.Add(c);
        if ((h & HookMask.IkPass) != 0) IkPass.Add(c);
    }

    /// <summary>Drops components that stopped being live from the hook lists (end of frame).</summary>
    public void Compact()
    {
        if (!_needsCompaction) return;
        _needsCompaction = false;
        Prune(Frame); Prune(PhysicsStep); Prune(AfterFrame); Prune(Gui); Prune(IkPass);
    }

    private static void Prune(List<Component> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c.Live && !c.IsDestroyed) list[w++] = c;
            else c.Registered = false;
        }
        list.RemoveRange(w, list.Count - w);
    }

    public void Safe(Component c, string hook, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { HookFailed(c, hook, e); }
    }

    public void HookFailed(Component c, string hook, Exception e)
    {
        string obj = c.SceneObjectOrNull?.Path ?? "(detached)";
        _rt.Log.Error($"{hook} of {c.GetType().Name} on '{obj}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
}
