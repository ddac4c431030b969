using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>A box collider; <see cref="Size"/> is the full extent in local units (before the object's scale).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
}
