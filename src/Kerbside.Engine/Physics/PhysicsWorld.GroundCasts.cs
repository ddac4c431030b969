using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbside.Engine.Physics;

// A wheel's two looks at the ground (the ray under the axle and the tyre swept down its travel) share one walk of
// the world's tree per car: every wheel does both on every step, and with traffic that is hundreds of casts a step.
public sealed partial class PhysicsWorld
{
    // What lies under each car this step: one query of the tree for all its wheels. A rebuilt structure (a collider
    // came or went during a cast) asks again.
    private int _groundQueryStamp;

    /// <summary>The box round the reach of every wheel of a car (they are side by side in the step's list).</summary>
    private static void Reach(ReadOnlySpan<(WheelCollider Wheel, BodyState Body)> wheels, BodyState st)
    {
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i].Wheel;
            var reach = new Vector3(MathF.Max(0f, w.SuspensionDistance) + 2f * MathF.Max(0.01f, w.Radius) + WheelLead);
            var at = w.Transform.Position;
            if (i == 0) { st.NearLo = at - reach; st.NearHi = at + reach; }
            else { st.NearLo = Vector3.Min(st.NearLo, at - reach); st.NearHi = Vector3.Max(st.NearHi, at + reach); }
        }
    }

    /// <summary>
    /// Something under a car that its wheels' casts may meet, as the casts need it: looked at once per car and step
    /// (the casts' filter, whose collider it is, the kind of shape, where it stands), so each wheel only measures.
    /// </summary>
    internal struct GroundPiece
    {
        public RigidBodyShape Shape;
        public ColliderState Owner;
        public JBoundingBox Bounds;
        public bool IsBox;          // a box, answered in closed form; anything else is asked of the library
        public Vector3 Half, Shift, Position;
        public Quaternion Rotation;
        public JMatrix Turn;
    }

    /// <summary>What the car's wheel casts can meet this step: no triggers, not the car itself.</summary>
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
            if (proxy is not RigidBodyShape s || s.RigidBody == st.J) continue;
            var cs = Owner(s);
            if (cs == null || cs.Component.IsTrigger) continue;
            ref var piece = ref st.Near[n++];
            piece = new GroundPiece { Shape = s, Owner = cs, Bounds = proxy.WorldBoundingBox };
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
    /// What a wheel's two casts found: the ray under the axle and the tyre swept down its travel, each with the piece
    /// under the car it met (an index, -1 for none: the hits stay plain numbers on the stack).
    /// </summary>
    private struct GroundHits
    {
        public int RayPiece, TyrePiece;
        public Vector3 RayPoint, RayNormal, TyrePoint, TyreNormal;
        public float RayDistance, TyreDistance;
    }

    /// <summary>
    /// The same answers as <see cref="Cast"/> along the unit <paramref name="dir"/> for <paramref name="rayLength"/> from
    /// <paramref name="origin"/>, and <see cref="SweepSphere"/> of radius <paramref name="radius"/> from
    /// <paramref name="sweepFrom"/> for <paramref name="sweepLength"/>, against the car's <paramref name="near"/> pieces.
    /// </summary>
    [SkipLocalsInit] // every local is written before it is read; only the casts' sums are on this frame
    private static void GroundCasts(ReadOnlySpan<GroundPiece> near, Vector3 origin, Vector3 dir, float rayLength, Vector3 sweepFrom,
        float radius, float sweepLength, out GroundHits hits)
    {
        hits = default;
        hits.RayPiece = hits.TyrePiece = -1;
        var sweepTo = sweepFrom + dir * sweepLength;
        var rayTo = origin + dir * rayLength;
        var lo = Vector3.Min(Vector3.Min(sweepFrom, sweepTo) - new Vector3(radius), rayTo);
        var hi = Vector3.Max(Vector3.Max(sweepFrom, sweepTo) + new Vector3(radius), rayTo);
        var cast = new BoxCast(sweepFrom, dir, radius, sweepLength, Vector3.Dot(origin - sweepFrom, dir), rayLength);
        int rayPiece = -1, boxPiece = -1, sweepPiece = -1;
        float sweepBest = float.PositiveInfinity;
        JVector sweepPoint = default;
        for (int i = 0; i < near.Length; i++)
        {
            ref readonly var piece = ref near[i];
            // Only what this wheel's casts can reach.
            ref readonly var box = ref piece.Bounds;
            if (box.Min.X > hi.X || box.Max.X < lo.X || box.Min.Y > hi.Y || box.Max.Y < lo.Y || box.Min.Z > hi.Z || box.Max.Z < lo.Z) continue;
            var s = piece.Shape;
            // Boxes answer both casts in closed form; anything else is asked of the library.
            if (piece.IsBox)
            {
                int got = cast.Box(s, piece.Half, piece.Shift, piece.Turn, piece.Position, piece.Rotation);
                if ((got & BoxCast.NewRay) != 0) rayPiece = i;
                if ((got & BoxCast.NewSweep) != 0) boxPiece = i;
                continue;
            }
            JVector jo = origin.J(), jd = dir.J(), jFrom = sweepFrom.J();
            if (s.RayCast(jo, jd, out var n, out float lam) && lam <= rayLength && lam < cast.RayBest)
            { cast.RayBest = lam; cast.RayNormal = n.N(); rayPiece = i; }
            var ball = SupportPrimitives.CreateSphere(radius);
            if (s.Sweep(ball, JQuaternion.Identity, jFrom, jd, out _, out var pb, out _, out float sl) && sl <= sweepLength && sl < sweepBest)
            { sweepBest = sl; sweepPoint = pb; sweepPiece = i; }
        }
        var sweepAt = sweepPoint.N();
        if (boxPiece >= 0 && cast.BoxLambda <= sweepBest) { sweepBest = cast.BoxLambda; sweepAt = cast.BoxPoint; sweepPiece = boxPiece; }

        if (rayPiece >= 0)
        {
            var rn = cast.RayNormal;
            float rayBest = cast.RayBest;
            hits.RayPoint = origin + dir * rayBest;
            // A square box's face gives a unit axis already, which normalising would give back unchanged.
            float length2 = rn.LengthSquared();
            hits.RayNormal = length2 == 1f ? rn : length2 > 1e-12f ? Vector3.Normalize(rn) : -dir;
            hits.RayDistance = rayBest;
            hits.RayPiece = rayPiece;
        }
        if (sweepPiece >= 0)
        {
            var centre = sweepFrom + dir * sweepBest;
            var n = centre - sweepAt;
            hits.TyrePoint = sweepBest > 0f ? sweepAt : centre - dir * radius;
            hits.TyreNormal = sweepBest > 0f && n.LengthSquared() > 1e-10f ? Vector3.Normalize(n) : -dir;
            hits.TyreDistance = sweepBest;
            hits.TyrePiece = sweepPiece;
        }
    }
}
