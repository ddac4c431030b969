using System.Numerics;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Cameras;

/// <summary>
/// The chase camera behind the player car. It swings round after the car's heading (leaning into the direction
/// the car actually travels, so it looks into a turn), backs off and widens its view with speed, and aims a little
/// ahead of the car. A sphere swept from the car keeps it out of every wall, building and ramp; where nothing fits
/// behind the car it rises over the roof instead, and it never sits inside the car itself. C steps through the chase
/// view, a far chase view, the driver's seat and a rear view.
/// </summary>
public sealed class GameplayFollowCamera : Component
{
    public float distance = 7f;
    public float height = 2.6f;
    public float lookHeight = 1.3f;
    /// <summary>The far chase view's distance and height.</summary>
    public float farDistance = 11f, farHeight = 4.2f;
    /// <summary>Extra distance and field of view at 100 km/h.</summary>
    public float distancePer100 = 1.8f, fovPer100 = 10f;
    public float lookAhead = 4f;
    public float turnRate = 3.5f;
    public float followRate = 10f;
    /// <summary>How fast the camera eases back out once a wall is out of the way (pulling in is immediate).</summary>
    public float recoverRate = 2.5f;
    /// <summary>Radius of the sphere kept clear around the camera (more than the near plane's half size).</summary>
    public float clearance = 0.3f;
    /// <summary>Closest the camera comes to the pivot before it rises over the car instead.</summary>
    public float minReach = 2.6f;

    public DrivingView View { get; private set; } = DrivingView.Chase;

    /// <summary>Layers the camera looks through (the scene gives the cars' and the street furniture's).</summary>
    public int seeThroughLayers;

    private Transform? _target;
    private RigidBody? _body;
    private BoxCollider? _bodyBox;
    private Transform? _cockpit;
    private Camera? _camera;
    private float _baseFov, _baseNear;
    private Vector3 _heading = Vector3.UnitZ;
    private float _speed;
    private float _reach;
    private float _elevation;
    private Vector3 _pivot;
    private Vector3 _lastTargetPos;
    private bool _heldFov;

    protected override void OnFirstFrame()
    {
        _camera = GetComponent<Camera>();
        _baseFov = _camera?.FieldOfView ?? 60f;
        _baseNear = _camera?.NearClip ?? 0.1f;
    }

    protected override void OnFrame()
    {
        // Views change with the game running (not behind the pause screen).
        if (Input.GetKeyDown(Key.C) && Time.TimeScale > 0f) SetView((DrivingView)(((int)View + 1) % 4));
    }

    /// <summary>Switches to <paramref name="view"/> at once (the C key steps through them in order).</summary>
    public void SetView(DrivingView view)
    {
        View = view;
        if (_camera != null) _camera.NearClip = view == DrivingView.Cockpit ? 0.05f : _baseNear;
        Snap();
    }

