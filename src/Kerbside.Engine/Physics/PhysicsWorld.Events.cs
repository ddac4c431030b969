using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kerbside.Engine.Physics;

// Trigger overlaps and new contacts, recorded while the world steps and delivered after it.
public sealed partial class PhysicsWorld
{
    private readonly struct PairKey : IEquatable<PairKey>
    {
        public readonly int A, B;
        public PairKey(int a, int b) { if (a < b) { A = a; B = b; } else { A = b; B = a; } }
        public bool Equals(PairKey o) => A == o.A && B == o.B;
        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(A, B);
    }

    private sealed class TouchRecord
    {
        public ColliderState A = null!, B = null!;
        public Vector3 Normal;          // pushes B away from A
        public Vector3 RelativeVelocity; // velocity of B relative to A
        public readonly List<ContactPoint> Points = new(5);
        // The shape pair each point, and the normal and speed, came from: of a pair of colliders that touch with
        // several shapes (a triangle mesh), the lowest pairs are kept, whatever order the library met them in.
        public readonly List<(ulong A, ulong B)> PointShapes = new(5);
        public (ulong A, ulong B) NormalShapes;
        public bool Queued;      // waiting in the contact queue for delivery
        public bool Released;    // no longer in either step's table: back to the pool once delivered
    }

    // Touch records are reused: every touching pair needs one on every step, and a parked car touches all the time.
    // The pool and the tables start with room for a crowd of pairs, so the first knocks of a drive grow nothing.
    private const int TouchRoom = 64;
    private readonly Stack<TouchRecord> _touchPool = NewTouchPool();

    private static Stack<TouchRecord> NewTouchPool()
    {
        var pool = new Stack<TouchRecord>(TouchRoom);
        for (int i = 0; i < TouchRoom; i++) pool.Push(new TouchRecord());
        return pool;
    }

    private TouchRecord RentTouch(ColliderState a, ColliderState b)
    {
        var rec = _touchPool.Count > 0 ? _touchPool.Pop() : new TouchRecord();
        rec.A = a; rec.B = b;
        rec.Points.Clear();
        rec.PointShapes.Clear();
        rec.Queued = rec.Released = false;
        return rec;
    }

    private void ReleaseTouch(TouchRecord rec)
    {
        if (rec.Queued) { rec.Released = true; return; }
        rec.A = rec.B = null!;
        _touchPool.Push(rec);
    }

    private Dictionary<PairKey, (ColliderState Trigger, ColliderState Other)> _overlapsNow = new(TouchRoom), _overlapsPrev = new(TouchRoom);
    private Dictionary<PairKey, TouchRecord> _touchNow = new(TouchRoom), _touchPrev = new(TouchRoom);
    // Events queued during delivery wait for the next: each queue has a twin that the dispatcher walks instead.
    private List<(ColliderState Trigger, ColliderState Other, bool Enter)> _triggerQueue = new(TouchRoom), _triggerWalk = new(TouchRoom);
    private List<TouchRecord> _contactQueue = new(TouchRoom), _contactWalk = new(TouchRoom);

    private void ClearEvents()
    {
        _overlapsNow.Clear(); _overlapsPrev.Clear(); _touchNow.Clear(); _touchPrev.Clear();
        _triggerQueue.Clear(); _contactQueue.Clear();
    }

    private void BeginEventStep()
    {
        _overlapsNow.Clear();
        // What the step before last touched: nothing looks at these records any more.
        foreach (var rec in _touchNow.Values) ReleaseTouch(rec);
        _touchNow.Clear();
    }

    private void EndEventStep()
    {
        // The tables fill in the order the library meets the pairs, which is not the same from one process to the
        // next; the step's events go out in the order of the colliders' ids, so every run hands them out alike.
        int from = _triggerQueue.Count;
        foreach (var (k, pair) in _overlapsNow)
            if (!_overlapsPrev.ContainsKey(k)) _triggerQueue.Add((pair.Trigger, pair.Other, true));
        foreach (var (k, pair) in _overlapsPrev)
            if (!_overlapsNow.ContainsKey(k)) _triggerQueue.Add((pair.Trigger, pair.Other, false));
        (_overlapsPrev, _overlapsNow) = (_overlapsNow, _overlapsPrev);
        if (_triggerQueue.Count - from > 1) _triggerQueue.Sort(from, _triggerQueue.Count - from, TriggerOrder.Instance);

        from = _contactQueue.Count;
        foreach (var (k, rec) in _touchNow)
            if (!_touchPrev.ContainsKey(k)) { rec.Queued = true; _contactQueue.Add(rec); }
        (_touchPrev, _touchNow) = (_touchNow, _touchPrev);
        if (_contactQueue.Count - from > 1) _contactQueue.Sort(from, _contactQueue.Count - from, ContactOrder.Instance);
    }

