using System.Numerics;

namespace Kerbside.Bots;

/// <summary>
/// A route on the ground (XZ points, car first, goal last), as the minimap draws it, and the car's place along it:
/// the aim point a look-ahead distance further on, and how far and how sharp the next corner is.
/// </summary>
public sealed class RouteFollower
{
    private readonly List<Vector2> _pts;
    private readonly List<bool> _tight;
    private int _seg;

    /// <param name="tight">Points of a weave round an obstacle, where the driver slows right down.</param>
    public RouteFollower(IEnumerable<Vector2> points, IEnumerable<bool>? tight = null)
    {
        _pts = new List<Vector2>();
        _tight = new List<bool>();
        var flags = tight?.ToList();
        int k = 0;
        foreach (var p in points)
        {
            bool t = flags != null && k < flags.Count && flags[k];
            k++;
            if (_pts.Count == 0 || Vector2.Distance(_pts[^1], p) > 0.5f) { _pts.Add(p); _tight.Add(t); }
            else if (t) _tight[^1] = true;
        }
        if (_pts.Count == 1) { _pts.Add(_pts[0]); _tight.Add(_tight[0]); }
    }

    /// <summary>Metres to the next weave point (0 inside a weave; <see cref="float.MaxValue"/> when none is ahead).</summary>
    public float TightDistance { get; private set; }

    public IReadOnlyList<Vector2> Points => _pts;

    /// <summary>The route keeps to the right-hand lane already (rather than the middle of the road).</summary>
    public bool InLane { get; init; }
    public Vector2 Goal => _pts[^1];

    /// <summary>Distance from the car to the route's line where it is now.</summary>
    public float CrossTrack { get; private set; }

    /// <summary>Metres left along the route from the car's place on it.</summary>
    public float Remaining { get; private set; }

    /// <summary>Metres to the next bend and its angle in degrees (0 when the route runs straight to the goal).</summary>
    public float CornerDistance { get; private set; }
    public float CornerAngle { get; private set; }
    /// <summary>The next bend turns right (the tight turn of right-hand traffic).</summary>
    public bool CornerRight { get; private set; }

    /// <summary>Finds the car on the route (never going back along it) and returns the point to steer at.</summary>
    public Vector2 Update(Vector2 car, float lookAhead)
    {
        // The car's nearest place on the current segment or the next two.
        float best = float.MaxValue;
        int bestSeg = _seg;
        float bestT = 0;
        for (int s = _seg; s < Math.Min(_seg + 3, _pts.Count - 1); s++)
        {
            var (d, t) = Project(car, _pts[s], _pts[s + 1]);
            if (d < best - 0.01f) { best = d; bestSeg = s; bestT = t; }
        }
        // At the end of a segment: move on, so the corner is cut as a driver would.
        if (bestT >= 0.999f && bestSeg < _pts.Count - 2) { bestSeg++; bestT = 0; best = Project(car, _pts[bestSeg], _pts[bestSeg + 1]).Dist; }
        _seg = bestSeg;
        CrossTrack = best;

        var a = _pts[_seg];
        var b = _pts[_seg + 1];
        var here = Vector2.Lerp(a, b, bestT);
        _here = here;
        float segLeft = Vector2.Distance(here, b);
        Remaining = segLeft;
        for (int s = _seg + 1; s < _pts.Count - 1; s++) Remaining += Vector2.Distance(_pts[s], _pts[s + 1]);

        // The next bend worth slowing for.
        CornerDistance = segLeft;
        CornerAngle = 0;
        CornerRight = false;
        for (int s = _seg; s < _pts.Count - 2; s++)
        {
            float ang = TurnAngle(_pts[s], _pts[s + 1], _pts[s + 2]);
            if (ang > 20f)
            {
                CornerAngle = ang;
                var u = _pts[s + 1] - _pts[s];
                CornerRight = Vector2.Dot(_pts[s + 2] - _pts[s + 1], new Vector2(u.Y, -u.X)) > 0;
                break;
            }
            CornerDistance += Vector2.Distance(_pts[s + 1], _pts[s + 2]);
        }
        if (CornerAngle == 0) CornerDistance = Remaining;

        TightDistance = float.MaxValue;
        // Inside a weave: between two of its points, or just past its last one (the leg back can be long).
        if (_tight[_seg] && (_tight[_seg + 1] || Vector2.Distance(here, a) < 8f)) TightDistance = 0;
        else if (_tight[_seg + 1]) TightDistance = segLeft;
        else
        {
            float d = segLeft;
            for (int s = _seg + 1; s < _pts.Count; s++)
            {
                if (_tight[s]) { TightDistance = d; break; }
                if (s + 1 < _pts.Count) d += Vector2.Distance(_pts[s], _pts[s + 1]);
            }
        }

        // Walk the look-ahead along the route.
        float left = lookAhead;
        var p = here;
        for (int s = _seg; s < _pts.Count - 1; s++)
        {
            var end = _pts[s + 1];
            float len = Vector2.Distance(p, end);
            if (len >= left) return p + (end - p) / MathF.Max(len, 1e-4f) * left;
            left -= len;
            p = end;
        }
        // Past the end: aim beyond the goal along the last leg, so the car drives on through it.
        var last = _pts[^1] - _pts[^2];
        return _pts[^1] + (last.LengthSquared() > 1e-6f ? Vector2.Normalize(last) : Vector2.Zero) * left;
    }

    /// <summary>
    /// Where a point lies against the route ahead of the car (as last found by <see cref="Update"/>): metres along
    /// the route from the car's place, signed metres to the right of it, and the route's direction there. False when
    /// it is not beside the route within <paramref name="maxAhead"/> metres (or lies behind the car's place).
    /// </summary>
    public bool Locate(Vector2 p, float maxAhead, float maxSide, out float along, out float side, out Vector2 dir)
    {
        along = 0; side = 0; dir = Vector2.UnitY;
        float baseS = 0;
        for (int s = _seg; s < _pts.Count - 1 && baseS < maxAhead; s++)
        {
            var a = _pts[s];
            var ab = _pts[s + 1] - a;
            float len = ab.Length();
            if (len < 1e-3f) continue;
            var u = ab / len;
            float t = Vector2.Dot(p - a, u);
            float lat = (p.X - a.X) * u.Y - (p.Y - a.Y) * u.X;
            // On the first segment measure from the car's place; a point behind it is not ahead.
            float from = s == _seg ? Vector2.Dot(_here - a, u) : 0f;
            bool last = s == _pts.Count - 2;
            if (t >= from - 1f && (t <= len + 0.5f || last) && MathF.Abs(lat) <= maxSide)
            {
                along = baseS + t - from;
                side = lat;
                dir = u;
                return along <= maxAhead;
            }
            baseS += len - from;
        }
        return false;
    }

    private Vector2 _here;

    private static (float Dist, float T) Project(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-6f ? 1f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return (Vector2.Distance(p, a + ab * t), t);
    }

    private static float TurnAngle(Vector2 a, Vector2 b, Vector2 c)
    {
        var u = b - a; var v = c - b;
        if (u.LengthSquared() < 1e-6f || v.LengthSquared() < 1e-6f) return 0;
        float cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(u), Vector2.Normalize(v)), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }
}
