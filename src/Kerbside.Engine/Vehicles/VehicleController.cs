using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Vehicles;

/// <summary>
/// The player cars' controller: reads throttle, brake and steering (keys, stick, on-screen wheel or tilt,
/// per <see cref="VehicleSettings"/>) and drives the car's wheel colliders. Speed is in km/h.
/// It carries its own automatic gearbox, speed-sensitive steering with a steering assist, anti-roll bars,
/// downforce, aerodynamic drag and optional ABS and traction control.
/// </summary>
public sealed partial class VehicleController : Component
{
    /// <summary>When false the controller reads no input (cut-scenes, the garage display).</summary>
    public bool controlled = true;

    /// <summary>When true the controller reads no input and holds the brakes, so the car rolls to a stop (a run that is over).</summary>
    public bool holdBrakes;

    /// <summary>Current steer input, -1..1 (positive turns right).</summary>
    public float steerInput;

    /// <summary>Current throttle, 0..1, and brake, 0..1.</summary>
    public float throttleInput;
    public float brakeInput;
    public bool handbrakeInput;

    /// <summary>Steering from the on-screen wheel, -1..1 (set by the wheel control).</summary>
    public float uiSteerInput;

    /// <summary>On-screen pedal buttons (held), set by the gameplay controls.</summary>
    public bool uiGas, uiBrake, uiLeft, uiRight, uiHandbrake;

    /// <summary>Forward speed of the car in km/h (negative when reversing).</summary>
    public float speed { get; internal set; }

    /// <summary>Speed magnitude in km/h.</summary>
    public float SpeedKmh => MathF.Abs(speed);

    /// <summary>Gear engaged: 1.. forward, -1 reverse.</summary>
    public int currentGear { get; internal set; } = 1;
    public float engineRpm { get; internal set; }

    // ---- scene configuration ----

    public WheelCollider? wheelFL, wheelFR, wheelRL, wheelRR;
    public SceneObject? wheelModelFL, wheelModelFR, wheelModelRL, wheelModelRR;

    /// <summary>Peak engine torque, N·m (shaped by <see cref="torqueCurve"/>).</summary>
    public float maxMotorTorque = 190f;
    /// <summary>Brake torque of the whole car at full pedal, N·m, split by <see cref="brakeBias"/>.</summary>
    public float maxBrakeTorque = 6500f;
    /// <summary>Share of the brake torque on the front axle.</summary>
    public float brakeBias = 0.6f;
    public float handbrakeTorque = 3000f;
    public float topSpeed = 190f; // km/h
    public float maxReverseSpeed = 20f; // km/h
    /// <summary>Front wheel angle at full lock when slow, degrees.</summary>
    public float maxSteerAngle = 38f;
    /// <summary>
    /// At speed full lock is what turns the car at this lateral acceleration (m/s²) on a dry road, so a held key
    /// carves a firm curve instead of spinning the car, and a tap moves it a part of a lane.
    /// </summary>
    public float steerLateralLimit = 5.8f;
    /// <summary>Never less lock than this, degrees, however fast.</summary>
    public float highSpeedSteerAngle = 0.8f;
    /// <summary>How fast a steering key winds the wheels in, full locks per second, when slow and at 70 km/h and above.</summary>
    public float steerRateSlow = 4f, steerRateFast = 1.1f;
    /// <summary>Engine drag with the throttle closed, N·m at the crank at full revolutions (less lower down).</summary>
    public float engineBrakeTorque = 22f;
    /// <summary>Engine torque as a fraction of the peak, at evenly spaced revolutions from idle to <see cref="maxEngineRpm"/>.</summary>
    public float[] torqueCurve = { 0.55f, 0.75f, 0.9f, 1f, 1f, 0.95f, 0.85f, 0.7f };
    public float[] gearRatios = { 3.4f, 2.1f, 1.5f, 1.15f, 0.92f, 0.76f };
    public float reverseRatio = 3.2f;
    public float finalDrive = 4.0f;
    public float idleRpm = 900f, maxEngineRpm = 6800f, shiftUpRpm = 6200f, shiftDownRpm = 2600f;
    /// <summary>Driven axles (a compact car pulls with its front wheels).</summary>
    public bool frontDrive = true, rearDrive;
    /// <summary>Anti-roll bar stiffness per axle, newtons per metre of travel difference.</summary>
    public float antiRoll = 9000f;
    /// <summary>Downforce and aerodynamic drag, newtons per (m/s)².</summary>
    public float downforce = 0.6f, aeroDrag = 0.42f;
    public bool abs = true, tractionControl = true;
    /// <summary>Tilt steering: device tilt (acceleration X) that gives full lock.</summary>
    public float tiltRange = 0.5f;

