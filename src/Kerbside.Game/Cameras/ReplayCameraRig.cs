using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Missions;

namespace Kerbside.Game.Cameras;

/// <summary>
/// The cameras a replay is watched through: a steady chase, a slow orbit round the car, roadside cameras that stand at
/// the kerb ahead of the car and pan after it as it goes by (cutting to the next one once it has passed, gone out of
/// range or out of sight), and a free camera flown with the keys, the pointer or a pad. C steps to the next view.
///
/// While enabled it drives the main camera and the driving camera rests; disabled, it gives the main camera back as
/// it found it (field of view, near plane) and the driving camera takes over behind the car at once. Add it switched
/// off and switch it on for the replay. It only looks at the world (casts against colliders), never changes it, and
/// draws no random numbers, so a replay re-simulates the same under it. It runs on unscaled time, so it still moves
/// while the replay is paused or slowed.
/// </summary>
public sealed partial class ReplayCameraRig : Component
{
    public float chaseDistance = 8f, chaseHeight = 2.8f, chaseLookHeight = 1.2f, chaseLookAhead = 3f;
    /// <summary>How fast the chase view swings round after the car's heading (the driving camera's is 3.5).</summary>
    public float chaseTurnRate = 1.6f;
    public float orbitDistance = 9f, orbitHeight = 3.2f, orbitLookHeight = 1f;
    /// <summary>Degrees a second the orbit goes round by itself; and turned by keys or a stick.</summary>
    public float orbitSpeed = 14f, orbitTurnSpeed = 90f;
    /// <summary>Degrees of orbit per unit of "Mouse X" while dragging.</summary>
    public float orbitDragSpeed = 4f;
    /// <summary>Seconds after the player last turned the orbit before it goes round by itself again.</summary>
    public float orbitIdleDelay = 1.5f;
    /// <summary>Radius kept clear round the camera (more than the near plane's half size).</summary>
    public float clearance = 0.4f;
    /// <summary>Layers the camera looks and moves through; when left at 0, those of the driving camera.</summary>
    public int seeThroughLayers;
    /// <summary>The key that steps to the next view (<see cref="Key.None"/> when the screen's own control does it).</summary>
    public Key cycleKey = Key.C;
    /// <summary>The streets the roadside cameras stand beside; when unset, the traffic's lanes or the minimap's graph.</summary>
    public RoadLanes? lanes;
    public CityRoadGraph? roads;

    private ReplayCameraMode _mode = ReplayCameraMode.Chase;
    private Transform? _car;
    private RigidBody? _body;
    private Camera? _cam;
    private GameplayFollowCamera? _driving;
    private bool _drivingWasOn, _taken, _fresh;
    private float _fov0, _near0;
    private RigidBody? _followed0;
    private Vector3 _pos0;
    private Quaternion _rot0;
    private Vector3 _lastCar, _lastVelocity;
    private bool _dragging;

    // chase and orbit
    private Vector3 _heading = Vector3.UnitZ;
    private float _reach, _yaw, _idle;

    public ReplayCameraMode Mode
    {
        get => _mode;
        set
        {
            _mode = value;
            _fresh = true;
        }
    }

    /// <summary>The car the cameras follow (the player's car when none is given).</summary>
    public Transform? Target => _car;

    /// <summary>Roadside cuts since the rig was switched on.</summary>
    public int Cuts { get; private set; }

    /// <summary>Where the current roadside camera stands.</summary>
    public Vector3 ShotPosition => _shot;

    public void Follow(Transform car)
    {
        _car = car;
        _body = car.SceneObject.GetComponentInParent<RigidBody>();
        _lastCar = car.Position;
        _fresh = true;
    }

    /// <summary>Steps to the next view: chase, orbit, roadside, free, and round again.</summary>
    public void Cycle() => Mode = (ReplayCameraMode)(((int)_mode + 1) % 4);

    protected override void OnActivate()
    {
        Cuts = 0;
        TakeCamera();
    }

