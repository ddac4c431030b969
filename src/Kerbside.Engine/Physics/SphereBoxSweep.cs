using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A sphere swept against a box in the box's own axes, worked out in closed form: the box grown by the radius is
/// met on a face, or on one of the rounded edges and corners. The city is almost all boxes and every wheel sweeps
/// its tyre each step, so this stands in for the general iterative sweep there.
/// </summary>
internal static class SphereBoxSweep
{
    /// <summary>
    /// Sweeps a sphere of radius <paramref name="r"/> from <paramref name="o"/> along the unit direction
    /// <paramref name="d"/> for up to <paramref name="maxT"/> against the box of half extents <paramref name="h"/>
    /// centred at the origin. <paramref name="t"/> is how far the centre got (0 when it starts touching) and
    /// <paramref name="boxPoint"/> the point of the box it touches.
    /// </summary>
    public static bool Sweep(Vector3 o, Vector3 d, float maxT, Vector3 h, float r, out float t, out Vector3 boxPoint)
    {
        t = 0f;
        var near = Vector3.Clamp(o, -h, h);
        if (Vector3.DistanceSquared(o, near) <= r * r) { boxPoint = near; return true; }
        boxPoint = default;

        // Through the slabs of the box grown by r: where the centre enters that (square-edged) box.
        var e = h + new Vector3(r);
        float tMin = 0f, tMax = maxT;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], ei = e[i];
            if (MathF.Abs(di) < 1e-9f)
            {
                if (MathF.Abs(oi) > ei) return false;
                continue;
            }
            float t1 = (-ei - oi) / di, t2 = (ei - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        var q = o + d * tMin;
        int outside = 0;
        for (int i = 0; i < 3; i++) if (MathF.Abs(q[i]) > h[i]) outside++;

        float best;
        if (outside <= 1) best = tMin; // on a face: the grown box is flat there
        else
        {
            // Near an edge or a corner the grown box is rounded: the edges as capsules (their ends are the corners).
            best = float.PositiveInfinity;
            var corner = new Vector3(q.X < 0 ? -h.X : h.X, q.Y < 0 ? -h.Y : h.Y, q.Z < 0 ? -h.Z : h.Z);
            for (int k = 0; k < 3; k++)
            {
                int i = (k + 1) % 3, j = (k + 2) % 3;
                // The edge along k is the one the entry point is beside when it is out on both other axes.
                if (outside == 2 && !(MathF.Abs(q[i]) > h[i] && MathF.Abs(q[j]) > h[j])) continue;
                if (Edge(o, d, k, corner[i], corner[j], h[k], r, out float te) && te < best) best = te;
            }
            if (!(best <= maxT)) return false;
        }
        t = best;
        boxPoint = Vector3.Clamp(o + d * best, -h, h);
        return true;
    }

    // The capsule round the box edge along axis k at (ci, cj) on the other two axes, from -hk to hk.
    private static bool Edge(Vector3 o, Vector3 d, int k, float ci, float cj, float hk, float r, out float t)
    {
        int i = (k + 1) % 3, j = (k + 2) % 3;
        t = float.PositiveInfinity;
        float px = o[i] - ci, py = o[j] - cj, dx = d[i], dy = d[j];
        float a = dx * dx + dy * dy;
        if (a > 1e-12f)
        {
            float b = px * dx + py * dy, c = px * px + py * py - r * r;
            float disc = b * b - a * c;
            if (disc < 0f) return false; // misses the edge's infinite cylinder, so its ends too
            float tc = (-b - MathF.Sqrt(disc)) / a;
            if (tc >= 0f && MathF.Abs(o[k] + d[k] * tc) <= hk) { t = tc; return true; }
        }
        var end = Vector3.Zero;
        end[i] = ci; end[j] = cj;
        end[k] = -hk;
        bool hit = Ball(o, d, end, r, ref t);
        end[k] = hk;
        hit |= Ball(o, d, end, r, ref t);
        return hit;
    }

    private static bool Ball(Vector3 o, Vector3 d, Vector3 centre, float r, ref float t)
    {
        var m = o - centre;
        float b = Vector3.Dot(m, d), c = m.LengthSquared() - r * r;
        if (c > 0f && b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        float tb = MathF.Max(0f, -b - MathF.Sqrt(disc));
        if (tb >= t) return false;
        t = tb;
        return true;
    }

    /// <summary>
    /// A ray from <paramref name="o"/> outside the box along the unit <paramref name="d"/>: where it enters within
    /// <paramref name="maxT"/>, and the face's outward normal. False for an origin inside (the caller asks the library).
    /// </summary>
    public static bool Ray(Vector3 o, Vector3 d, float maxT, Vector3 h, out bool inside, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        inside = MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z;
        if (inside) return false;
        float tMin = 0f, tMax = maxT;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = h[i];
            if (MathF.Abs(di) < 1e-9f)
            {
                if (MathF.Abs(oi) > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) { tMin = t1; axis = i; }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        if (axis < 0) return false;
        t = tMin;
        normal[axis] = d[axis] > 0f ? -1f : 1f;
        return true;
    }
}
