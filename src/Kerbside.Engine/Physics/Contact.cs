using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A contact reported after a physics step, as seen from the object receiving it. The world lends the same
/// contact (and its points) for every report it delivers, so a handler that keeps one keeps a <see cref="Copy"/>.
/// </summary>
public sealed class Contact
{
    public Collider Collider { get; internal set; } = null!;        // the other object's collider
    public Collider ThisCollider { get; internal set; } = null!;
    public RigidBody? OtherBody => Collider.AttachedBody;
    /// <summary>The other side's object: the object of its body when it has one (a car's root), else the collider's own.</summary>
    public SceneObject SceneObject => OtherBody?.SceneObject ?? Collider.SceneObject;

    /// <summary>Velocity of the other body relative to this one at first touch.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    public ContactPoint[] Points { get; internal set; } = [];
    public Vector3 Impulse { get; internal set; }

    /// <summary>A contact of its own with the same values, to keep after the report.</summary>
    public Contact Copy() => new()
    {
        Collider = Collider,
        ThisCollider = ThisCollider,
        RelativeVelocity = RelativeVelocity,
        Points = (ContactPoint[])Points.Clone(),
        Impulse = Impulse,
    };
}