    private RigidBody? _body;
    private float _shiftTimer;
    private float _steerAngle;
    private float _tcScale = 1f;


    protected override void OnFirstFrame() => _body = GetComponentInParent<RigidBody>();

    protected override void OnPhysicsStep()
    {
        _body ??= GetComponentInParent<RigidBody>();
        if (_body == null || wheelFL == null || wheelFR == null || wheelRL == null || wheelRR == null) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;

        var t = _body.Transform;
        var fwd = t.Forward;
        var up = t.Up;
        var vel = _body.Velocity;
        float vF = Vector3.Dot(vel, fwd);
        speed = vF * 3.6f;

        ReadInput(dt, vF);
        Steer(dt, vF);
        Drive(dt, vF);
        AntiRollBar(wheelFL, wheelFR);
        AntiRollBar(wheelRL, wheelRR);

        float v2 = vel.LengthSquared();
        if (v2 > 1e-4f)
        {
            _body.AddForce(-up * (downforce * v2));
            _body.AddForce(-Vector3.Normalize(vel) * (aeroDrag * v2));
        }
    }

    protected override void OnFrame()
    {
        Pose(wheelModelFL, wheelFL); Pose(wheelModelFR, wheelFR);
        Pose(wheelModelRL, wheelRL); Pose(wheelModelRR, wheelRR);
    }

    private static void Pose(SceneObject? model, WheelCollider? wheel)
    {
        if (model == null || wheel == null) return;
        wheel.GetWorldPose(out var p, out var q);
        model.Transform.SetPositionAndRotation(p, q);
    }

    // ---- input ----

    private float _pedal;

    private void ReadInput(float dt, float vF)
    {
        float pedalTarget = 0f, steerTarget = 0f;
        bool hand = false, analogueSteer = false;
        if (controlled && !holdBrakes)
        {
            pedalTarget = Input.GetAxis("Vertical");
            if (uiGas) pedalTarget += 1f;
            if (uiBrake) pedalTarget -= 1f;
            pedalTarget = Math.Clamp(pedalTarget, -1f, 1f);
            hand = Input.GetButton("Jump") || uiHandbrake;

            // Keys and sticks steer in every scheme: the scheme only says what the screen (or the tilt) adds.
            float keys = Input.GetAxis("Horizontal");
            if (VehicleSettings.SteerWithWheel && keys == 0f) { steerTarget = uiSteerInput; analogueSteer = true; }
            else if (VehicleSettings.SteerByTilt && keys == 0f) { steerTarget = Input.Acceleration.X / MathF.Max(0.05f, tiltRange); analogueSteer = true; }
            else
            {
                steerTarget = keys + (uiRight ? 1f : 0f) - (uiLeft ? 1f : 0f);
                steerTarget *= VehicleSettings.SteeringSensitivity;
            }
            steerTarget = Math.Clamp(steerTarget, -1f, 1f);
        }

        // Keys (and the stick, which shares their curve) wind the wheels in at a rate that falls with speed, and
        // back to centre twice as fast; the on-screen wheel and tilt are the player's own hands.
        if (analogueSteer) steerInput = steerTarget;
        else
        {
            bool returning = MathF.Abs(steerTarget) < MathF.Abs(steerInput) || steerTarget * steerInput < 0f;
            float rate = MathUtil.Lerp(steerRateSlow, steerRateFast, MathF.Abs(vF) * 3.6f / 70f);
            steerInput = MathUtil.MoveTowards(steerInput, steerTarget, (returning ? 2f * rate : rate) * dt);
        }
        _pedal = MathUtil.MoveTowards(_pedal, pedalTarget, 8f * dt);
        handbrakeInput = hand;

        // Forward pedal brakes a car rolling backwards; back pedal brakes a car rolling forwards, then reverses.
        const float still = 0.6f; // m/s
        throttleInput = 0f; brakeInput = 0f;
        if (_pedal > 0f)
        {
            if (vF < -still) brakeInput = _pedal;
            else { throttleInput = _pedal; if (currentGear < 1) currentGear = 1; }
        }
        else if (_pedal < 0f)
        {
            if (vF > still && currentGear >= 1) brakeInput = -_pedal;
            else { throttleInput = -_pedal; currentGear = -1; }
        }
        if (holdBrakes) { throttleInput = 0f; brakeInput = 1f; }
    }

