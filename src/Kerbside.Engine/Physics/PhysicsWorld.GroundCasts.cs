using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbside.Engine.Physics;

// A wheel's two looks at the ground (the ray under the axle and the tyre swept down its travel) share one walk of
// the world's tree: every wheel does both on every step, and with traffic that is hundreds of casts a step.
public sealed partial class PhysicsWorld
{
    // What lies under each car this step: one query of the tree for all its wheels. A rebuilt structure (a collider
    // came or went during a cast) asks again.
    private int _groundStamp, _groundQueryStamp;

    /// <summary>Starts a step's wheel casts: a box round every wheel's reach, per car.</summary>
    private void BeginGroundCasts(List<(WheelCollider Wheel, BodyState Body)> wheels)
    {
        _groundStamp++;
        _groundQueryStamp++;
        foreach (var (w, st) in wheels)
        {
            var reach = new Vector3(MathF.Max(0f, w.SuspensionDistance) + 2f * MathF.Max(0.01f, w.Radius) + WheelLead);
            var at = w.Transform.Position;
            if (st.NearStamp != _groundStamp) { st.NearStamp = _groundStamp; st.NearLo = at - reach; st.NearHi = at + reach; }
            else { st.NearLo = Vector3.Min(st.NearLo, at - reach); st.NearHi = Vector3.Max(st.NearHi, at + reach); }
        }
    }

    /// <summary>
    /// Something under a car that its wheels' casts may meet, as the casts need it: looked at once per car and step
    /// (the casts' filter, the kind of shape, where it stands), so each wheel only measures.
    /// </summary>
    internal struct GroundPiece
    {
        public RigidBodyShape Shape;
        public JBoundingBox Bounds;
        public bool IsBox;          // a box, answered in closed form; anything else is asked of the library
        public Vector3 Half, Shift, Position;
        public Quaternion Rotation;
        public JMatrix Turn;
    }

    /// <summary>What the car's wheel casts can meet this step (the casts' filter already applied).</summary>
    private ReadOnlySpan<GroundPiece> NearGround(BodyState st)
    {
        if (st.NearQueried == _groundQueryStamp) return st.Near.AsSpan(0, st.NearCount);
        st.NearQueried = _groundQueryStamp;
        var found = st.NearGround ??= new List<IDynamicTreeProxy>(32);
        found.Clear();
        World.DynamicTree.Query(found, new JBoundingBox(st.NearLo.J(), st.NearHi.J()));
        if (st.Near.Length < found.Count) st.Near = new GroundPiece[Math.Max(8, found.Count * 2)];
        int n = 0;
        foreach (var proxy in found)
        {
            // The casts' filter: no triggers, not the car itself.
            if (!SpherePre(proxy)) continue;
            var s = (RigidBodyShape)proxy;
            ref var piece = ref st.Near[n++];
            piece = new GroundPiece { Shape = s, Bounds = proxy.WorldBoundingBox };
            if (s is BoxShape cube) Place(ref piece, cube, JVector.Zero, JMatrix.Identity);
            else if (s is TransformedShape { OriginalShape: BoxShape inner } ts) Place(ref piece, inner, ts.Translation, ts.Transformation);
        }
        // Pieces left over from a busier step let go of their shapes.
        for (int i = n; i < st.NearCount; i++) st.Near[i] = default;
        st.NearCount = n;
        return st.Near.AsSpan(0, n);

        static void Place(ref GroundPiece piece, BoxShape box, JVector shift, JMatrix turn)
        {
            piece.IsBox = true;
            piece.Half = box.Size.N() * 0.5f;
            piece.Shift = shift.N();
            piece.Turn = turn;
            piece.Position = piece.Shape.RigidBody.Position.N();
            piece.Rotation = piece.Shape.RigidBody.Orientation.N();
        }
    }

