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

    // Boxes are swept in closed form inside the pre-filter (see SweepBox); the best of them is kept here and the
    // library sweeps only what is left.
    private Vector3 _sweepOrigin, _sweepDir;
    private float _sweepRadius, _sweepMax, _boxLambda;
    private RigidBodyShape? _boxHit;
    private Vector3 _boxPoint;

    private bool SweepPre(IDynamicTreeProxy proxy)
    {
        if (!SpherePre(proxy)) return false;
        var s = (RigidBodyShape)proxy;
        if (s is BoxShape box) { SweepBox(s, box, JVector.Zero, JMatrix.Identity); return false; }
        if (s is TransformedShape { OriginalShape: BoxShape inner } ts) { SweepBox(s, inner, ts.Translation, ts.Transformation); return false; }
        return true;
    }

    // The shape's own axes: the body's pose, then the shape's place on the body (a rotation from the collider).
    // A wheel's ray runs down the same line from a point this far along the sweep, for up to this far: it is worked
    // out with the sweep (SweepBox), and asked of the library only when it starts inside the box.
    private float _rayFrom, _rayLength = -1f, _rayBest;
    private RigidBodyShape? _rayShape;
    private Vector3 _rayNormal;

    private void SweepBox(RigidBodyShape s, BoxShape box, JVector shift, JMatrix turn) =>
        SweepBox(s, box.Size.N() * 0.5f, shift.N(), turn, s.RigidBody.Position.N(), s.RigidBody.Orientation.N());

    private void SweepBox(RigidBodyShape s, Vector3 half, Vector3 shift, in JMatrix turn, Vector3 pos, Quaternion rot)
    {
        // Most of the city stands square: its boxes need no turning at all.
        bool square = rot.W >= 0.99999994f && turn.M11 == 1f && turn.M22 == 1f && turn.M33 == 1f;
        Vector3 o, d;
        Matrix4x4 m = default;
        if (square) { o = _sweepOrigin - pos - shift; d = _sweepDir; }
        else
        {
            var inv = Quaternion.Conjugate(rot);
            // The library turns column vectors and this type rows, so the same numbers undo the shape's turn.
            m = new Matrix4x4(turn.M11, turn.M12, turn.M13, 0, turn.M21, turn.M22, turn.M23, 0, turn.M31, turn.M32, turn.M33, 0, 0, 0, 0, 1);
            o = Vector3.TransformNormal(Vector3.Transform(_sweepOrigin - pos, inv) - shift, m);
            d = Vector3.TransformNormal(Vector3.Transform(_sweepDir, inv), m);
        }
        if (_rayLength >= 0f) RayBox(s, o + d * _rayFrom, d, half, square, rot, turn);
        if (!SphereBoxSweep.Sweep(o, d, MathF.Min(_sweepMax, _boxLambda), half, _sweepRadius, out float t, out var p)) return;
        if (_boxHit != null && t >= _boxLambda) return;
        _boxLambda = t;
        _boxHit = s;
        if (square) { _boxPoint = pos + shift + p; return; }
        // Back to the world: the shape's turn and place on the body, then the body's pose.
        var local = new Vector3(turn.M11 * p.X + turn.M12 * p.Y + turn.M13 * p.Z, turn.M21 * p.X + turn.M22 * p.Y + turn.M23 * p.Z,
            turn.M31 * p.X + turn.M32 * p.Y + turn.M33 * p.Z) + shift;
        _boxPoint = pos + Vector3.Transform(local, rot);
    }

    private void RayBox(RigidBodyShape s, Vector3 o, Vector3 d, Vector3 half, bool square, Quaternion rot, in JMatrix turn)
    {
        float t;
        Vector3 n;
        if (!SphereBoxSweep.Ray(o, d, MathF.Min(_rayLength, _rayBest), half, out bool inside, out t, out var local))
        {
            if (!inside) return;
            var from = (_sweepOrigin + _sweepDir * _rayFrom).J();
            var dir = _sweepDir.J();
            if (!s.RayCast(from, dir, out var jn, out t) || t > _rayLength || t >= _rayBest) return;
            n = jn.N();
        }
        else if (square) n = local;
        else n = Vector3.Transform(new Vector3(turn.M11 * local.X + turn.M12 * local.Y + turn.M13 * local.Z,
            turn.M21 * local.X + turn.M22 * local.Y + turn.M23 * local.Z, turn.M31 * local.X + turn.M32 * local.Y + turn.M33 * local.Z), rot);
        if (t >= _rayBest) return;
        _rayBest = t; _rayShape = s; _rayNormal = n;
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
        _sweepOrigin = origin; _sweepDir = dir; _sweepRadius = radius; _sweepMax = maxDistance;
        _boxHit = null; _boxLambda = float.PositiveInfinity;
        bool found = World.DynamicTree.SweepCastSphere(radius, origin.J(), dir.J(), maxDistance, _spherePre, null,
            out var proxy, out _, out var pointB, out _, out float lambda);
        _sphereSkip = null;
        var p = pointB.N();
        if (_boxHit != null && (!found || _boxLambda <= lambda)) { found = true; proxy = _boxHit; lambda = _boxLambda; p = _boxPoint; }
        _boxHit = null;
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
