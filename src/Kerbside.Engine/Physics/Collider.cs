using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. With a <see cref="RigidBody"/> on the same object or a parent it moves
/// with that body; without one it is static. A trigger reports overlaps instead of colliding.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center;

    public float Friction = 0.6f;
    public float Restitution = 0.1f;

    /// <summary>The body this collider moves with (on this object or the nearest parent), if any.</summary>
    public RigidBody? AttachedBody => SceneObject.GetComponentInParent<RigidBody>();

    public int Layer => SceneObject.Layer;

    protected override void OnActivate() => Physics.ColliderActivated(this);
    protected override void OnDeactivate() => Physics.ColliderDeactivated(this);
}
