using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Vehicles;

/// <summary>
/// Moves its object along a spline through <see cref="Points"/> at <see cref="Speed"/> m/s, facing the way it goes
/// and resting on the ground below the path. It moves as a kinematic body, so a car that rams it is stopped by it;
/// <see cref="Stop"/> halts it and lets it be pushed about like any other body.
/// </summary>
public sealed partial class PathMover : Component
{
    public List<Vector3> Points = new();
    public bool Closed = true;
    public float Speed = 12f;
    public bool MoveOnStart = true;

    /// <summary>Height of the object's origin above the ground.</summary>
    public float GroundOffset;
    /// <summary>Layers the mover stands on; 0 follows the path's own heights.</summary>
    public int GroundLayers = ~0;
    /// <summary>Wheel models turned as it rolls (optional), and their radius.</summary>
    public List<SceneObject> WheelModels = new();
    public float WheelRadius = 0.32f;

    public bool IsMoving { get; private set; }

    /// <summary>Distance travelled along the path, metres.</summary>
    public float Distance { get; internal set; }

    /// <summary>Length of the path, metres.</summary>
    public float Length => Table().Length;

    private float[]? _cumulative;
    private int _pointsHash;
    private RigidBody? _body;
    private bool _madeKinematic;
    private readonly List<Quaternion> _wheelRest = new();
    private float _wheelAngle;

    public void StartMove()
    {
        IsMoving = true;
        if (_body != null && _madeKinematic) _body.IsKinematic = true;
    }

    /// <summary>Stops the mover where it is; its body turns dynamic so a collision can shove it.</summary>
    public void Stop()
    {
        if (!IsMoving) return;
        IsMoving = false;
        if (_body != null && _madeKinematic && _body.IsKinematic)
        {
            var v = Forward() * Speed;
            _body.IsKinematic = false;
            _body.Velocity = v;
        }
    }

    /// <summary>Puts the mover back at the start of its path, kinematic again, and starts it if <see cref="MoveOnStart"/>.</summary>
    public void Restart()
    {
        IsMoving = false;
        Distance = 0f;
        if (_body != null)
        {
            if (_madeKinematic) _body.IsKinematic = true;
            _body.Stop();
        }
        if (Points.Count >= 2) Place(0f);
        if (MoveOnStart) StartMove();
    }

    protected override void OnFirstFrame()
    {
        _body = GetComponent<RigidBody>();
        if (_body == null) { _body = SceneObject.AddComponent<RigidBody>(); _body.Mass = 1200f; _madeKinematic = true; _body.IsKinematic = true; }
        else if (_body.IsKinematic) _madeKinematic = true;
        _wheelRest.Clear();
        foreach (var w in WheelModels) _wheelRest.Add(w.Transform.LocalRotation);
        if (Points.Count >= 2) Place(Distance);
        if (MoveOnStart) StartMove();
    }

    protected override void OnPhysicsStep()
    {
        if (!IsMoving || Points.Count < 2) return;
        float len = Length;
        float d = Distance + Speed * Time.DeltaTime;
        if (Closed) d = len > 0 ? d % len : 0f;
        else if (d >= len) { d = len; Distance = d; Place(d); IsMoving = false; return; }
        _wheelAngle += (d - Distance + (Closed && d < Distance ? len : 0f)) / MathF.Max(0.05f, WheelRadius) * MathUtil.Rad2Deg;
        Distance = d;
        Place(d);
        for (int i = 0; i < WheelModels.Count && i < _wheelRest.Count; i++)
            WheelModels[i].Transform.LocalRotation = _wheelRest[i] * MathUtil.Euler(_wheelAngle, 0, 0);
    }

    private void Place(float d)
    {
        var (p, tangent) = Sample(d);
        if (GroundLayers != 0 && Physics.Raycast(p + Vector3.UnitY * 5f, -Vector3.UnitY, 30f, out var hit, GroundLayers, _body))
            p.Y = hit.Point.Y;
        p.Y += GroundOffset;
        var flat = new Vector3(tangent.X, 0, tangent.Z);
        var rot = flat.LengthSquared() > 1e-8f ? MathUtil.LookRotation(flat) : Transform.Rotation;
        Transform.SetPositionAndRotation(p, rot);
    }

    private Vector3 Forward() => Sample(Distance).Tangent is var t && t.LengthSquared() > 1e-8f ? Vector3.Normalize(t) : Transform.Forward;

    /// <summary>Point and direction of travel at a distance along the path.</summary>
    public (Vector3 Point, Vector3 Tangent) Sample(float distance)
    {
        var table = Table();
        int segs = Segments;
        if (segs == 0) return (Points.Count > 0 ? Points[0] : Transform.Position, Transform.Forward);
        float total = table[^1];
        distance = Closed ? ((distance % total) + total) % total : Math.Clamp(distance, 0f, total);
        int i = Array.BinarySearch(table, distance);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, table.Length - 2);
        float span = table[i + 1] - table[i];
        float u = (i + (span > 1e-6f ? (distance - table[i]) / span : 0f)) / SamplesPerSegment;
        int seg = Math.Min((int)u, segs - 1);
        float t = u - seg;
        return (Curve(seg, t), Tangent(seg, t));
    }

    private const int SamplesPerSegment = 16;
    private int Segments => Points.Count < 2 ? 0 : Closed ? Points.Count : Points.Count - 1;

    private float[] Table()
    {
        int hash = Points.Count;
        foreach (var p in Points) hash = HashCode.Combine(hash, p, Closed);
        if (_cumulative != null && hash == _pointsHash) return _cumulative;
        _pointsHash = hash;
        int segs = Segments;
        var table = new float[segs * SamplesPerSegment + 1];
        var prev = segs > 0 ? Curve(0, 0) : Vector3.Zero;
        for (int k = 1; k < table.Length; k++)
        {
            int seg = (k - 1) / SamplesPerSegment;
            float t = (k - seg * SamplesPerSegment) / (float)SamplesPerSegment;
            var p = Curve(seg, t);
            table[k] = table[k - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
        if (table.Length == 1) table = new float[] { 0f, 0f };
        return _cumulative = table;
    }

    private Vector3 P(int i)
    {
        int n = Points.Count;
        if (Closed) return Points[((i % n) + n) % n];
        return Points[Math.Clamp(i, 0, n - 1)];
    }

    // Uniform Catmull-Rom: passes through every point.
    private Vector3 Curve(int seg, float t)
    {
        Vector3 p0 = P(seg - 1), p1 = P(seg), p2 = P(seg + 1), p3 = P(seg + 2);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private Vector3 Tangent(int seg, float t)
    {
        Vector3 p0 = P(seg - 1), p1 = P(seg), p2 = P(seg + 1), p3 = P(seg + 2);
        float t2 = t * t;
        return 0.5f * ((p2 - p0) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * t + 3f * (3f * p1 - p0 - 3f * p2 + p3) * t2);
    }
}
