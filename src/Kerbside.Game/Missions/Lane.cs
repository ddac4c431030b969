using System.Numerics;

namespace Kerbside.Game.Missions;

/// <summary>
/// One lane of traffic: a directed polyline on the ground with a speed limit. A street lane runs from the stop
/// line it leaves to the stop line it ends at; a connector is a path through a junction from one street lane to
/// the next.
/// </summary>
public sealed class Lane
{
    public int Id { get; init; }
    public required Vector3[] Points { get; init; }
    public float SpeedLimit { get; init; }
    /// <summary>True for a path through a junction.</summary>
    public bool IsConnector { get; init; }
    /// <summary>Road-graph nodes: a street lane runs from one junction to the next; a connector lies in <see cref="ToNode"/>.</summary>
    public int FromNode { get; init; }
    public int ToNode { get; init; }
    /// <summary>0 the lane nearest the middle of the road, 1 the kerb lane of a road with two lanes each way.</summary>
    public int Index { get; init; }
    /// <summary>Half the width of the road the lane is on, metres.</summary>
    public float RoadHalfWidth { get; init; }
    /// <summary>Sideways distance of the lane from the road's centre line, metres (street lanes).</summary>
    public float Offset { get; init; }
    /// <summary>What rules the end of a street lane.</summary>
    public LaneControl Control { get; internal set; }
    /// <summary>Signal phase that releases this lane: 0 for roads along X, 1 for roads along Z.</summary>
    public int Phase { get; init; }
    /// <summary>Connectors: −1 left turn, 0 straight on, +1 right turn.</summary>
    public int Turn { get; init; }
    /// <summary>Connectors: the street lane they leave and the one they join.</summary>
    public int InLane { get; init; } = -1;
    public int OutLane { get; init; } = -1;
    /// <summary>Street lanes: the connectors at their end; connectors: their out lane.</summary>
    public List<int> Next { get; } = new();
    /// <summary>Connectors at the same junction whose paths cross or merge with this one.</summary>
    public List<int> Conflicts { get; } = new();
    /// <summary>
    /// For each of <see cref="Conflicts"/>, the stretch of this path (metres along it) that comes near the other
    /// one: a car whose front has not reached its start, or whose back has passed its end, is out of the other's way.
    /// Where both paths end in the same lane it runs to this path's end.
    /// </summary>
    public List<(float From, float To)> ConflictSpans { get; } = new();
    /// <summary>Street lanes: the lane a car pulls into to get round something stopped (−1 none) and whether it runs the other way.</summary>
    public int Beside { get; internal set; } = -1;
    public bool BesideOpposing { get; internal set; }
    /// <summary>Street lanes: the road-graph edge, as its lower node and higher node.</summary>
    public (int A, int B) Edge => FromNode < ToNode ? (FromNode, ToNode) : (ToNode, FromNode);

    private float[]? _cum;
    // In an array so that it is published whole to the games on other threads that share the lane.
    private Vector3[]? _middle;

    public float Length => Cumulative()[^1];

    /// <summary>The point halfway along the lane (kept: the traffic asks for it many times a step).</summary>
    public Vector3 Middle => (_middle ??= new[] { Sample(Length / 2, out _) })[0];

    private float[] Cumulative()
    {
        if (_cum != null) return _cum;
        var c = new float[Points.Length];
        for (int i = 1; i < Points.Length; i++) c[i] = c[i - 1] + Vector3.Distance(Points[i - 1], Points[i]);
        return _cum = c;
    }

    /// <summary>Point and unit direction at distance <paramref name="s"/> along the lane (clamped to its ends).</summary>
    public Vector3 Sample(float s, out Vector3 direction)
    {
        var c = Cumulative();
        s = Math.Clamp(s, 0f, c[^1]);
        int i = 1;
        while (i < c.Length - 1 && c[i] < s) i++;
        var a = Points[i - 1];
        var b = Points[i];
        float span = c[i] - c[i - 1];
        direction = span > 1e-5f ? (b - a) / span : Vector3.UnitZ;
        return span > 1e-5f ? a + (b - a) * ((s - c[i - 1]) / span) : a;
    }

    /// <summary>Like <see cref="Project"/>, but false for a point that lies beyond either end of the lane.</summary>
    public bool ProjectInside(Vector3 p, out float s, out float lateral)
    {
        Project(p, out s, out lateral);
        float len = Length;
        if (s > 0.01f && s < len - 0.01f) return true;
        var end = s <= 0.01f ? Points[0] : Points[^1];
        var dir = s <= 0.01f ? Points[1] - Points[0] : Points[^1] - Points[^2];
        var d = p - end;
        float along = (d.X * dir.X + d.Z * dir.Z) / MathF.Max(1e-4f, MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z));
        return s <= 0.01f ? along > -0.5f : along < 0.5f;
    }

    /// <summary>
    /// Where point <paramref name="p"/> lies against the lane: distance along it and signed sideways distance
    /// (positive to the right of the direction of travel). Points beyond either end project onto the end.
    /// </summary>
    public void Project(Vector3 p, out float s, out float lateral)
    {
        var c = Cumulative();
        float best = float.MaxValue;
        s = 0; lateral = float.MaxValue;
        for (int i = 1; i < Points.Length; i++)
        {
            var a = Points[i - 1];
            var ab = Points[i] - a;
            ab.Y = 0;
            float len2 = ab.LengthSquared();
            if (len2 < 1e-8f) continue;
            var ap = p - a;
            ap.Y = 0;
            float t = Math.Clamp(Vector3.Dot(ap, ab) / len2, 0f, 1f);
            var q = ap - ab * t;
            float d2 = q.LengthSquared();
            if (d2 >= best) continue;
            best = d2;
            float len = MathF.Sqrt(len2);
            s = c[i - 1] + t * len;
            // Right of travel is (dir.Z, 0, -dir.X).
            lateral = (ap.X * ab.Z - ap.Z * ab.X) / len;
        }
    }
}
