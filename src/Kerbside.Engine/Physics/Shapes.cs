using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.Physics;

/// <summary>A box collider; <see cref="Size"/> is the full extent in local units (before the object's scale).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
}

/// <summary>A capsule along the local Y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
}

/// <summary>A triangle-mesh collider (static geometry such as the city), or a convex hull of the mesh when <see cref="Convex"/>.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh;
    public bool Convex;
}