    protected override void OnDeactivate() => GiveBack();

    private void TakeCamera()
    {
        _cam = Camera.FindMain(Runtime);
        if (_cam == null) return;
        _fov0 = _cam.FieldOfView;
        _near0 = _cam.NearClip;
        _followed0 = _cam.FollowedBody;
        _pos0 = _cam.Transform.Position;
        _rot0 = _cam.Transform.Rotation;
        _driving = _cam.GetComponent<GameplayFollowCamera>();
        _drivingWasOn = _driving is { Enabled: true };
        if (_driving != null)
        {
            _driving.Enabled = false;
            if (seeThroughLayers == 0) seeThroughLayers = _driving.seeThroughLayers;
        }
        _taken = true;
        _fresh = true;
    }

    private void GiveBack()
    {
        if (!_taken) return;
        _taken = false;
        if (_cam != null && !_cam.IsDestroyed)
        {
            _cam.FieldOfView = _fov0;
            _cam.NearClip = _near0;
            _cam.FollowedBody = _followed0;
            // With no driving camera to take over, the view goes back where it was.
            if (_driving == null || !_drivingWasOn) _cam.Transform.SetPositionAndRotation(_pos0, _rot0);
        }
        if (_driving != null && !_driving.IsDestroyed && _drivingWasOn)
        {
            _driving.Enabled = true;
            // Straight behind the car, not gliding in from wherever the replay left the view.
            _driving.SetView(_driving.View);
        }
        _cam = null;
        _driving = null;
    }

    protected override void OnAfterFrame()
    {
        if (!_taken) TakeCamera();
        if (_cam == null || _cam.IsDestroyed) { _taken = false; return; }
        if (_car == null || _car.SceneObject.IsDestroyed)
        {
            var player = Runtime.FindWithTag("Player");
            if (player == null) return;
            Follow(player.Transform);
        }
        var car = _car!;
        float dt = Time.UnscaledDeltaTime;
        if (cycleKey != Key.None && Input.GetKeyDown(cycleKey)) Cycle();
        // A seek or a restart puts the car somewhere new: every view starts again from there.
        if (Vector3.Distance(car.Position, _lastCar) > 15f) _fresh = true;
        _lastVelocity = _body?.Velocity ?? (dt > 0f && Time.DeltaTime > 0f ? (car.Position - _lastCar) / Time.DeltaTime : Vector3.Zero);
        _lastCar = car.Position;
        bool snap = _fresh;
        _fresh = false;
        bool drag = Dragging();
        switch (_mode)
        {
            case ReplayCameraMode.Chase: Chase(car, dt, snap); break;
            case ReplayCameraMode.Orbit: Orbit(car, dt, snap, drag); break;
            case ReplayCameraMode.Roadside: Roadside(car, dt, snap); break;
            case ReplayCameraMode.Free: Fly(dt, snap, drag); break;
        }
    }

    private bool Reduced => Content.ComfortOptions.ReducedMotion(Prefs);

    /// <summary>A drag that began off the replay's controls (a press on the scrub bar is the bar's, not the camera's).</summary>
    private bool Dragging()
    {
        if (Input.GetMouseButtonDown(MouseButton.Left) || Input.GetMouseButtonDown(MouseButton.Right))
            _dragging = !Runtime.Ui.IsPointerOverUi;
        if (!Input.GetMouseButton(MouseButton.Left) && !Input.GetMouseButton(MouseButton.Right)) _dragging = false;
        return _dragging;
    }

