using System.Numerics;

namespace Kerbside.Bots;

/// <summary>
/// Bends a street route round obstacles the driver can see (barriers of a course or of road works): where one
/// blocks the car's line, the route moves across the road to the free side of it for a few metres, and the
/// points of such a move are marked tight so the driver slows for the weave.
/// </summary>
public static class ObstacleWeave
{
    /// <summary>Half the width of a street a car's centre may use (12 m street, a 1.8 m car, a little kerb room).</summary>
    public const float UsableHalfWidth = 4.9f;

    /// <summary>Room kept between the car's centre and an obstacle's edge: half a car and a margin.</summary>
    public const float Clearance = 1.55f;

    /// <summary>An obstacle's footprint on the ground: its four corners in XZ.</summary>
    public readonly record struct Footprint(Vector2 A, Vector2 B, Vector2 C, Vector2 D)
    {
        public IEnumerable<Vector2> Corners { get { yield return A; yield return B; yield return C; yield return D; } }
    }

    public static Footprint BoxFootprint(Vector3 centre, Quaternion rotation, Vector3 size)
    {
        Vector2 P(float x, float z)
        {
            var w = centre + Vector3.Transform(new Vector3(x, 0, z), rotation);
            return new Vector2(w.X, w.Z);
        }
        float hx = size.X / 2, hz = size.Z / 2;
        return new Footprint(P(-hx, -hz), P(hx, -hz), P(hx, hz), P(-hx, hz));
    }

    /// <summary>The route with weave points added; <paramref name="tight"/> marks the added points.</summary>
    public static List<Vector2> Apply(IReadOnlyList<Vector2> route, IReadOnlyList<Footprint> obstacles, out List<bool> tight)
    {
        var outPts = new List<Vector2>();
        tight = new List<bool>();
        if (route.Count == 0) return outPts;
        float offset = 0; // where across the road the car is heading, relative to the route's line
        for (int s = 0; s + 1 < route.Count; s++)
        {
            var a = route[s];
            var b = route[s + 1];
            outPts.Add(a); tight.Add(false);
            var ab = b - a;
            float len = ab.Length();
            if (len < 1e-3f) continue;
            var dir = ab / len;
            var right = new Vector2(dir.Y, -dir.X);

            // Obstacles on this stretch of road: along-road span and across-road span.
            var hits = new List<(float S0, float S1, float L0, float L1)>();
            foreach (var o in obstacles)
            {
                float s0 = float.MaxValue, s1 = float.MinValue, l0 = float.MaxValue, l1 = float.MinValue;
                foreach (var c in o.Corners)
                {
                    float along = Vector2.Dot(c - a, dir), across = Vector2.Dot(c - a, right);
                    s0 = MathF.Min(s0, along); s1 = MathF.Max(s1, along);
                    l0 = MathF.Min(l0, across); l1 = MathF.Max(l1, across);
                }
                if (s1 < 2f || s0 > len - 2f || l1 < -UsableHalfWidth - Clearance || l0 > UsableHalfWidth + Clearance) continue;
                hits.Add((s0, s1, l0, l1));
            }
            hits.Sort((x, y) => x.S0.CompareTo(y.S0));
            float last = 0;
            foreach (var h in hits)
            {
                // Free bands across the road beside this obstacle; keep to the one nearest the current line.
                float leftHi = h.L0 - Clearance, rightLo = h.L1 + Clearance;
                float best = offset;
                bool blocked = offset > leftHi && offset < rightLo;
                if (blocked)
                {
                    float toLeft = leftHi >= -UsableHalfWidth ? MathF.Min(leftHi, offset) : float.NaN;
                    float toRight = rightLo <= UsableHalfWidth ? MathF.Max(rightLo, offset) : float.NaN;
                    if (float.IsNaN(toLeft) && float.IsNaN(toRight)) continue; // no way past on this road
                    best = float.IsNaN(toRight) || (!float.IsNaN(toLeft) && offset - toLeft <= toRight - offset) ? toLeft - 0.2f : toRight + 0.2f;
                    best = Math.Clamp(best, -UsableHalfWidth, UsableHalfWidth);
                }
                bool moves = MathF.Abs(best - offset) > 0.4f;
                float before = MathF.Max(last + 0.5f, h.S0 - 5f), after = MathF.Min(len - 1f, h.S1 + 3f);
                if (moves || blocked)
                {
                    outPts.Add(a + dir * before + right * best); tight.Add(true);
                    outPts.Add(a + dir * after + right * best); tight.Add(true);
                    last = after;
                }
                offset = best;
            }
            if (MathF.Abs(offset) > 0.4f)
            {
                // Back to the line before the next junction.
                float back = MathF.Min(len - 2f, last + 8f);
                outPts.Add(a + dir * back); tight.Add(true);
                offset = 0;
            }
        }
        outPts.Add(route[^1]); tight.Add(false);
        return outPts;
    }
}
