using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kerbside.Engine.Physics;

// Wheel colliders: a cast suspension along the body's down axis and a tyre with slip curves, worked out before
// the world steps and applied to the car body as impulses over the step.
public sealed partial class PhysicsWorld
{
    private readonly List<(WheelCollider Wheel, BodyState Body)> _wheelBodies = new();
    private readonly List<(WheelCollider Wheel, BodyState Body)> _wheelStep = new();

    // How far above its mount a tyre's sweep starts (see StepWheel).
    private const float WheelLead = 0.25f;

    private void StepWheels(float dt)
    {
        // A wheel's ground cast may rebuild the world's structure (a collider came or went this step), which
        // refills the wheel list, so then walk a copy; nothing else changes the list during the walk.
        var walk = _wheelBodies;
        if (_structureDirty)
        {
            _wheelStep.Clear();
            _wheelStep.AddRange(_wheelBodies);
            walk = _wheelStep;
        }
        _groundQueryStamp++;
        // A car's wheels come one after another: its pose and motion are read once for all of them (the impulses
        // land only after every wheel has been worked out, so they stay the same throughout).
        var wheels = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(walk);
        for (int i = 0; i < wheels.Length;)
        {
            var st = wheels[i].Body;
            int end = i + 1;
            while (end < wheels.Length && wheels[end].Body == st) end++;
            StepCar(wheels[i..end], st, dt);
            i = end;
        }
        _wheelStep.Clear(); // the copy lets go of its cars
        // All wheels read the same pre-step motion, then their impulses land together.
        int next = 0;
        for (int c = 0; c < _pushCars.Count; c++)
        {
            var (body, end) = _pushCars[c];
            for (; next < end; next++) body.ApplyImpulse(_wheelPushes[next].Impulse, _wheelPushes[next].At);
        }
        _pushCars.Clear();
        _wheelPushCount = 0;
    }

    /// <summary>An impulse a wheel gives its car, applied once every wheel has been worked out.</summary>
    private struct WheelPush
    {
        public JVector Impulse, At;
    }

    // Each car's impulses follow one another; the car is named once, with where its impulses end.
    private WheelPush[] _wheelPushes = new WheelPush[64];
    private int _wheelPushCount;
    private readonly List<(Jitter2.Dynamics.RigidBody Body, int End)> _pushCars = new(64);

    private void Push(Vector3 impulse, Vector3 at)
    {
        if (_wheelPushCount == _wheelPushes.Length) Array.Resize(ref _wheelPushes, _wheelPushes.Length * 2);
        ref var push = ref _wheelPushes[_wheelPushCount++];
        push.Impulse = impulse.J();
        push.At = at.J();
    }

    /// <summary>What every wheel of one car reads of its body before the step.</summary>
    private readonly struct CarFrame
    {
        public readonly Quaternion Rotation;
        public readonly Vector3 Up, Down, Ahead, Position, Velocity, AngularVelocity;

        private CarFrame(Jitter2.Dynamics.RigidBody body)
        {
            Rotation = body.Orientation.N();
            Up = Vector3.Transform(Vector3.UnitY, Rotation);
            Down = -Vector3.Normalize(Up);
            Ahead = Vector3.Transform(Vector3.UnitZ, Rotation);
            Position = body.Position.N();
            Velocity = body.Velocity.N();
            AngularVelocity = body.AngularVelocity.N();
        }

        public static CarFrame Of(Jitter2.Dynamics.RigidBody body) => new(body);

        public Vector3 PointVelocity(Vector3 p) => Velocity + Vector3.Cross(AngularVelocity, p - Position);
    }