    // ---- steering ----

    private void Steer(float dt, float vF)
    {
        float lockAngle = LockAngle(MathF.Abs(vF));
        float target = steerInput * lockAngle;

        float assist = Math.Clamp(VehicleSettings.SteeringAssist, 0f, 1f);
        if (assist > 0f && vF > 2f && _body != null)
        {
            // Direction the front axle travels, relative to the car: the front tyres' slip angle is the steer minus this.
            var mid = (wheelFL!.Transform.Position + wheelFR!.Transform.Position) * 0.5f;
            var v = _body.GetPointVelocity(mid);
            var tr = _body.Transform;
            float travel = MathF.Atan2(Vector3.Dot(v, tr.Right), MathF.Max(0.1f, Vector3.Dot(v, tr.Forward))) * MathUtil.Rad2Deg;
            travel = Math.Clamp(travel, -maxSteerAngle, maxSteerAngle);
            float peak = wheelFL.SidewaysFriction.ExtremumSlip * MathUtil.Rad2Deg * 0.9f;
            float assisted = MathF.Abs(steerInput) < 0.02f
                ? travel // let go: the wheels follow the car's path and the car straightens
                : Math.Clamp(target, travel - peak, travel + peak);
            target = MathUtil.Lerp(target, assisted, assist);
        }
        _steerAngle = MathUtil.MoveTowards(_steerAngle, target, 180f * dt);
        wheelFL!.SteerAngle = _steerAngle;
        wheelFR!.SteerAngle = _steerAngle;
    }

    /// <summary>Full-lock wheel angle, degrees, at a speed in m/s: the angle that gives the lateral limit, within the lock.</summary>
    public float LockAngle(float speed)
    {
        float wheelbase = Vector3.Distance(wheelFL!.Transform.LocalPosition, wheelRL!.Transform.LocalPosition);
        float v2 = MathF.Max(speed * speed, 1e-3f);
        float limit = MathF.Atan(wheelbase * steerLateralLimit / v2) * MathUtil.Rad2Deg;
        return Math.Clamp(limit, MathF.Min(highSpeedSteerAngle, maxSteerAngle), maxSteerAngle);
    }

    // ---- engine, gearbox, brakes ----