    /// <summary>
    /// The same answers as <see cref="Cast"/> along the unit <paramref name="dir"/> for <paramref name="rayLength"/> from
    /// <paramref name="origin"/>, and <see cref="SweepSphere"/> of radius <paramref name="radius"/> from
    /// <paramref name="sweepFrom"/> for <paramref name="sweepLength"/>, ignoring <paramref name="skip"/>'s colliders.
    /// </summary>
    private void GroundCasts(Vector3 origin, Vector3 dir, float rayLength, Vector3 sweepFrom, float radius, float sweepLength, BodyState skip,
        out bool rayFound, out RaycastHit ray, out bool tyreFound, out RaycastHit tyre)
    {
        ray = tyre = default;
        rayFound = tyreFound = false;
        if (_structureDirty) RebuildStructure();
        var sweepTo = sweepFrom + dir * sweepLength;
        var rayTo = origin + dir * rayLength;
        var lo = Vector3.Min(Vector3.Min(sweepFrom, sweepTo) - new Vector3(radius), rayTo).J();
        var hi = Vector3.Max(Vector3.Max(sweepFrom, sweepTo) + new Vector3(radius), rayTo).J();
        _sphereMask = ~0; _sphereSkip = skip; _sphereStaticOnly = false;
        var near = NearGround(skip);
        _sweepOrigin = sweepFrom; _sweepDir = dir; _sweepRadius = radius; _sweepMax = sweepLength;
        _boxHit = null; _boxLambda = float.PositiveInfinity;
        _rayFrom = Vector3.Dot(origin - sweepFrom, dir); _rayLength = rayLength; _rayBest = float.PositiveInfinity; _rayShape = null;
        JVector jo = origin.J(), jd = dir.J(), jFrom = sweepFrom.J();
        var ball = SupportPrimitives.CreateSphere(radius);
        RigidBodyShape? sweepShape = null;
        float sweepBest = float.PositiveInfinity;
        JVector sweepPoint = default;
        foreach (ref readonly var piece in near)
        {
            // Only what this wheel's casts can reach.
            ref readonly var box = ref piece.Bounds;
            if (box.Min.X > hi.X || box.Max.X < lo.X || box.Min.Y > hi.Y || box.Max.Y < lo.Y || box.Min.Z > hi.Z || box.Max.Z < lo.Z) continue;
            var s = piece.Shape;
            // Boxes answer both casts in closed form; anything else is asked of the library.
            if (piece.IsBox) { SweepBox(s, piece.Half, piece.Shift, piece.Turn, piece.Position, piece.Rotation); continue; }
            if (s.RayCast(jo, jd, out var n, out float lam) && lam <= rayLength && lam < _rayBest) { _rayBest = lam; _rayShape = s; _rayNormal = n.N(); }
            if (s.Sweep(ball, JQuaternion.Identity, jFrom, jd, out _, out var pb, out _, out float sl) && sl <= sweepLength && sl < sweepBest)
            { sweepBest = sl; sweepShape = s; sweepPoint = pb; }
        }
        _sphereSkip = null;
        _rayLength = -1f;
        var sweepAt = sweepPoint.N();
        if (_boxHit != null && _boxLambda <= sweepBest) { sweepShape = _boxHit; sweepBest = _boxLambda; sweepAt = _boxPoint; }
        _boxHit = null;
        var rayShape = _rayShape;
        float rayBest = _rayBest;
        _rayShape = null;

        if (rayShape != null && Owner(rayShape) is { } rc)
        {
            var rn = _rayNormal;
            ray = new RaycastHit
            {
                Point = origin + dir * rayBest,
                Normal = rn.LengthSquared() > 1e-12f ? Vector3.Normalize(rn) : -dir,
                Distance = rayBest,
                Collider = rc.Component,
            };
            rayFound = true;
        }
        if (sweepShape != null && Owner(sweepShape) is { } sc)
        {
            var centre = sweepFrom + dir * sweepBest;
            var n = centre - sweepAt;
            tyre = new RaycastHit
            {
                Point = sweepBest > 0f ? sweepAt : centre - dir * radius,
                Normal = sweepBest > 0f && n.LengthSquared() > 1e-10f ? Vector3.Normalize(n) : -dir,
                Distance = sweepBest,
                Collider = sc.Component,
            };
            tyreFound = true;
        }
    }
}
