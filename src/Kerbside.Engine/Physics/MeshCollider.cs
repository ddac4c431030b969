using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.Physics;

/// <summary>A triangle-mesh collider (static geometry such as the city), or a convex hull of the mesh when <see cref="Convex"/>.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh;
    public bool Convex;
}