    // Enters before leaves (as the step finds them), then by the trigger's id and the other collider's.
    private sealed class TriggerOrder : IComparer<(ColliderState Trigger, ColliderState Other, bool Enter)>
    {
        public static readonly TriggerOrder Instance = new();

        public int Compare((ColliderState Trigger, ColliderState Other, bool Enter) x, (ColliderState Trigger, ColliderState Other, bool Enter) y)
        {
            if (x.Enter != y.Enter) return x.Enter ? -1 : 1;
            int c = x.Trigger.Id.CompareTo(y.Trigger.Id);
            return c != 0 ? c : x.Other.Id.CompareTo(y.Other.Id);
        }
    }

    private sealed class ContactOrder : IComparer<TouchRecord>
    {
        public static readonly ContactOrder Instance = new();

        public int Compare(TouchRecord? x, TouchRecord? y)
        {
            var a = new PairKey(x!.A.Id, x.B.Id);
            var b = new PairKey(y!.A.Id, y.B.Id);
            return a.A != b.A ? a.A.CompareTo(b.A) : a.B.CompareTo(b.B);
        }
    }

    /// <summary>A collider went away: its overlaps end now (leave is delivered with the next events) and its contacts are forgotten.</summary>
    private void ColliderGone(ColliderState cs)
    {
        var gone = _gonePairs;
        foreach (var (k, pair) in _overlapsPrev)
            if (pair.Trigger == cs || pair.Other == cs) gone.Add(k);
        foreach (var k in gone) { var p = _overlapsPrev[k]; _overlapsPrev.Remove(k); _triggerQueue.Add((p.Trigger, p.Other, false)); }
        gone.Clear();
        foreach (var (k, rec) in _touchPrev)
            if (rec.A == cs || rec.B == cs) gone.Add(k);
        foreach (var k in gone) { ReleaseTouch(_touchPrev[k]); _touchPrev.Remove(k); }
        gone.Clear();
    }

    // The pairs a collider that went takes with it, gathered before they are dropped (kept: a post knocked loose
    // loses its standing collider mid-drive).
    private readonly List<PairKey> _gonePairs = new(16);

    internal void DispatchEvents()
    {
        if (_triggerQueue.Count > 0)
        {
            (_triggerQueue, _triggerWalk) = (_triggerWalk, _triggerQueue);
            foreach (var (trig, other, enter) in _triggerWalk) DeliverTrigger(trig.Component, other.Component, enter);
            _triggerWalk.Clear();
        }
        if (_contactQueue.Count > 0)
        {
            (_contactQueue, _contactWalk) = (_contactWalk, _contactQueue);
            foreach (var rec in _contactWalk)
            {
                // Each side sees the other's collider, the other's velocity relative to itself, and a normal pointing
                // at itself. The two contacts and their points are lent to the handlers, filled anew for each pair.
                var pts = rec.Points;
                var forA = Lend(_lentA, rec.B.Component, rec.A.Component, rec.RelativeVelocity, _lentPointsA, pts.Count);
                var forB = Lend(_lentB, rec.A.Component, rec.B.Component, -rec.RelativeVelocity, _lentPointsB, pts.Count);
                for (int i = 0; i < pts.Count; i++) { forB.Points[i] = pts[i]; forA.Points[i] = pts[i] with { Normal = -pts[i].Normal }; }
                rec.Queued = false;
                if (rec.Released) ReleaseTouch(rec);
                RaiseContactOn(forA.ThisCollider, forA);
                RaiseContactOn(forB.ThisCollider, forB);
            }
            _contactWalk.Clear();
        }
    }

    private readonly Contact _lentA = new(), _lentB = new();
    // One array of points per count (a touching pair keeps up to four), for each side.
    private readonly ContactPoint[][] _lentPointsA = [[], new ContactPoint[1], new ContactPoint[2], new ContactPoint[3], new ContactPoint[4]];
    private readonly ContactPoint[][] _lentPointsB = [[], new ContactPoint[1], new ContactPoint[2], new ContactPoint[3], new ContactPoint[4]];

