using System.Numerics;

namespace Kerbside.Game.Missions;

/// <summary>
/// The lanes of traffic laid on the road graph: right-hand traffic, one or two lanes each way per street, stop
/// lines short of every junction (clear of its crossings) and a connector for every movement through a junction
/// but the U-turn. Junctions where two main roads meet, or chosen by the caller, get signals; elsewhere the main
/// road has priority, a side street gives way to it, and where two side streets meet the one along Z stops.
/// </summary>
public sealed class RoadLanes
{
    private readonly List<Lane> _lanes;
    private readonly Dictionary<(int From, int To, int Index), int> _street;
    private readonly HashSet<(int, int)> _closed = new();

    public CityRoadGraph Graph { get; }
    public IReadOnlyList<Lane> Lanes => _lanes;
    /// <summary>Junctions with signals.</summary>
    public IReadOnlyList<int> SignalJunctions { get; }
    /// <summary>The street lanes only (where cars are placed).</summary>
    public IReadOnlyList<int> StreetLaneIds { get; }

    /// <param name="street">The lanes of the street between two junctions.</param>
    /// <param name="signalled">Which junctions get signals.</param>
    /// <param name="stopBack">How far behind the crossing road's edge each stop line sits (room for a zebra).</param>
    public RoadLanes(CityRoadGraph graph, Func<int, int, StreetLanes> street, Func<int, bool> signalled, float stopBack = 4.5f)
    {
        _lanes = new List<Lane>();
        _street = new Dictionary<(int From, int To, int Index), int>();
        Graph = graph;
        var nodes = graph.Nodes;
        float HalfAt(int node) => graph.Neighbours(node).Max(m => street(node, m).HalfWidth);
        var streetIds = new List<int>();
        for (int a = 0; a < nodes.Count; a++)
            foreach (int b in graph.Neighbours(a))
            {
                var kind = street(a, b);
                var pa = new Vector3(nodes[a].X, 0, nodes[a].Y);
                var pb = new Vector3(nodes[b].X, 0, nodes[b].Y);
                var dir = Vector3.Normalize(pb - pa);
                var right = new Vector3(dir.Z, 0, -dir.X);
                float len = Vector3.Distance(pa, pb);
                float s0 = HalfAt(a) + stopBack, s1 = len - HalfAt(b) - stopBack;
                for (int k = 0; k < kind.Offsets.Length; k++)
                {
                    var off = right * kind.Offsets[k];
                    var lane = new Lane
                    {
                        Id = _lanes.Count,
                        Points = new[] { pa + dir * s0 + off, pa + dir * s1 + off },
                        SpeedLimit = kind.SpeedLimit,
                        FromNode = a,
                        ToNode = b,
                        Index = k,
                        Offset = kind.Offsets[k],
                        RoadHalfWidth = kind.HalfWidth,
                        Phase = MathF.Abs(dir.X) > 0.5f ? 0 : 1,
                    };
                    _street[(a, b, k)] = lane.Id;
                    _lanes.Add(lane);
                    streetIds.Add(lane.Id);
                }
            }
        StreetLaneIds = streetIds;

        var signals = new List<int>();
        for (int n = 0; n < nodes.Count; n++)
        {
            var around = graph.Neighbours(n).ToList();
            bool sig = signalled(n) && around.Count >= 3;
            if (sig) signals.Add(n);
            bool anyMajor = around.Any(m => street(m, n).Major);
            foreach (int m in around)
            {
                var kind = street(m, n);
                for (int k = 0; k < kind.Offsets.Length; k++)
                {
                    var lane = _lanes[_street[(m, n, k)]];
                    lane.Control = sig ? LaneControl.Signal
                        : kind.Major ? LaneControl.Priority
                        : anyMajor ? LaneControl.Yield
                        : lane.Phase == 0 ? LaneControl.Priority : LaneControl.Stop;
                }
                // Movements: every way on but straight back.
                foreach (int o in around)
                {
                    if (o == m) continue;
                    AddConnectors(m, n, o, street);
                }
            }
            LinkConflicts(n);
        }
        SignalJunctions = signals;
        // Measure every lane now, not the first time a car drives it (that would allocate mid-drive).
        foreach (var l in _lanes) _ = l.Middle;

        // Pulling round: on a one-lane street into the oncoming lane, on a two-lane road into the neighbour lane.
        foreach (int id in streetIds)
        {
            var lane = _lanes[id];
            var kind = street(lane.FromNode, lane.ToNode);
            if (kind.Offsets.Length > 1) { lane.Beside = _street[(lane.FromNode, lane.ToNode, 1 - Math.Min(lane.Index, 1))]; lane.BesideOpposing = false; }
            else if (_street.TryGetValue((lane.ToNode, lane.FromNode, 0), out int back)) { lane.Beside = back; lane.BesideOpposing = true; }
        }
    }

