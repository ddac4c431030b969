using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Cameras;

/// <summary>
/// The chase camera behind the player car. It swings round after the car's heading (leaning into the direction
/// the car actually travels, so it looks into a turn), backs off and widens its view with speed, aims a little
/// ahead of the car, and pulls in before a wall or a building comes between it and the car.
/// </summary>
public sealed class GameplayFollowCamera : Component
{
    public float distance = 7f;
    public float height = 2.6f;
    public float lookHeight = 1.3f;
    /// <summary>Extra distance and field of view at 100 km/h.</summary>
    public float distancePer100 = 1.8f, fovPer100 = 10f;
    public float lookAhead = 4f;
    public float turnRate = 3.5f;
    public float followRate = 10f;
    /// <summary>How fast the camera eases back out once a wall is out of the way (pulling in is immediate).</summary>
    public float recoverRate = 2.5f;
    public float wallMargin = 0.35f;
    /// <summary>Physics layers that can come between the camera and the car (the scene leaves the cars' own out).</summary>
    public int obstacleLayers = ~0;

    private Transform? _target;
    private RigidBody? _body;
    private Camera? _camera;
    private float _baseFov;
    private Vector3 _heading = Vector3.UnitZ;
    private float _speed;
    private float _reach;
    private Vector3 _pivot;

    protected override void OnFirstFrame()
    {
        _camera = GetComponent<Camera>();
        _baseFov = _camera?.FieldOfView ?? 60f;
    }

    protected override void OnAfterFrame()
    {
        if (_target == null || _target.SceneObject.IsDestroyed || !_target.SceneObject.ActiveInHierarchy)
        {
            _target = Runtime.FindWithTag("Player")?.Transform;
            if (_target == null) return;
            _body = _target.SceneObject.GetComponent<RigidBody>();
            Snap();
            return;
        }
        // Drawn with the car's in-between pose, so the car does not judder against the view.
        if (GetComponent<Camera>() is Camera cam) cam.FollowedBody = _body ?? _target.SceneObject.GetComponentInParent<RigidBody>();
        // Unscaled, so the view stays smooth in slow motion; but a held world (a modal screen) holds its view too.
        float dt = Time.TimeScale > 0f ? Time.UnscaledDeltaTime : 0f;
        if (dt <= 0f) return;

        var vel = _body?.Velocity ?? Vector3.Zero;
        float forward = Vector3.Dot(vel, _target.Forward);
        _speed = Damp(_speed, MathF.Max(0f, forward) * 3.6f, 2f, dt);

        // Behind the nose when slow or reversing; along the path of travel when moving on.
        var want = Flat(_target.Forward);
        var flatVel = new Vector3(vel.X, 0, vel.Z);
        if (forward > 3f && flatVel.LengthSquared() > 1f)
            want = Flat(Vector3.Lerp(want, Vector3.Normalize(flatVel), 0.5f));
        _heading = Flat(Vector3.Lerp(_heading, want, 1f - MathF.Exp(-turnRate * dt)));

        var pivot = _target.Position + Vector3.UnitY * lookHeight;
        _pivot = Vector3.Lerp(_pivot, pivot, 1f - MathF.Exp(-followRate * 2f * dt));
        if (Vector3.Distance(_pivot, pivot) > 30f) { Snap(); return; }

        float k = _speed / 100f;
        float wantReach = distance + distancePer100 * k;
        float free = FreeReach(_pivot, wantReach);
        _reach = free < _reach ? free : Damp(_reach, MathF.Min(free, wantReach), recoverRate, dt);
        Place(k);
    }

    private void Place(float speedFactor)
    {
        var offset = -_heading * _reach + Vector3.UnitY * (height - lookHeight) * (_reach / distance);
        Transform.Position = _pivot + offset;
        Transform.LookAt(_pivot + _heading * (lookAhead * Math.Clamp(_reach / distance, 0.3f, 1.2f)));
        if (_camera != null) _camera.FieldOfView = _baseFov + fovPer100 * Math.Clamp(speedFactor, 0f, 1.5f);
    }

    /// <summary>How far back from the pivot the camera can sit before something solid (not a car) is in the way.</summary>
    private float FreeReach(Vector3 pivot, float reach)
    {
        var offset = -_heading * reach + Vector3.UnitY * (height - lookHeight);
        var dir = Vector3.Normalize(offset);
        float len = offset.Length();
        if (!Physics.Raycast(pivot, dir, len + wallMargin, out var hit, obstacleLayers)) return reach;
        return Math.Clamp((hit.Distance - wallMargin) / len * reach, 1.2f, reach);
    }

    private void Snap()
    {
        if (_target == null) return;
        _heading = Flat(_target.Forward);
        _pivot = _target.Position + Vector3.UnitY * lookHeight;
        _speed = 0f;
        _reach = FreeReach(_pivot, distance);
        Place(0f);
    }

    private static float Damp(float from, float to, float rate, float dt) => from + (to - from) * (1f - MathF.Exp(-rate * dt));

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(v);
    }
}
