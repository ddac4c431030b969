using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A sphere swept along a line against boxes, each answered in closed form in the box's own axes, and optionally a
/// ray down the same line from a point this far along it: the best hit of each is kept, and the caller is told which
/// box gave it. A wheel keeps one of these in its own locals for its tyre and its axle's ray (plain numbers, nothing
/// the collector has to know of); a sphere cast keeps one while the library walks its tree.
/// </summary>
internal struct BoxCast
{
    public Vector3 Origin, Dir;
    public float Radius, SweepMax;
    // The nearest box the sphere met: how far the centre got, and the point of the box it touched.
    public bool HasBox;
    public float BoxLambda;
    public Vector3 BoxPoint;
    // The ray: from Origin + Dir * RayFrom for up to RayLength (none when negative); the library answers it only
    // when it starts inside a box.
    public float RayFrom, RayLength, RayBest;
    public Vector3 RayNormal;

    /// <summary>What <see cref="Box"/> says of the box it was given: it holds the best ray hit, the best sweep hit, or both now.</summary>
    public const int NewRay = 1, NewSweep = 2;

    public BoxCast(Vector3 origin, Vector3 dir, float radius, float sweepMax, float rayFrom = 0f, float rayLength = -1f)
    {
        Origin = origin; Dir = dir; Radius = radius; SweepMax = sweepMax;
        BoxLambda = float.PositiveInfinity;
        RayFrom = rayFrom; RayLength = rayLength; RayBest = float.PositiveInfinity;
    }

    /// <summary>
    /// Measures against the box <paramref name="s"/> of half extents <paramref name="half"/>, placed on its body by
    /// <paramref name="shift"/> and <paramref name="turn"/> (the collider's rotation), the body at
    /// <paramref name="pos"/> turned by <paramref name="rot"/>; says whether it now holds a best hit
    /// (<see cref="NewRay"/>, <see cref="NewSweep"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Box(RigidBodyShape s, in Vector3 half, in Vector3 shift, in JMatrix turn, in Vector3 pos, in Quaternion rot)
    {
        // Most of the city stands square: its boxes need no turning at all.
        bool square = rot.W >= 0.99999994f && turn.M11 == 1f && turn.M22 == 1f && turn.M33 == 1f;
        Vector3 o, d;
        Matrix4x4 m = default;
        if (square) { o = Origin - pos - shift; d = Dir; }
        else
        {
            var inv = Quaternion.Conjugate(rot);
            // The library turns column vectors and this type rows, so the same numbers undo the shape's turn.
            m = new Matrix4x4(turn.M11, turn.M12, turn.M13, 0, turn.M21, turn.M22, turn.M23, 0, turn.M31, turn.M32, turn.M33, 0, 0, 0, 0, 1);
            o = Vector3.TransformNormal(Vector3.Transform(Origin - pos, inv) - shift, m);
            d = Vector3.TransformNormal(Vector3.Transform(Dir, inv), m);
        }
        int got = RayLength >= 0f && Ray(s, o + d * RayFrom, d, half, square, rot, turn) ? NewRay : 0;
        if (!SphereBoxSweep.Sweep(o, d, MathF.Min(SweepMax, BoxLambda), half, Radius, out float t, out var p)) return got;
        if (HasBox && t >= BoxLambda) return got;
        BoxLambda = t;
        HasBox = true;
        if (square) { BoxPoint = pos + shift + p; return got | NewSweep; }
        // Back to the world: the shape's turn and place on the body, then the body's pose.
        var local = new Vector3(turn.M11 * p.X + turn.M12 * p.Y + turn.M13 * p.Z, turn.M21 * p.X + turn.M22 * p.Y + turn.M23 * p.Z,
            turn.M31 * p.X + turn.M32 * p.Y + turn.M33 * p.Z) + shift;
        BoxPoint = pos + Vector3.Transform(local, rot);
        return got | NewSweep;
    }

    private bool Ray(RigidBodyShape s, Vector3 o, Vector3 d, in Vector3 half, bool square, in Quaternion rot, in JMatrix turn)
    {
        float t;
        Vector3 n;
        if (!SphereBoxSweep.Ray(o, d, MathF.Min(RayLength, RayBest), half, out bool inside, out t, out var local))
        {
            if (!inside) return false;
            var from = (Origin + Dir * RayFrom).J();
            var dir = Dir.J();
            if (!s.RayCast(from, dir, out var jn, out t) || t > RayLength || t >= RayBest) return false;
            n = jn.N();
        }
        else if (square) n = local;
        else n = Vector3.Transform(new Vector3(turn.M11 * local.X + turn.M12 * local.Y + turn.M13 * local.Z,
            turn.M21 * local.X + turn.M22 * local.Y + turn.M23 * local.Z, turn.M31 * local.X + turn.M32 * local.Y + turn.M33 * local.Z), rot);
        if (t >= RayBest) return false;
        RayBest = t; RayNormal = n;
        return true;
    }
}