    private RoadLanes(RoadLanes lanes, CityRoadGraph graph)
    {
        if (graph.Nodes.Count != lanes.Graph.Nodes.Count) throw new ArgumentException($"The lanes were laid on {lanes.Graph.Nodes.Count} junctions, this graph has {graph.Nodes.Count}.", nameof(graph));
        _lanes = lanes._lanes;
        _street = lanes._street;
        SignalJunctions = lanes.SignalJunctions;
        StreetLaneIds = lanes.StreetLaneIds;
        Graph = graph;
    }

    /// <summary>
    /// These lanes on <paramref name="graph"/> (the same streets), with no street closed. Once laid the lanes are
    /// only read, so every game can drive on one set of them; the closures are each game's own, and so is the
    /// graph, whose route search keeps its working state.
    /// </summary>
    public RoadLanes Share(CityRoadGraph graph) => new(this, graph);

    private void AddConnectors(int from, int at, int to, Func<int, int, StreetLanes> street)
    {
        var nodes = Graph.Nodes;
        var din = Vector2.Normalize(nodes[at] - nodes[from]);
        var dout = Vector2.Normalize(nodes[to] - nodes[at]);
        float cross = din.X * dout.Y - din.Y * dout.X;
        // With right = (d.Z, -d.X) in the ground plane, a turn to the right has a negative cross product.
        int turn = MathF.Abs(cross) < 0.3f ? 0 : cross > 0 ? -1 : 1;
        var inSpec = street(from, at);
        var outSpec = street(at, to);
        int inCount = inSpec.Offsets.Length, outCount = outSpec.Offsets.Length;
        for (int k = 0; k < inCount; k++)
        {
            // On a two-lane road, turn left from the lane by the middle and right from the kerb lane.
            if (inCount > 1 && turn == -1 && k != 0) continue;
            if (inCount > 1 && turn == 1 && k != inCount - 1) continue;
            int outK = turn == 0 ? Math.Min(k, outCount - 1) : turn == -1 ? 0 : outCount - 1;
            var inLane = _lanes[_street[(from, at, k)]];
            var outLane = _lanes[_street[(at, to, outK)]];
            var p0 = inLane.Points[^1];
            var p2 = outLane.Points[0];
            Vector3[] pts;
            if (turn == 0) pts = new[] { p0, p2 };
            else
            {
                // Quadratic curve whose corner is where the two lanes' lines meet.
                var d0 = new Vector3(din.X, 0, din.Y);
                var d1 = new Vector3(dout.X, 0, dout.Y);
                var p1 = Meet(p0, d0, p2, d1);
                pts = new Vector3[9];
                for (int i = 0; i < pts.Length; i++)
                {
                    float t = i / (float)(pts.Length - 1);
                    pts[i] = (1 - t) * (1 - t) * p0 + 2 * (1 - t) * t * p1 + t * t * p2;
                }
            }
            var c = new Lane
            {
                Id = _lanes.Count,
                Points = pts,
                SpeedLimit = turn == 0 ? MathF.Min(inSpec.SpeedLimit, outSpec.SpeedLimit) : 6.5f,
                IsConnector = true,
                FromNode = from,
                ToNode = at,
                Turn = turn,
                InLane = inLane.Id,
                OutLane = outLane.Id,
                Phase = inLane.Phase,
                Index = k,
            };
            c.Next.Add(outLane.Id);
            inLane.Next.Add(c.Id);
            _lanes.Add(c);
        }
    }

    private static Vector3 Meet(Vector3 p, Vector3 dp, Vector3 q, Vector3 dq)
    {
        // p + dp*t meets the line back from q: solve in the ground plane.
        float den = dp.X * dq.Z - dp.Z * dq.X;
        if (MathF.Abs(den) < 1e-5f) return (p + q) / 2;
        var w = q - p;
        float t = (w.X * dq.Z - w.Z * dq.X) / den;
        return p + dp * t;
    }

