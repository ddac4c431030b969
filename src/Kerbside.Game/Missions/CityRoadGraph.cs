using System.Numerics;

namespace Kerbside.Game.Missions;

/// <summary>
/// The street grid as a graph: junctions as nodes, street segments as edges. The minimap asks it for the
/// shortest route along the roads from the car to the current target.
/// </summary>
public sealed class CityRoadGraph
{
    private readonly Vector2[] _nodes;
    private readonly List<(int To, float Length)>[] _edges;

    public CityRoadGraph(IReadOnlyList<Vector2> nodes, IEnumerable<(int A, int B)> edges)
    {
        _nodes = nodes.ToArray();
        _edges = new List<(int, float)>[_nodes.Length];
        for (int i = 0; i < _edges.Length; i++) _edges[i] = new();
        foreach (var (a, b) in edges)
        {
            float len = Vector2.Distance(_nodes[a], _nodes[b]);
            _edges[a].Add((b, len));
            _edges[b].Add((a, len));
        }
        var segs = new List<(Vector2, Vector2)>();
        for (int a = 0; a < _edges.Length; a++)
            foreach (var (b, _) in _edges[a])
                if (a < b) segs.Add((_nodes[a], _nodes[b]));
        SegmentList = segs.ToArray();
        _dist = new float[_nodes.Length];
        _prev = new int[_nodes.Length];
    }

    public IReadOnlyList<Vector2> Nodes => _nodes;

    public IEnumerable<(Vector2 A, Vector2 B)> Segments() => SegmentList;

    /// <summary>Every street segment once (what the minimap draws a few times a second, without an iterator).</summary>
    public IReadOnlyList<(Vector2 A, Vector2 B)> SegmentList { get; }

    // Search state reused by every route asked for (all on the main thread), so routing allocates nothing.
    private readonly float[] _dist;
    private readonly int[] _prev;
    private readonly PriorityQueue<int, float> _queue = new();
    private readonly List<int> _path = new();

    public int Nearest(Vector2 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < _nodes.Length; i++)
        {
            float d = Vector2.DistanceSquared(_nodes[i], p);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Shortest path (Dijkstra) between two nodes as node indices, both ends included; empty when unreachable.</summary>
    public List<int> ShortestPath(int from, int to)
    {
        var path = new List<int>();
        ShortestPath(from, to, path);
        return path;
    }

    /// <summary>The same into <paramref name="path"/> (cleared first).</summary>
    public void ShortestPath(int from, int to, List<int> path)
    {
        var dist = _dist;
        var prev = _prev;
        Array.Fill(dist, float.PositiveInfinity);
        Array.Fill(prev, -1);
        dist[from] = 0;
        var queue = _queue;
        queue.Clear();
        queue.Enqueue(from, 0);
        while (queue.TryDequeue(out int u, out float du))
        {
            if (du > dist[u]) continue;
            if (u == to) break;
            var edges = _edges[u];
            for (int k = 0; k < edges.Count; k++)
            {
                var (v, len) = edges[k];
                float nd = du + len;
                if (nd < dist[v]) { dist[v] = nd; prev[v] = u; queue.Enqueue(v, nd); }
            }
        }
        path.Clear();
        if (float.IsPositiveInfinity(dist[to])) return;
        for (int v = to; v != -1; v = prev[v]) path.Add(v);
        path.Reverse();
    }

    /// <summary>The route on the ground from a point to a point: to the nearest junction, along the streets, then to the target.</summary>
    public List<Vector2> Route(Vector2 from, Vector2 to, float streetHalfWidth = 8f)
    {
        var route = new List<Vector2>();
        Route(from, to, route, streetHalfWidth);
        return route;
    }

    /// <summary>The same into <paramref name="route"/> (cleared first).</summary>
    public void Route(Vector2 from, Vector2 to, List<Vector2> route, float streetHalfWidth = 8f)
    {
        route.Clear();
        route.Add(from);
        ShortestPath(Nearest(from), Nearest(to), _path);
        foreach (int i in _path) route.Add(_nodes[i]);
        route.Add(to);
        // A junction behind the car (or beyond the target) on the same street is no detour worth drawing.
        while (route.Count >= 3 && Doubles(route[0], route[1], route[2], streetHalfWidth)) route.RemoveAt(1);
        while (route.Count >= 3 && Doubles(route[^1], route[^2], route[^3], streetHalfWidth)) route.RemoveAt(route.Count - 2);
    }

    // True when the end point lies on the street between the junction and the next point, so the path doubles back.
    private static bool Doubles(Vector2 end, Vector2 junction, Vector2 next, float halfWidth)
    {
        bool sameX = MathF.Abs(junction.X - next.X) < 0.5f && MathF.Abs(end.X - junction.X) < halfWidth;
        bool sameZ = MathF.Abs(junction.Y - next.Y) < 0.5f && MathF.Abs(end.Y - junction.Y) < halfWidth;
        return (sameX || sameZ) && Vector2.Dot(junction - end, next - end) <= 0f;
    }
}