    protected override void OnAfterFrame()
    {
        if (_target == null || _target.SceneObject.IsDestroyed || !_target.SceneObject.ActiveInHierarchy)
        {
            _target = Runtime.FindWithTag("Player")?.Transform;
            if (_target == null) return;
            _body = _target.SceneObject.GetComponent<RigidBody>();
            _bodyBox = _target.SceneObject.FindDescendant("BodyCollider")?.GetComponent<BoxCollider>();
            _cockpit = _target.SceneObject.FindDescendant("CockpitAnchor")?.Transform;
            Snap();
            return;
        }
        // Drawn with the car's in-between pose, so the car does not judder against the view.
        if (_camera != null) _camera.FollowedBody = _body ?? _target.SceneObject.GetComponentInParent<RigidBody>();
        // Unscaled, so the view stays smooth in slow motion; but a held world (a modal screen) holds its view too.
        float dt = Time.TimeScale > 0f ? Time.UnscaledDeltaTime : 0f;
        if (dt <= 0f) return;
        // A car put somewhere new (a job's start, a restart) takes the camera with it at once.
        if (Vector3.Distance(_target.Position, _lastTargetPos) > 8f) { Snap(); return; }
        _lastTargetPos = _target.Position;

        bool reduced = Content.ComfortOptions.ReducedMotion(Prefs), steady = Content.ComfortOptions.SteadyCamera(Prefs);
        var vel = _body?.Velocity ?? Vector3.Zero;
        float forward = Vector3.Dot(vel, _target.Forward);
        _speed = Damp(_speed, MathF.Max(0f, forward) * 3.6f, 2f, dt);

        if (View == DrivingView.Cockpit) { PlaceCockpit(); return; }

        // Behind the nose when slow or reversing; along the path of travel when moving on.
        var want = Flat(_target.Forward);
        var flatVel = new Vector3(vel.X, 0, vel.Z);
        if (!reduced && forward > 3f && flatVel.LengthSquared() > 1f)
            want = Flat(Vector3.Lerp(want, Vector3.Normalize(flatVel), 0.5f));
        _heading = Flat(Vector3.Lerp(_heading, want, 1f - MathF.Exp(-(steady ? turnRate * 0.45f : turnRate) * dt)));

        var pivot = _target.Position + Vector3.UnitY * lookHeight;
        _pivot = Vector3.Lerp(_pivot, pivot, 1f - MathF.Exp(-followRate * 2f * dt));

        float k = _speed / 100f;
        _heldFov = reduced;
        if (steady) k *= 0.4f;
        float wantReach = ViewDistance + (View == DrivingView.RearView ? 0f : distancePer100 * k);
        var (fitElevation, fitReach) = Fit(_pivot, wantReach);
        // Rising out of a tight spot is immediate; coming back down and out again is eased.
        _elevation = fitElevation > _elevation ? fitElevation : Damp(_elevation, fitElevation, recoverRate, dt);
        float free = FreeReach(_pivot, _elevation, wantReach);
        if (free < minReach && _elevation < fitElevation + 0.1f) { _elevation = fitElevation; free = fitReach; }
        _reach = free < _reach ? free : Damp(_reach, MathF.Min(free, wantReach), recoverRate, dt);
        Place(k);
    }

    private float ViewDistance => View == DrivingView.FarChase ? farDistance : distance;
    private float ViewHeight => View == DrivingView.FarChase ? farHeight : height;
    private float BaseElevation => MathF.Atan2(ViewHeight - lookHeight, ViewDistance);

    /// <summary>Which way from the pivot the camera sits (behind the car, or ahead of it in the rear view).</summary>
    private Vector3 Back => View == DrivingView.RearView ? _heading : -_heading;

    private Vector3 Direction(float elevation) => Back * MathF.Cos(elevation) + Vector3.UnitY * MathF.Sin(elevation);

    private void Place(float speedFactor)
    {
        var pos = _pivot + Direction(_elevation) * _reach;
        // Whatever the smoothing did, the camera ends up in the clear.
        if (Blocked(pos))
        {
            var (e, r) = Fit(_pivot, ViewDistance);
            _elevation = e; _reach = r;
            pos = _pivot + Direction(e) * r;
        }
        Transform.Position = pos;
        float lift = MathF.Max(0f, MathF.Sin(_elevation) - MathF.Sin(BaseElevation));
        var look = _pivot - Back * (lookAhead * Math.Clamp(_reach / distance, 0.3f, 1.2f) * (1f - lift));
        if ((look - pos).LengthSquared() > 1e-6f) Transform.LookAt(look);
        if (_camera != null) _camera.FieldOfView = _heldFov ? _baseFov : _baseFov + fovPer100 * Math.Clamp(speedFactor, 0f, 1.5f);
    }

    private void PlaceCockpit()
    {
        var t = (Transform?)_cockpit ?? _target!;
        var eye = _cockpit != null ? _cockpit.Position : _target!.Position + _target.Up * 1.15f;
        Transform.SetPositionAndRotation(eye, t.Rotation);
        if (_camera != null) _camera.FieldOfView = _baseFov + 6f;
    }