    // Two paths through a junction conflict when they come closer than two car widths apart anywhere, unless they
    // leave from the same lane (then the cars simply follow one another).
    private void LinkConflicts(int node)
    {
        var here = _lanes.Where(l => l.IsConnector && l.ToNode == node).ToList();
        foreach (var a in here)
            foreach (var b in here)
            {
                if (a.Id >= b.Id || a.InLane == b.InLane) continue;
                bool merge = a.OutLane == b.OutLane;
                if (!merge && MinDistance(a, b) >= ConflictDistance) continue;
                a.Conflicts.Add(b.Id); a.ConflictSpans.Add(Near(a, b, merge));
                b.Conflicts.Add(a.Id); b.ConflictSpans.Add(Near(b, a, merge));
            }
    }

    // Two paths closer than this (centre to centre) have cars that could touch.
    private const float ConflictDistance = 3.4f;

    private static float MinDistance(Lane a, Lane b)
    {
        float best = float.MaxValue;
        for (float s = 0; s <= a.Length; s += 0.5f) best = MathF.Min(best, DistanceTo(b, a.Sample(s, out _)));
        return best;
    }

    // Where two paths cross, cars touch only while one's middle is within about a car's width of the other's path.
    private const float TouchDistance = 2.6f;

    // The stretch of path a where a car on it could touch one on path b (to a's end where both join one lane); for
    // paths that only come near, the stretch round their closest point.
    private static (float From, float To) Near(Lane a, Lane b, bool merge)
    {
        float from = float.MaxValue, to = 0, closest = 0, best = float.MaxValue;
        for (float s = 0; s <= a.Length + 0.25f; s += 0.25f)
        {
            float at = MathF.Min(s, a.Length);
            float d = DistanceTo(b, a.Sample(at, out _));
            if (d < best) { best = d; closest = at; }
            if (d >= TouchDistance) continue;
            from = MathF.Min(from, at);
            to = at;
        }
        if (from > to) (from, to) = (MathF.Max(0, closest - 0.5f), MathF.Min(a.Length, closest + 0.5f));
        if (merge) to = a.Length;
        return (from, to);
    }

    private static float DistanceTo(Lane b, Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 1; i < b.Points.Length; i++)
        {
            var q0 = b.Points[i - 1];
            var seg = b.Points[i] - q0;
            float len2 = seg.LengthSquared();
            float t = len2 > 1e-8f ? Math.Clamp(Vector3.Dot(p - q0, seg) / len2, 0f, 1f) : 0f;
            best = MathF.Min(best, Vector3.Distance(p, q0 + seg * t));
        }
        return best;
    }

    /// <summary>The street a point on the road lies on, as the road-graph edge; false off the streets (or in a junction).</summary>
    public bool EdgeAt(Vector3 p, out (int A, int B) edge)
    {
        for (int k = 0; k < StreetLaneIds.Count; k++)
        {
            var lane = _lanes[StreetLaneIds[k]];
            if (!lane.ProjectInside(p, out _, out float lat)) continue;
            // Lateral is measured from this lane's centre; the road spans both sides of its centre line.
            float fromCentre = lat + lane.Offset;
            if (MathF.Abs(fromCentre) < lane.RoadHalfWidth + 0.5f) { edge = lane.Edge; return true; }
        }
        edge = default;
        return false;
    }

    /// <summary>The street lane from junction <paramref name="from"/> to <paramref name="to"/> (lane index k), or −1.</summary>
    public int StreetLane(int from, int to, int k = 0) => _street.TryGetValue((from, to, k), out int id) ? id : -1;

    /// <summary>Shuts a street both ways: no car is routed onto it or placed on it (road works, a ramp, a bay in use).</summary>
    public void SetClosed(int a, int b, bool closed)
    {
        var key = a < b ? (a, b) : (b, a);
        if (closed) _closed.Add(key); else _closed.Remove(key);
    }

    public void ClearClosed() => _closed.Clear();

    public bool IsClosed(Lane lane) => !lane.IsConnector ? _closed.Contains(lane.Edge)
        : _closed.Contains(_lanes[lane.OutLane].Edge);
}