    /// <summary>One car's run of wheels in the step's list: its pose and what lies under it are read once for all.</summary>
    private void StepCar(ReadOnlySpan<(WheelCollider Wheel, BodyState Body)> wheels, BodyState st, float dt)
    {
        if (st.Out || st.J.MotionType != MotionType.Dynamic)
        {
            foreach (var (w, _) in wheels) w.IsGrounded = false;
            return;
        }
        var car = CarFrame.Of(st.J);
        ReadOnlySpan<GroundPiece> near = default;
        bool looked = false;
        (float Angle, Vector3 Ahead) steered = (float.NaN, default);
        foreach (var (w, _) in wheels)
        {
            if (!w.IsActiveAndEnabled) { w.IsGrounded = false; continue; }
            if (!looked)
            {
                looked = true;
                if (_structureDirty) RebuildStructure();
                if (st.NearQueried != _groundQueryStamp) Reach(wheels, st);
                near = NearGround(st);
            }
            StepWheel(w, st, near, in car, ref steered, dt);
        }
        if (_wheelPushCount > (_pushCars.Count > 0 ? _pushCars[^1].End : 0)) _pushCars.Add((st.J, _wheelPushCount));
    }

    [SkipLocalsInit] // every local is written before it is read
    private void StepWheel(WheelCollider w, BodyState st, ReadOnlySpan<GroundPiece> near, in CarFrame car,
        ref (float Angle, Vector3 Ahead) steered, float dt)
    {
        var t = w.Transform;
        var bodyRot = car.Rotation;
        var up = car.Up;
        var origin = t.Position;
        float r = MathF.Max(0.01f, w.Radius);
        float travel = MathF.Max(0f, w.SuspensionDistance);
        float inertia = MathF.Max(0.05f, 0.5f * w.WheelMass * r * r);
        float mShare = st.Component.Mass / MathF.Max(1, st.WheelCount);

        // The tyre is round: swept down its travel it meets a kerb's edge before the ray under the axle reaches the
        // kerb's top, so the wheel rides up the edge (and is slowed by it) instead of dropping onto the top at once.
        // The sweep starts a little above the mount so a kerb already under the tyre's front is found; a sphere that
        // starts inside something (a wall beside the wheel) is left to the ray.
        const float lead = WheelLead;
        GroundCasts(near, origin, car.Down, travel + r, origin + up * lead, r, travel + lead, out var hits);
        bool grounded = hits.RayPiece >= 0;
        float dist = hits.RayDistance;
        var n = hits.RayNormal;
        var p = hits.RayPoint;
        int piece = hits.RayPiece;
        if (hits.TyrePiece >= 0 && hits.TyreDistance > 0f && Vector3.Dot(hits.TyreNormal, up) > 0.35f)
        {
            float asRay = hits.TyreDistance - lead + r;
            if (!grounded || asRay < dist - 1e-3f)
            {
                // A real tyre squashes round an edge, so it pushes back less steeply than a rigid wheel would: the
                // contact leans towards the car's up axis, and a driven wheel can walk up a kerb from rest.
                n = Vector3.Normalize(hits.TyreNormal + up * MathF.Max(0f, w.TyreWrap));
                dist = asRay;
                p = hits.TyrePoint;
                piece = hits.TyrePiece;
                grounded = true;
            }
        }
        if (!grounded)
        {
            w.HadContact = false;
            w.IsGrounded = false;
            w.Compression = 0f;
            w.CompressionVelocity = 0f;
            ClearHit(w);
            // Free wheel: motor and brake only.
            float wa = w.AngularVelocity + w.MotorTorque / inertia * dt;
            float db = (w.BrakeTorque + 2f) / inertia * dt;
            wa = MathF.Abs(wa) <= db ? 0f : wa - MathUtil.Sign(wa) * db;
            Finish(w, wa, dt);
            return;
        }

        float rawCompression = travel + r - dist;
        float compression = Math.Clamp(rawCompression, 0f, travel);
        float compVel = (compression - w.Compression) / dt;
        w.Compression = compression;
        w.CompressionVelocity = compVel;

        // The preload carries the car's share of its weight, so at rest the wheel sits at its target position.
        float g = MathF.Max(0f, -Vector3.Dot(Gravity, up));
        float load = mShare * g + w.Spring * (compression - w.TargetPosition * travel) + w.Damper * compVel;
        if (rawCompression > travel) load += w.Spring * 4f * (rawCompression - travel); // bump stop
        load = MathF.Max(0f, load);

        // A wheel pointing straight ahead (the rear ones always) points where the car does; a held steer angle keeps
        // the turn worked out for it, and the other front wheel at the same angle points the same way.
        Vector3 f;
        if (w.SteerAngle == 0f) f = car.Ahead;
        else if (w.SteerAngle == steered.Angle) f = steered.Ahead;
        else
        {
            if (w.SteerAngle != w.TurnAngle) { w.TurnAngle = w.SteerAngle; w.Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * MathUtil.Deg2Rad); }
            f = Vector3.Transform(Vector3.UnitZ, bodyRot * w.Turn);
            steered = (w.SteerAngle, f);
        }
        f -= n * Vector3.Dot(f, n);
        if (f.LengthSquared() < 1e-8f) f = car.Ahead;
        f = Vector3.Normalize(f);
        var s = Vector3.Normalize(Vector3.Cross(n, f));

