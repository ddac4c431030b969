using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kerbside.Engine.Physics;

// Sphere casts and sphere overlap tests: a tyre that feels a kerb's edge, a camera that keeps clear of walls.
// Triggers never count.
public sealed partial class PhysicsWorld
{
    private int _sphereMask;
    private BodyState? _sphereSkip;
    private bool _sphereStaticOnly;
    private DynamicTree.SweepCastFilterPre? _spherePre;
    private DynamicTree.FindNearestFilterPre? _nearPre;

    // Boxes are swept in closed form inside the pre-filter (see BoxCast); the best of them is kept there and the
    // library sweeps only what is left.
    private BoxCast _cast;
    private RigidBodyShape? _castBox;

    private bool SweepPre(IDynamicTreeProxy proxy)
    {
        if (!SpherePre(proxy)) return false;
        var s = (RigidBodyShape)proxy;
        if (s is BoxShape box) { SweepBox(s, box, JVector.Zero, JMatrix.Identity); return false; }
        if (s is TransformedShape { OriginalShape: BoxShape inner } ts) { SweepBox(s, inner, ts.Translation, ts.Transformation); return false; }
        return true;
    }

    private void SweepBox(RigidBodyShape s, BoxShape box, JVector shift, JMatrix turn)
    {
        Vector3 half = box.Size.N() * 0.5f, at = shift.N(), pos = s.RigidBody.Position.N();
        var rot = s.RigidBody.Orientation.N();
        if ((_cast.Box(s, half, at, turn, pos, rot) & BoxCast.NewSweep) != 0) _castBox = s;
    }

    private bool SpherePre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        if (_sphereSkip != null && s.RigidBody == _sphereSkip.J) return false;
        if (_sphereStaticOnly && s.RigidBody.MotionType != MotionType.Static) return false;
        var cs = Owner(s);
        if (cs == null || cs.Component.IsTrigger) return false;
        return (_sphereMask & (1 << (cs.Component.Layer & 31))) != 0;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>
    /// for up to <paramref name="maxDistance"/>. The hit's distance is how far the centre got; its point is where the
    /// sphere touches, its normal points from there back to the centre. A sphere that starts inside something hits at
    /// distance 0. <paramref name="staticOnly"/> leaves every moving body out.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = ~0, bool staticOnly = false)
        => SweepSphere(origin, radius, direction, maxDistance, out hit, layerMask, null, staticOnly);

    /// <summary>True when a sphere at <paramref name="centre"/> overlaps a collider (static ones only, if asked).</summary>
    public bool CheckSphere(Vector3 centre, float radius, int layerMask = ~0, bool staticOnly = false)
    {
        if (_structureDirty) RebuildStructure();
        _sphereMask = layerMask;
        _sphereSkip = null;
        _sphereStaticOnly = staticOnly;
        _nearPre ??= p => SpherePre(p);
        bool found = World.DynamicTree.FindNearestSphere(MathF.Max(1e-4f, radius), centre.J(), 0f, _nearPre, null,
            out var proxy, out _, out _, out _, out float distance);
        return found && proxy != null && distance <= 1e-5f;
    }

    internal bool SweepSphere(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask, BodyState? skip, bool staticOnly = false)
    {
        hit = default;
        if (!(maxDistance >= 0f) || direction.LengthSquared() < 1e-12f || !(radius > 0f)) return false;
        if (_structureDirty) RebuildStructure();
        var dir = Vector3.Normalize(direction);
        _sphereMask = layerMask;
        _sphereSkip = skip;
        _sphereStaticOnly = staticOnly;
        _spherePre ??= SweepPre;
        _cast = new BoxCast(origin, dir, radius, maxDistance);
        bool found = World.DynamicTree.SweepCastSphere(radius, origin.J(), dir.J(), maxDistance, _spherePre, null,
            out var proxy, out _, out var pointB, out _, out float lambda);
        _sphereSkip = null;
        var p = pointB.N();
        if (_castBox != null && (!found || _cast.BoxLambda <= lambda)) { found = true; proxy = _castBox; lambda = _cast.BoxLambda; p = _cast.BoxPoint; }
        _castBox = null;
        if (!found || proxy is not RigidBodyShape s || !_shapeOwner.TryGetValue(s, out var cs)) return false;
        var centre = origin + dir * lambda;
        var n = centre - p;
        hit = new RaycastHit
        {
            Point = lambda > 0f ? p : centre - dir * radius,
            Normal = lambda > 0f && n.LengthSquared() > 1e-10f ? Vector3.Normalize(n) : -dir,
            Distance = lambda,
            Collider = cs.Component,
        };
        return true;
    }
}
