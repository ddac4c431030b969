/*
 * Answers ray and line queries against the physics world's tree, reporting point, normal, distance
 * and collider. Raycast and Linecast both end in Cast, which rejects degenerate input, rebuilds a
 * dirty structure, then parks the layer mask and skipped body in fields that CastPre reads during
 * the tree walk. Those fields belong to the whole world, so two casts on one world must not
 * overlap.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Kerbside.Engine.Physics;

// Ray and line casts. Triggers never stop a cast.
public sealed partial class PhysicsWorld
{
    private int _castMask;
    private BodyState? _castSkip;
    private DynamicTree.RayCastFilterPre? _castPre;
    private DynamicTree.RayCastFilterPost? _castPost;

    private bool CastPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        if (_castSkip != null && s.RigidBody == _castSkip.J) return false;
        var cs = Owner(s);
        if (cs == null || cs.Component.IsTrigger) return false;
        // Layers wrap at 32: layer 33 gives 33 & 31 = 1 and tests bit 1 of the mask.
        return (_castMask & (1 << (cs.Component.Layer & 31))) != 0;
    }

    /// <summary>Casts a ray against colliders on the layers in <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0)
        => Cast(origin, direction, maxDistance, out hit, layerMask, null);

    /// <summary>A ray cast that ignores the colliders of one body (a car looking for the ground under itself).</summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask, RigidBody? skip)
        => Cast(origin, direction, maxDistance, out hit, layerMask, skip != null && _bodies.TryGetValue(skip, out var st) ? st : null);

    /// <summary>Casts from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = ~0)
    {
        var d = to - from;
        float len = d.Length();
        // Coincident ends have no direction, and dividing by a zero length would yield NaN.
        if (len < 1e-6f) { hit = default; return false; }
        return Raycast(from, d / len, len, out hit, layerMask);
    }

    private bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask, BodyState? skip)
    {
        hit = default;
        // Written as a negation so that a NaN distance is refused too.
        if (!(maxDistance > 0f) || direction.LengthSquared() < 1e-12f) return false;
        if (_structureDirty) RebuildStructure();
        // With a unit direction, lambda is a distance in world units, comparable with maxDistance.
        var dir = Vector3.Normalize(direction);
        _castMask = layerMask;
        _castSkip = skip;
        // Both delegates are kept after the first cast, so later ones allocate none; that is why
        // the mask and skip travel in fields.
        _castPre ??= CastPre;
        _castPost ??= static _ => true;
        bool found = World.DynamicTree.RayCast(origin.J(), dir.J(), maxDistance, _castPre, _castPost, out var proxy, out var normal, out float lambda);
        _castSkip = null;
        if (!found || proxy is not RigidBodyShape s || !_shapeOwner.TryGetValue(s, out var cs)) return false;
        // A near-zero normal can't be normalised, so the hit then faces back along the ray.
        var n = normal.N();
        hit = new RaycastHit
        {
            Point = origin + dir * lambda,
            Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir,
            Distance = lambda,
            Collider = cs.Component,
        };
        return true;
    }
}
