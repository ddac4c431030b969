using System.Numerics;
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
        // refills the wheel list, so walk a copy.
        _wheelStep.Clear();
        _wheelStep.AddRange(_wheelBodies);
        BeginGroundCasts(_wheelStep);
        // A car's wheels come one after another: its pose and motion are read once for all of them (the impulses
        // land only after every wheel has been worked out, so they stay the same throughout).
        BodyState? car = null;
        var frame = default(CarFrame);
        foreach (var (w, st) in _wheelStep)
        {
            if (!w.IsActiveAndEnabled || st.Out || st.J.MotionType != MotionType.Dynamic) { w.IsGrounded = false; continue; }
            if (st != car) { car = st; frame = CarFrame.Of(st.J); }
            StepWheel(w, st, in frame, dt);
        }
        // All wheels read the same pre-step motion, then their impulses land together.
        foreach (var (body, impulse, at) in _wheelImpulses)
        {
            JVector j = impulse.J(), p = at.J();
            body.ApplyImpulse(j, p);
        }
        _wheelImpulses.Clear();
    }

    private readonly List<(Jitter2.Dynamics.RigidBody Body, Vector3 Impulse, Vector3 At)> _wheelImpulses = new();

    /// <summary>What every wheel of one car reads of its body before the step.</summary>
    private readonly struct CarFrame
    {
        public readonly Quaternion Rotation;
        public readonly Vector3 Up, Down, Position, Velocity, AngularVelocity;

        private CarFrame(Jitter2.Dynamics.RigidBody body)
        {
            Rotation = body.Orientation.N();
            Up = Vector3.Transform(Vector3.UnitY, Rotation);
            Down = -Vector3.Normalize(Up);
            Position = body.Position.N();
            Velocity = body.Velocity.N();
            AngularVelocity = body.AngularVelocity.N();
        }

        public static CarFrame Of(Jitter2.Dynamics.RigidBody body) => new(body);

        public Vector3 PointVelocity(Vector3 p) => Velocity + Vector3.Cross(AngularVelocity, p - Position);
    }

    private void StepWheel(WheelCollider w, BodyState st, in CarFrame car, float dt)
    {
        var t = w.Transform;
        var body = st.J;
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
        GroundCasts(origin, car.Down, travel + r, origin + up * lead, r, travel + lead, st, out bool grounded, out var ray, out bool swept, out var tyre);
        if (swept && tyre.Distance > 0f && Vector3.Dot(tyre.Normal, up) > 0.35f)
        {
            float asRay = tyre.Distance - lead + r;
            if (!grounded || asRay < ray.Distance - 1e-3f)
            {
                // A real tyre squashes round an edge, so it pushes back less steeply than a rigid wheel would: the
                // contact leans towards the car's up axis, and a driven wheel can walk up a kerb from rest.
                var wrapped = Vector3.Normalize(tyre.Normal + up * MathF.Max(0f, w.TyreWrap));
                ray = tyre with { Distance = asRay, Normal = wrapped };
                grounded = true;
            }
        }
        if (!grounded)
        {
            w.HadContact = false;
            w.IsGrounded = false;
            w.Compression = 0f;
            w.CompressionVelocity = 0f;
            w.Hit = default;
            // Free wheel: motor and brake only.
            float wa = w.AngularVelocity + w.MotorTorque / inertia * dt;
            float db = (w.BrakeTorque + 2f) / inertia * dt;
            wa = MathF.Abs(wa) <= db ? 0f : wa - MathUtil.Sign(wa) * db;
            Finish(w, wa, dt);
            return;
        }

        float rawCompression = travel + r - ray.Distance;
        float compression = Math.Clamp(rawCompression, 0f, travel);
        float compVel = (compression - w.Compression) / dt;
        w.Compression = compression;
        w.CompressionVelocity = compVel;

        // The preload carries the car's share of its weight, so at rest the wheel sits at its target position.
        float g = MathF.Max(0f, -Vector3.Dot(Gravity, up));
        float load = mShare * g + w.Spring * (compression - w.TargetPosition * travel) + w.Damper * compVel;
        if (rawCompression > travel) load += w.Spring * 4f * (rawCompression - travel); // bump stop
        load = MathF.Max(0f, load);

        var n = ray.Normal;
        // A wheel pointing straight ahead (the rear ones always) needs no turn of its own, and a held steer angle
        // keeps the turn worked out for it.
        if (w.SteerAngle != w.TurnAngle) { w.TurnAngle = w.SteerAngle; w.Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * MathUtil.Deg2Rad); }
        var steer = w.SteerAngle == 0f ? bodyRot : bodyRot * w.Turn;
        var f = Vector3.Transform(Vector3.UnitZ, steer);
        f -= n * Vector3.Dot(f, n);
        if (f.LengthSquared() < 1e-8f) f = Vector3.Transform(Vector3.UnitZ, bodyRot);
        f = Vector3.Normalize(f);
        var s = Vector3.Normalize(Vector3.Cross(n, f));

        var p = ray.Point;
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
            var moved = origin - w.LastMount;
            float run = MathF.Sqrt(moved.X * moved.X + moved.Z * moved.Z);
            if (rise > 0.04f && rise > 0.5f * run && MathF.Abs(vLong) > 0.5f)
            {
                float strike = mShare * MathF.Abs(vLong) * w.StrikeLoss * MathF.Min(1f, rise / r);
                _wheelImpulses.Add((body, -f * (MathUtil.Sign(vLong) * strike), p));
            }
        }
        w.HadContact = true;
        w.LastContactHeight = height;
        w.LastMount = origin;

        var com = car.Position;
        var lift = up * (Vector3.Dot(com - p, up) * Math.Clamp(w.ForceHeight, 0f, 1f));
        // Along the ground normal: a pitched body must not push itself along on its own springs.
        _wheelImpulses.Add((body, n * (load * dt), p));
        _wheelImpulses.Add((body, (f * fx + s * fy) * dt, p + lift));

        w.IsGrounded = true;
        w.Hit = new WheelHit { Point = p, Normal = n, Force = load, ForwardSlip = slipRatio, SidewaysSlip = slipAngle, Collider = ray.Collider };
        Finish(w, omega1, dt);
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