    private static Contact Lend(Contact c, Collider other, Collider self, Vector3 relativeVelocity, ContactPoint[][] points, int count)
    {
        c.Collider = other; c.ThisCollider = self; c.RelativeVelocity = relativeVelocity;
        c.Points = points[count];
        return c;
    }

    // The collider's object, and its body's object when that is another one.
    private void RaiseContactOn(Collider col, Contact contact)
    {
        RaiseContact(col.SceneObject, contact);
        var body = col.AttachedBody;
        if (body != null && body.SceneObject != col.SceneObject) RaiseContact(body.SceneObject, contact);
    }

    private static Vector3 PointVelocity(JBody b, Vector3 p) =>
        b.Velocity.N() + Vector3.Cross(b.AngularVelocity.N(), p - b.Position.N());

    private bool _anyIgnoredLayers;

    private void RefreshLayerFlags()
    {
        uint any = 0;
        foreach (var m in IgnoredLayerPairs) any |= m;
        _anyIgnoredLayers = any != 0;
    }

    private bool BroadFilter(ColliderState a, ColliderState b)
    {
        if (a.Body != null && a.Body == b.Body) return false;
        return (IgnoredLayerPairs[a.Component.Layer & 31] & (1u << (b.Component.Layer & 31))) == 0;
    }

    private bool NarrowFilter(ColliderState a, ColliderState b, INarrowPhaseFilter? chained,
        RigidBodyShape sa, RigidBodyShape sb, ref JVector pa, ref JVector pb, ref JVector n, ref float pen)
    {
        if (a.Component.IsTrigger || b.Component.IsTrigger)
        {
            // Record the overlap and keep the pair from colliding.
            if (pen >= 0f)
            {
                var key = new PairKey(a.Id, b.Id);
                if (!_overlapsNow.ContainsKey(key))
                    _overlapsNow[key] = a.Component.IsTrigger ? (a, b) : (b, a);
            }
            return false;
        }
        if (chained != null && !chained.Filter(sa, sb, ref pa, ref pb, ref n, ref pen)) return false;
        if (pen < 0f) return true; // speculative, not touching yet
        var k = new PairKey(a.Id, b.Id);
        var shapes = sa.ShapeId < sb.ShapeId ? (sa.ShapeId, sb.ShapeId) : (sb.ShapeId, sa.ShapeId);
        bool fresh = !_touchNow.TryGetValue(k, out var rec);
        if (fresh)
        {
            rec = RentTouch(a, b);
            _touchNow[k] = rec;
        }
        // Normal as seen by B (pointing away from A); the dispatcher flips it for A.
        bool same = rec!.A == a;
        var nn = same ? n.N() : -n.N();
        var p = (pa.N() + pb.N()) * 0.5f;
        if (fresh || Lower(shapes, rec.NormalShapes))
        {
            rec.NormalShapes = shapes;
            rec.Normal = nn;
            var va = PointVelocity(sa.RigidBody, p);
            var vb = PointVelocity(sb.RigidBody, p);
            rec.RelativeVelocity = same ? vb - va : va - vb;
        }
        int at = rec.PointShapes.Count;
        while (at > 0 && Lower(shapes, rec.PointShapes[at - 1])) at--;
        if (at < 4)
        {
            rec.PointShapes.Insert(at, shapes);
            rec.Points.Insert(at, new ContactPoint(p, nn, -pen));
            if (rec.Points.Count > 4) { rec.Points.RemoveAt(4); rec.PointShapes.RemoveAt(4); }
        }
        return true;
    }

    private static bool Lower((ulong A, ulong B) x, (ulong A, ulong B) y) => x.A != y.A ? x.A < y.A : x.B < y.B;

    private sealed class EventFilter : INarrowPhaseFilter, IBroadPhaseFilter
    {
        private readonly PhysicsWorld _w;
        private readonly INarrowPhaseFilter? _chained;
        public EventFilter(PhysicsWorld w, INarrowPhaseFilter? chained) { _w = w; _chained = chained; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            // Fast paths: the city's static pieces never meet each other, and with no ignored layer pairs
            // there is nothing to look up.
            if (sa.RigidBody.MotionType == MotionType.Static && sb.RigidBody.MotionType == MotionType.Static) return false;
            if (!_w._anyIgnoredLayers) return true;
            var a = _w.Owner(sa); var b = _w.Owner(sb);
            return a == null || b == null || _w.BroadFilter(a, b);
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = _w.Owner(shapeA); var b = _w.Owner(shapeB);
            if (a == null || b == null)
                return _chained == null || _chained.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            return _w.NarrowFilter(a, b, _chained, shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
