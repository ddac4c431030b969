using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// The physics world of the runtime: bodies, colliders, triggers, contacts, casts and wheel colliders, stepped by
/// the engine's fixed step. Events are delivered after the step: trigger enter/leave to the components of the
/// trigger's object and of the other collider's object (and its body's object), contacts to both objects.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly GameRuntime _rt;

    internal PhysicsWorld(GameRuntime rt)
    {
        _rt = rt;
        // The comparers the first removal from these lists and tables makes are made now, not in a frame mid-drive.
        _ = EqualityComparer<BodyState>.Default;
        _ = EqualityComparer<PairKey>.Default;
    }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Layers that ignore each other: bit j of entry i set means layer i does not collide with layer j.</summary>
    public uint[] IgnoredLayerPairs { get; } = new uint[32];

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (ignore) { IgnoredLayerPairs[a] |= 1u << b; IgnoredLayerPairs[b] |= 1u << a; }
        else { IgnoredLayerPairs[a] &= ~(1u << b); IgnoredLayerPairs[b] &= ~(1u << a); }
    }

    /// <summary>Delivers a trigger enter to both sides exactly as the simulation does (also used by tests of game code).</summary>
    public void RaiseTriggerEnter(Collider trigger, Collider other) => DeliverTrigger(trigger, other, enter: true);
    public void RaiseTriggerLeave(Collider trigger, Collider other) => DeliverTrigger(trigger, other, enter: false);

    private void DeliverTrigger(Collider trigger, Collider other, bool enter)
    {
        DeliverTo(trigger.SceneObject, other, enter);
        DeliverTo(other.SceneObject, trigger, enter);
        var body = other.AttachedBody;
        if (body != null && body.SceneObject != other.SceneObject) DeliverTo(body.SceneObject, trigger, enter);
    }

    // The receiver's components as they were when the event came: a handler may add or remove components. The copy
    // is rented, so delivering events allocates nothing once the pool has warmed up.
    private static Component[] Snapshot(SceneObject o, out int count)
    {
        var list = o.ComponentList;
        count = list.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(Math.Max(1, count));
        list.CopyTo(copy);
        return copy;
    }

    private static void Return(Component[] copy, int count)
    {
        Array.Clear(copy, 0, count);
        System.Buffers.ArrayPool<Component>.Shared.Return(copy);
    }

    private void DeliverTo(SceneObject receiver, Collider other, bool enter)
    {
        var copy = Snapshot(receiver, out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = copy[i];
                if (!c.IsActiveAndEnabled || c.IsDestroyed) continue;
                try { if (enter) c.RunOnTriggerEnter(other); else c.RunOnTriggerLeave(other); }
                catch (Exception e) { _rt.Lifecycle.HookFailed(c, enter ? "OnTriggerEnter" : "OnTriggerLeave", e); }
            }
        }
        finally { Return(copy, count); }
    }

    /// <summary>Delivers a contact to the components of one object.</summary>
    public void RaiseContact(SceneObject receiver, Contact contact)
    {
        var copy = Snapshot(receiver, out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = copy[i];
                if (!c.IsActiveAndEnabled || c.IsDestroyed) continue;
                try { c.RunOnContact(contact); }
                catch (Exception e) { _rt.Lifecycle.HookFailed(c, "OnContact", e); }
            }
        }
        finally { Return(copy, count); }
    }
}
