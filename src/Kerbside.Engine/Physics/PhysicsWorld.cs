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

    internal PhysicsWorld(GameRuntime rt) { _rt = rt; }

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
        foreach (var c in trigger.SceneObject.ComponentList.ToArray())
            Deliver(c, other, enter);
        foreach (var target in Receivers(other))
            foreach (var c in target.ComponentList.ToArray())
                Deliver(c, trigger, enter);
    }

    private static IEnumerable<SceneObject> Receivers(Collider col)
    {
        yield return col.SceneObject;
        var body = col.AttachedBody;
        if (body != null && body.SceneObject != col.SceneObject) yield return body.SceneObject;
    }

    private void Deliver(Component c, Collider other, bool enter)
    {
        if (!c.IsActiveAndEnabled || c.IsDestroyed) return;
        if (enter) _rt.Lifecycle.Safe(c, "OnTriggerEnter", x => x.RunOnTriggerEnter(other));
        else _rt.Lifecycle.Safe(c, "OnTriggerLeave", x => x.RunOnTriggerLeave(other));
    }

    /// <summary>Delivers a contact to the components of one object.</summary>
    public void RaiseContact(SceneObject receiver, Contact contact)
    {
        foreach (var c in receiver.ComponentList.ToArray())
        {
            if (!c.IsActiveAndEnabled || c.IsDestroyed) continue;
            _rt.Lifecycle.Safe(c, "OnContact", x => x.RunOnContact(contact));
        }
    }
}