        var v = car.PointVelocity(p);
        float vLong = Vector3.Dot(v, f);
        float vLat = Vector3.Dot(v, s);
        TyreGrip.Solve(vLong, vLat, load, r, inertia, w.AngularVelocity, w.MotorTorque, w.BrakeTorque, w.ForwardFriction,
            w.SidewaysFriction, w.RollingResistance, mShare, dt, out float fx, out float fy, out float omega1, out float slipRatio, out float slipAngle);

        // A step up under the tyre (a kerb's edge, not a ramp) costs the corner some of its way: the strike.
        float height = p.Y;
        if (w.HadContact)
        {
            float rise = height - w.LastContactHeight;
            if (rise > 0.04f && rise > 0.5f * Run(origin - w.LastMount) && MathF.Abs(vLong) > 0.5f)
            {
                float strike = mShare * MathF.Abs(vLong) * w.StrikeLoss * MathF.Min(1f, rise / r);
                Push(-f * (MathUtil.Sign(vLong) * strike), p);
            }
        }
        w.HadContact = true;
        w.LastContactHeight = height;
        w.LastMount = origin;

        var com = car.Position;
        var lift = up * (Vector3.Dot(com - p, up) * Math.Clamp(w.ForceHeight, 0f, 1f));
        // Along the ground normal: a pitched body must not push itself along on its own springs.
        Push(n * (load * dt), p);
        Push((f * fx + s * fy) * dt, p + lift);

        w.IsGrounded = true;
        ref var hit = ref w.Hit;
        hit.Point = p; hit.Normal = n; hit.Force = load; hit.ForwardSlip = slipRatio; hit.SidewaysSlip = slipAngle;
        // Mostly the same ground as the step before: the reference is stored only when it changes.
        var collider = near[piece].Owner.Component;
        if (hit.Collider != collider) hit.Collider = collider;
        Finish(w, omega1, dt);
    }

    // How far a mount moved across the ground.
    private static float Run(Vector3 moved) => MathF.Sqrt(moved.X * moved.X + moved.Z * moved.Z);

    private static void ClearHit(WheelCollider w)
    {
        if (w.Hit.Collider != null) w.Hit = default;
        else { ref var hit = ref w.Hit; hit.Point = hit.Normal = default; hit.Force = hit.ForwardSlip = hit.SidewaysSlip = 0f; }
    }

    private static void Finish(WheelCollider w, float omega, float dt)
    {
        // A spin that is no longer a number (its body's motion blew up) would stay so for good: the wheel stops.
        if (!float.IsFinite(omega)) omega = 0f;
        w.AngularVelocity = omega;
        w.Rpm = omega * 60f / (2f * MathF.PI);
        w.SpinAngle = MathUtil.Wrap360(w.SpinAngle + omega * dt * MathUtil.Rad2Deg);
    }
}