    /// <summary>
    /// The lowest elevation (from the view's own upwards) at which the camera fits at least <see cref="minReach"/>
    /// from the pivot, and the reach it has there. Where nothing fits it is straight over the car.
    /// </summary>
    private (float Elevation, float Reach) Fit(Vector3 pivot, float wantReach)
    {
        float e0 = BaseElevation;
        for (int i = 0; i <= 8; i++)
        {
            float e = e0 + (MathF.PI * 0.47f - e0) * i / 8f;
            float r = FreeReach(pivot, e, wantReach);
            if (r >= minReach) return (e, r);
        }
        float top = MathF.PI * 0.47f;
        return (top, MathF.Max(FreeReach(pivot, top, wantReach), 0f));
    }

    /// <summary>How far from the pivot, along the elevation's direction, the camera's sphere stays clear of every static collider and of the car.</summary>
    private float FreeReach(Vector3 pivot, float elevation, float reach)
    {
        var dir = Direction(elevation);
        int mask = ~seeThroughLayers;
        float free = reach;
        if (Physics.SphereCast(pivot, clearance, dir, reach, out var hit, mask, staticOnly: true)) free = hit.Distance;
        // Out of the car's own body: the point must lie outside its box (with the clearance round it).
        float inside = CarBodyExit(pivot, dir);
        if (inside > free) return 0f;
        return free;
    }

    /// <summary>How far from the pivot a point along <paramref name="dir"/> is still inside the car's body box (0 if the line misses it).</summary>
    private float CarBodyExit(Vector3 pivot, Vector3 dir)
    {
        if (_bodyBox == null) return 0f;
        var bt = _bodyBox.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        var o = Vector3.Transform(pivot - bt.Position, inv) - _bodyBox.Center;
        var d = Vector3.Transform(dir, inv);
        var half = _bodyBox.Size * 0.5f + new Vector3(clearance);
        // Slab test: the far end of the line's stretch inside the box.
        float tFar = float.MaxValue, tNear = float.MinValue;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z, h = a == 0 ? half.X : a == 1 ? half.Y : half.Z;
            if (MathF.Abs(da) < 1e-6f) { if (MathF.Abs(oa) > h) return 0f; continue; }
            float t1 = (-h - oa) / da, t2 = (h - oa) / da;
            tNear = MathF.Max(tNear, MathF.Min(t1, t2));
            tFar = MathF.Min(tFar, MathF.Max(t1, t2));
        }
        return tFar >= MathF.Max(tNear, 0f) ? tFar : 0f;
    }

    private bool Blocked(Vector3 p) =>
        Physics.CheckSphere(p, clearance * 0.5f, ~seeThroughLayers, staticOnly: true) || InsideCar(p);

    /// <summary>True when <paramref name="p"/> lies inside the player car's body box.</summary>
    public bool InsideCar(Vector3 p)
    {
        if (_bodyBox == null) return false;
        var bt = _bodyBox.Transform;
        var o = Vector3.Transform(p - bt.Position, Quaternion.Inverse(bt.Rotation)) - _bodyBox.Center;
        var half = _bodyBox.Size * 0.5f;
        return MathF.Abs(o.X) < half.X && MathF.Abs(o.Y) < half.Y && MathF.Abs(o.Z) < half.Z;
    }

    private void Snap()
    {
        if (_target == null) return;
        _lastTargetPos = _target.Position;
        _heading = Flat(_target.Forward);
        _pivot = _target.Position + Vector3.UnitY * lookHeight;
        _speed = 0f;
        if (View == DrivingView.Cockpit) { PlaceCockpit(); return; }
        (_elevation, _reach) = Fit(_pivot, ViewDistance);
        Place(0f);
    }

    private static float Damp(float from, float to, float rate, float dt) => from + (to - from) * (1f - MathF.Exp(-rate * dt));

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(v);
    }
}
