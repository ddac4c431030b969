using System.Numerics;

namespace Kerbside.Game.Missions;

/// <summary>
/// The ways people walk: a line along the middle of the pavement round every block (both sides of every street,
/// joined at the corners), and the zebra crossings as the ways from one block's corner over the road to the next.
/// Nodes are the corners; an edge is a straight way between two of them. It holds no state, so one is shared.
/// </summary>
public sealed class PavementNetwork
{
    /// <summary>A straight way between two corners. On a crossing, <see cref="RoadFrom"/>..<see cref="RoadTo"/> (metres from A) is the road.</summary>
    public readonly struct Edge
    {
        public readonly int A, B;
        public readonly Vector3 From, To, Direction;
        public readonly float Length, RoadFrom, RoadTo;
        public readonly bool IsCrossing;

        public Edge(int a, int b, Vector3 from, Vector3 to, bool crossing, float roadFrom, float roadTo)
        {
            A = a; B = b; From = from; To = to;
            Length = Vector3.Distance(from, to);
            Direction = (to - from) / Length;
            IsCrossing = crossing; RoadFrom = roadFrom; RoadTo = roadTo;
        }

        /// <summary>The point <paramref name="s"/> metres from A.</summary>
        public Vector3 At(float s) => From + Direction * s;

        /// <summary>Whether the point <paramref name="s"/> metres from A is in the road.</summary>
        public bool InRoad(float s) => IsCrossing && s > RoadFrom && s < RoadTo;

        /// <summary>The middle of the road on a crossing.</summary>
        public Vector3 RoadMiddle => At((RoadFrom + RoadTo) / 2);
    }

    private readonly Vector3[] _nodes;
    private readonly Edge[] _edges;
    private readonly int[] _firstOf, _adjacent;

    /// <param name="kerbHeight">How far the pavements stand above the road.</param>
    public PavementNetwork(IReadOnlyList<Vector3> nodes, IReadOnlyList<(int A, int B, bool Crossing, float RoadFrom, float RoadTo)> edges, float kerbHeight)
    {
        KerbHeight = kerbHeight;
        _nodes = nodes.ToArray();
        _edges = new Edge[edges.Count];
        var count = new int[_nodes.Length + 1];
        for (int i = 0; i < edges.Count; i++)
        {
            var (a, b, crossing, r0, r1) = edges[i];
            if (a == b || a < 0 || b < 0 || a >= _nodes.Length || b >= _nodes.Length) throw new ArgumentException($"pavement edge {i} joins nodes {a} and {b} of {_nodes.Length}");
            _edges[i] = new Edge(a, b, _nodes[a], _nodes[b], crossing, r0, r1);
            count[a + 1]++; count[b + 1]++;
        }
        for (int n = 0; n < _nodes.Length; n++) count[n + 1] += count[n];
        _firstOf = count;
        _adjacent = new int[count[^1]];
        var fill = (int[])count.Clone();
        for (int i = 0; i < _edges.Length; i++)
        {
            _adjacent[fill[_edges[i].A]++] = i;
            _adjacent[fill[_edges[i].B]++] = i;
        }
    }

    /// <summary>How far the pavements stand above the road (the nodes and edges lie on the road's level).</summary>
    public float KerbHeight { get; }
    public int NodeCount => _nodes.Length;
    public Vector3 Node(int n) => _nodes[n];
    public ReadOnlySpan<Edge> Edges => _edges;
    public int EdgeCount => _edges.Length;
    public ref readonly Edge this[int edge] => ref _edges[edge];

    /// <summary>The edges that meet at <paramref name="node"/>.</summary>
    public ReadOnlySpan<int> EdgesAt(int node) => _adjacent.AsSpan(_firstOf[node], _firstOf[node + 1] - _firstOf[node]);

    /// <summary>How far a point on the ground is from the nearest way, and that way.</summary>
    public float DistanceTo(Vector3 p, out int edge, out float s)
    {
        float best = float.MaxValue;
        edge = -1; s = 0;
        var flat = p with { Y = 0 };
        for (int i = 0; i < _edges.Length; i++)
        {
            ref readonly var e = ref _edges[i];
            float t = Math.Clamp(Vector3.Dot(flat - e.From, e.Direction), 0, e.Length);
            float d = Vector3.Distance(flat, e.At(t));
            if (d < best) { best = d; edge = i; s = t; }
        }
        return best;
    }
}