    private void Chase(Transform car, float dt, bool snap)
    {
        var fwd = Flat(car.Forward);
        var vel = _lastVelocity;
        var flatVel = new Vector3(vel.X, 0, vel.Z);
        var want = fwd;
        // Moving on, it leans a little into the path of travel; slow or reversing, it stays behind the nose.
        if (!Reduced && Vector3.Dot(vel, fwd) > 3f && flatVel.LengthSquared() > 1f) want = Flat(Vector3.Lerp(fwd, Vector3.Normalize(flatVel), 0.4f));
        float rate = chaseTurnRate * (Content.ComfortOptions.SteadyCamera(Prefs) ? 0.6f : 1f);
        _heading = snap ? want : Flat(Vector3.Lerp(_heading, want, Ease(rate, dt)));

        var pivot = car.Position + Vector3.UnitY * chaseLookHeight;
        var offset = -_heading * chaseDistance + Vector3.UnitY * (chaseHeight - chaseLookHeight);
        Hold(pivot, offset, dt, snap, pivot + _heading * chaseLookAhead);
    }

    private void Orbit(Transform car, float dt, bool snap, bool drag)
    {
        var pivot = car.Position + Vector3.UnitY * orbitLookHeight;
        if (snap)
        {
            // Starts where the view already is, seen from the car.
            var from = _cam!.Transform.Position - pivot;
            _yaw = from.X * from.X + from.Z * from.Z > 0.01f ? MathF.Atan2(from.X, from.Z) * MathUtil.Rad2Deg : MathUtil.ToEuler(car.Rotation).Y + 180f;
            _idle = orbitIdleDelay;
        }
        float turn = 0f;
        if (Input.GetKey(Key.Left) || Input.GetKey(Key.A)) turn -= orbitTurnSpeed * dt;
        if (Input.GetKey(Key.Right) || Input.GetKey(Key.D)) turn += orbitTurnSpeed * dt;
        turn += Stick(PadAxis.RightX) * orbitTurnSpeed * dt;
        if (drag) turn += Input.GetAxis("Mouse X") * orbitDragSpeed;
        if (turn != 0f) { _yaw += turn; _idle = 0f; }
        else
        {
            _idle += dt;
            // Eases back into its own slow turn, rather than setting off at once.
            float ramp = Math.Clamp(_idle - orbitIdleDelay, 0f, 1f);
            _yaw += orbitSpeed * (Reduced ? 0.5f : 1f) * ramp * dt;
        }
        _yaw = MathUtil.Wrap360(_yaw);
        float r = _yaw * MathUtil.Deg2Rad;
        var offset = new Vector3(MathF.Sin(r), 0, MathF.Cos(r)) * orbitDistance + Vector3.UnitY * (orbitHeight - orbitLookHeight);
        Hold(pivot, offset, dt, snap, pivot);
    }

    /// <summary>
    /// Puts the camera at <paramref name="offset"/> from <paramref name="pivot"/>, pulled in where a wall or building
    /// stands between (at once) and easing back out once it is clear, looking at <paramref name="look"/>.
    /// </summary>
    private void Hold(Vector3 pivot, Vector3 offset, float dt, bool snap, Vector3 look)
    {
        float want = offset.Length();
        var dir = offset / want;
        float free = want;
        if (Physics.SphereCast(pivot, clearance, dir, want, out var hit, ~seeThroughLayers, staticOnly: true)) free = hit.Distance;
        _reach = snap || free < _reach ? free : MathUtil.Lerp(_reach, free, Ease(2.5f, dt));
        var pos = pivot + dir * _reach;
        var rot = (look - pos).LengthSquared() > 1e-6f ? MathUtil.LookRotation(look - pos) : _cam!.Transform.Rotation;
        _cam!.Transform.SetPositionAndRotation(pos, rot);
        _cam.FieldOfView = _fov0;
        // Drawn with the car's in-between pose, so the car does not judder in a view that rides with it.
        _cam.FollowedBody = _body;
    }

    /// <summary>A pad stick's value past a small deadzone (0 with no pad).</summary>
    private float Stick(PadAxis axis)
    {
        if (!Input.HasGamepad) return 0f;
        float v = Input.GetPadAxisRaw(axis);
        return MathF.Abs(v) < 0.15f ? 0f : (v - MathF.Sign(v) * 0.15f) / 0.85f;
    }

    private static float Ease(float rate, float dt) => 1f - MathF.Exp(-rate * dt);

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(v);
    }
}
