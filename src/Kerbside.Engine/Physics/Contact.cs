using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>A contact reported after a physics step, as seen from the object receiving it.</summary>
public sealed class Contact
{
    public required Collider Collider { get; init; }        // the other object's collider
    public required Collider ThisCollider { get; init; }
    public RigidBody? OtherBody => Collider.AttachedBody;
    /// <summary>The other side's object: the object of its body when it has one (a car's root), else the collider's own.</summary>
    public SceneObject SceneObject => OtherBody?.SceneObject ?? Collider.SceneObject;

    /// <summary>Velocity of the other body relative to this one at first touch.</summary>
    public required Vector3 RelativeVelocity { get; init; }
    public required ContactPoint[] Points { get; init; }
    public Vector3 Impulse { get; init; }
}
