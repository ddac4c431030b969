using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Input;

namespace Kerbside.Bots;

/// <summary>
/// Drives a car with the player's controls only ("Vertical", "Horizontal", "Jump"): pure-pursuit steering at an aim
/// point, a speed target that falls before corners and near the goal, and a way out when the car is stuck against
/// something (reverse with the wheel turned the other way).
/// </summary>
public sealed class CarDriver
{
    private Vector3 _lastPos;
    private bool _hasLast;
    private float _stuckFor;
    private float _reverseFor;
    private float _reverseSteer;

    /// <summary>Speed along the car's nose, m/s, measured from how far it moved (what the speedometer shows).</summary>
    public float ForwardSpeed { get; private set; }
    public float Speed { get; private set; }
    public int Unstucks { get; private set; }

    /// <summary>Largest steering lock, degrees of heading error that ask for full wheel.</summary>
    public float FullLockAngle { get; set; } = 28f;

    public void Reset() { _hasLast = false; _stuckFor = 0; _reverseFor = 0; }

    /// <summary>Measures the car's motion over the last frame; call once per frame before <see cref="Steer"/>.</summary>
    public void Observe(SceneObject car, float dt)
    {
        var p = car.Transform.Position;
        if (_hasLast && dt > 0)
        {
            var v = (p - _lastPos) / dt;
            v.Y = 0;
            // A jump of many metres in one frame is the game placing the car (a job start), not driving.
            if (v.Length() > 120) { v = Vector3.Zero; _stuckFor = 0; _reverseFor = 0; }
            Speed = v.Length();
            ForwardSpeed = Vector3.Dot(v, Flat(car.Transform.Forward));
        }
        _lastPos = p;
        _hasLast = true;
    }

    /// <summary>
    /// Sets the controls for this frame: head for <paramref name="aim"/> at up to <paramref name="targetSpeed"/> m/s.
    /// With <paramref name="stopAt"/> the car brakes to stand still at the aim point.
    /// </summary>
    public void Steer(EngineHost game, SceneObject car, Vector3 aim, float targetSpeed, float dt, bool stopAt = false)
    {
        var input = game.Input;
        var tr = car.Transform;
        var to = aim - tr.Position;
        to.Y = 0;
        float dist = to.Length();
        var fwd = Flat(tr.Forward);
        var right = Flat(tr.Right);
        float angle = dist < 1e-3f ? 0 : MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, fwd)) * 180f / MathF.PI;

        if (_reverseFor > 0)
        {
            _reverseFor -= dt;
            input.SetAxis("Vertical", -1f);
            input.SetAxis("Horizontal", _reverseSteer);
            input.ReleaseKey(Key.Space);
            return;
        }

        float steer = Math.Clamp(angle / FullLockAngle, -1f, 1f);
        // Far off to one side or behind: a tight turn at low speed.
        float want = targetSpeed;
        float absA = MathF.Abs(angle);
        if (absA > 25) want = MathF.Min(want, MathUtil.Lerp(9f, 4f, (absA - 25) / 90f));
        if (stopAt) want = MathF.Min(want, MathF.Sqrt(2f * 2.5f * MathF.Max(0, dist - 0.5f)));

        float err = want - ForwardSpeed;
        float pedal = Math.Clamp(err * 0.35f, -1f, 1f);
        if (stopAt && dist < 1.2f) pedal = ForwardSpeed > 0.3f ? -1f : ForwardSpeed < -0.3f ? 1f : 0f;
        // The back pedal reverses a car at a standstill: only brake with it while rolling forwards.
        if (pedal < 0 && ForwardSpeed < 0.8f && !(stopAt && dist < 1.2f)) pedal = 0;
        input.SetAxis("Vertical", pedal);
        input.SetAxis("Horizontal", steer);
        if (stopAt && dist < 1.2f && Speed < 1.5f) input.HoldKey(Key.Space); else input.ReleaseKey(Key.Space);

        // Pressing on without moving: against a wall or another car.
        bool pushing = pedal > 0.3f && Speed < 0.7f && !stopAt;
        _stuckFor = pushing ? _stuckFor + dt : 0;
        if (_stuckFor > 1.5f)
        {
            _stuckFor = 0;
            _reverseFor = 1.4f;
            _reverseSteer = -MathF.Sign(steer == 0 ? 1 : steer);
            Unstucks++;
        }
    }

    public static void Release(EngineHost game)
    {
        game.Input.SetAxis("Vertical", 0);
        game.Input.SetAxis("Horizontal", 0);
        game.Input.ReleaseKey(Key.Space);
    }

    public static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        float l = v.Length();
        return l < 1e-5f ? Vector3.UnitZ : v / l;
    }
}