    private void Drive(float dt, float vF)
    {
        var fl = wheelFL!; var fr = wheelFR!; var rl = wheelRL!; var rr = wheelRR!;
        int driven = (frontDrive ? 2 : 0) + (rearDrive ? 2 : 0);
        if (driven == 0) driven = 2;

        float wheelOmega = 0f;
        if (frontDrive) wheelOmega += fl.SpinRate + fr.SpinRate;
        if (rearDrive || !frontDrive) wheelOmega += rl.SpinRate + rr.SpinRate;
        wheelOmega /= driven;

        // Automatic gearbox.
        _shiftTimer -= dt;
        if (currentGear >= 1)
        {
            float ratioNow = gearRatios[Math.Clamp(currentGear - 1, 0, gearRatios.Length - 1)] * finalDrive;
            float rpmNow = MathF.Abs(wheelOmega) * ratioNow * 60f / (2f * MathF.PI);
            if (_shiftTimer <= 0f && rpmNow > shiftUpRpm && currentGear < gearRatios.Length) { currentGear++; _shiftTimer = 0.5f; }
            else if (_shiftTimer <= 0f && rpmNow < shiftDownRpm && currentGear > 1) { currentGear--; _shiftTimer = 0.5f; }
        }
        float ratio = (currentGear < 0 ? reverseRatio : gearRatios[Math.Clamp(currentGear - 1, 0, gearRatios.Length - 1)]) * finalDrive;
        float wheelRpm = MathF.Abs(wheelOmega) * ratio * 60f / (2f * MathF.PI);
        // A slipping clutch keeps the engine above idle when pulling away.
        float rpm = MathF.Max(wheelRpm, idleRpm + throttleInput * 1800f);
        engineRpm = MathUtil.MoveTowards(engineRpm, MathF.Min(rpm, maxEngineRpm), 20000f * dt);

        float engineTorque = rpm >= maxEngineRpm ? 0f : maxMotorTorque * CurveAt(rpm) * throttleInput;
        if (SpeedKmh >= topSpeed && currentGear > 0) engineTorque = 0f;
        if (currentGear < 0 && speed <= -maxReverseSpeed) engineTorque = 0f;
        float wheelTorque = engineTorque * ratio * 0.9f / driven * (currentGear < 0 ? -1f : 1f);
        // A closed throttle drags the wheels through the gears (engine braking), in reverse too; below idle the
        // clutch is out and the car rolls on.
        if (throttleInput <= 0f && wheelRpm > idleRpm * 0.5f)
        {
            float drag = engineBrakeTorque * (0.35f + 0.65f * MathF.Min(1f, wheelRpm / maxEngineRpm));
            wheelTorque = -MathF.Sign(wheelOmega) * drag * ratio / driven;
        }

        // Traction control trims torque while a driven wheel spins well past the tyre's peak.
        if (tractionControl)
        {
            float peak = rl.ForwardFriction.ExtremumSlip;
            float worst = 0f;
            float sign = MathF.Sign(wheelTorque);
            if (frontDrive) { worst = MathF.Max(worst, DriveSlip(fl, sign)); worst = MathF.Max(worst, DriveSlip(fr, sign)); }
            if (rearDrive || !frontDrive) { worst = MathF.Max(worst, DriveSlip(rl, sign)); worst = MathF.Max(worst, DriveSlip(rr, sign)); }
            // A sliding tail also cuts the power, so a held throttle in a corner does not spin the car.
            float tail = 0f;
            if (rl.GetGroundHit(out var hl)) tail = MathF.Max(tail, MathF.Abs(hl.SidewaysSlip));
            if (rr.GetGroundHit(out var hr)) tail = MathF.Max(tail, MathF.Abs(hr.SidewaysSlip));
            bool cut = worst > peak * 1.3f || tail > rl.SidewaysFriction.ExtremumSlip * 0.8f;
            _tcScale = cut ? MathF.Max(0.1f, _tcScale - 5f * dt) : MathF.Min(1f, _tcScale + 2f * dt);
            wheelTorque *= _tcScale;
        }

        bool front = frontDrive, rearD = rearDrive || !frontDrive;
        fl.MotorTorque = fr.MotorTorque = front ? wheelTorque : 0f;
        rl.MotorTorque = rr.MotorTorque = rearD ? wheelTorque : 0f;

        float frontBrake = maxBrakeTorque * brakeBias * 0.5f * brakeInput;
        float rearBrake = maxBrakeTorque * (1f - brakeBias) * 0.5f * brakeInput;
        // Hold the car when it stands with no pedal.
        if (throttleInput <= 0f && brakeInput <= 0f && MathF.Abs(vF) < 0.5f) { frontBrake = rearBrake = 400f; }
        SetBrake(fl, frontBrake); SetBrake(fr, frontBrake);
        float rear = handbrakeInput ? MathF.Max(rearBrake, handbrakeTorque) : rearBrake;
        SetBrake(rl, rear, handbrakeInput); SetBrake(rr, rear, handbrakeInput);
    }

    private void SetBrake(WheelCollider w, float torque, bool locked = false)
    {
        // ABS: never ask more of the brake than the tyre can pass to the road, so the wheel stays short of locking.
        if (abs && !locked && w.GetGroundHit(out var h))
        {
            var c = w.ForwardFriction;
            torque = MathF.Min(torque, h.Force * c.ExtremumValue * c.Stiffness * w.Radius * 0.97f);
        }
        w.BrakeTorque = torque;
    }

    private static float DriveSlip(WheelCollider w, float sign) => w.GetGroundHit(out var h) ? h.ForwardSlip * sign : 0f;

    private float CurveAt(float rpm)
    {
        if (torqueCurve.Length == 0) return 1f;
        if (torqueCurve.Length == 1) return torqueCurve[0];
        float x = Math.Clamp((rpm - idleRpm) / MathF.Max(1f, maxEngineRpm - idleRpm), 0f, 1f) * (torqueCurve.Length - 1);
        int i = Math.Min((int)x, torqueCurve.Length - 2);
        return torqueCurve[i] + (torqueCurve[i + 1] - torqueCurve[i]) * (x - i);
    }

    private void AntiRollBar(WheelCollider l, WheelCollider r)
    {
        if (_body == null) return;
        float diff = l.Compression - r.Compression;
        if (MathF.Abs(diff) < 1e-5f) return;
        var up = _body.Transform.Up;
        // The more compressed side is held up, the other pulled down, which resists body roll.
        if (l.IsGrounded) _body.AddForceAtPosition(up * (diff * antiRoll), l.Transform.Position);
        if (r.IsGrounded) _body.AddForceAtPosition(-up * (diff * antiRoll), r.Transform.Position);
    }
}
