using System.Numerics;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// Street furniture that gives way: a lamp post or a sign stands as a solid static collider, and a car that runs into
/// it fast enough snaps it off its footing. The snap costs the car a fixed impulse (the footing breaking) and the
/// post becomes a light body that topples away and stays down; once nobody is looking it stands again.
/// Only the physics lives here: whatever draws the post follows its transform (a post's renderers that were drawn
/// with the merged static geometry are turned into moving ones when it breaks).
/// </summary>
public sealed class BreakAway : Component
{
    /// <summary>Mass of the loose post, kg.</summary>
    public float mass = 70f;
    /// <summary>Impulse the footing takes before it snaps, N·s; a slower car stops against the post.</summary>
    public float breakImpulse = 4200f;
    /// <summary>Objects that go dark while the post is down (its lamp's light).</summary>
    public SceneObject? lamp;
    /// <summary>Out of sight at least this far from the player's view, a fallen post stands again.</summary>
    public float resetDistance = 60f;

    private Vector3 _homePos;
    private Quaternion _homeRot;
    private Collider? _sensor;
    private RigidBody? _loose;
    private List<MeshRenderer>? _renderers;
    private float _checkIn;

    public bool IsDown => _loose != null;

    /// <summary>Layer of standing street furniture (the chase camera leaves it out of its casts).</summary>
    public const int FurnitureLayer = 9;
    /// <summary>Layer of a post that is down: the cars' bodies pass it (their wheels still roll over it).</summary>
    public const int DebrisLayer = 10;
    /// <summary>The cars' layer, which debris does not stop.</summary>
    public int carLayer = 8;

    protected override void OnCreate()
    {
        _homePos = Transform.Position;
        _homeRot = Transform.Rotation;
    }

    protected override void OnFirstFrame()
    {
        _homePos = Transform.Position;
        _homeRot = Transform.Rotation;
        foreach (var c in SceneObject.GetComponents<Collider>()) if (c.IsTrigger) _sensor = c;
        Physics.IgnoreLayerCollision(DebrisLayer, carLayer);
        // Found now, and their look sent up with the scene, so the knock itself finds and uploads nothing.
        _renderers = SceneObject.GetComponentsInChildren<MeshRenderer>(true);
        var render = RenderWorld.Of(Runtime);
        foreach (var r in _renderers) if (r.Mesh != null) render.Preload(r.Mesh);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_loose != null || other.IsTrigger) return;
        var car = other.AttachedBody;
        if (car == null || car.IsKinematic || car.Mass < 200f) return;
        var v = car.Velocity;
        var to = Transform.Position - car.Transform.Position;
        to.Y = 0;
        v.Y = 0;
        if (to.LengthSquared() < 1e-6f || v.LengthSquared() < 1e-4f) return;
        var dir = Vector3.Normalize(v);
        // Only what the car carries towards the post counts; a slower car meets the solid post.
        float closing = Vector3.Dot(v, Vector3.Normalize(to));
        if (closing * car.Mass < breakImpulse * 1.2f) return;
        // The sensor reaches round the post; break it only for a car whose path runs into it.
        if (other is BoxCollider box)
        {
            var local = Vector3.Transform(Transform.Position - car.Transform.Position, Quaternion.Inverse(car.Transform.Rotation));
            float half = box.Size.X * 0.5f * MathF.Abs(box.Transform.LossyScale.X) + 0.2f;
            if (MathF.Abs(local.X) > half) return;
        }
        Break(car, dir, v.Length());
    }

    private void Break(RigidBody car, Vector3 dir, float speed)
    {
        car.AddForce(-dir * breakImpulse, ForceMode.Impulse);
        if (_sensor != null) _sensor.Enabled = false;
        lamp?.SetActive(false);
        // A post drawn with the merged city geometry is drawn on its own from now on, so its look follows the body.
        // It stays that way once stood up again: it leaves the merged geometry once, at its first knock.
        _renderers ??= SceneObject.GetComponentsInChildren<MeshRenderer>(true);
        foreach (var r in _renderers) r.IsStatic = false;
        // On the debris layer before the body exists, so the car that hit it does not catch its foot again.
        SetLayer(SceneObject, DebrisLayer);
        _loose = SceneObject.AddComponent<RigidBody>();
        _loose.Mass = mass;
        _loose.AngularDrag = 0.3f;
        // Knocked off its foot ahead of the car, top first: it topples away rather than being pushed along upright.
        // The kick lands on the next step, once the new body has its shape and mass.
        float carAfter = MathF.Max(0f, speed - breakImpulse / car.Mass);
        _kickVelocity = dir * (carAfter * 1.1f) + Vector3.UnitY * MathF.Min(1.5f, 0.15f * carAfter);
        _kickSpin = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)) * Math.Clamp(carAfter * 0.6f, 1.5f, 7f);
        _kick = true;
        _checkIn = 2f;
    }

    private bool _kick;
    private Vector3 _kickVelocity, _kickSpin;

    protected override void OnPhysicsStep()
    {
        if (!_kick || _loose == null) return;
        _kick = false;
        _loose.Velocity = _kickVelocity;
        _loose.AngularVelocity = _kickSpin;
    }

    protected override void OnFrame()
    {
        if (_loose == null) return;
        _checkIn -= Time.UnscaledDeltaTime;
        if (_checkIn > 0f) return;
        _checkIn = 1f;
        // Looked for from behind the player's car, not from the camera, so a replay watched from elsewhere runs the same.
        var player = Runtime.FindWithTag("Player");
        if (player != null && InSight(WorldView.Behind(player.Transform))) return;
        StandUp();
    }

    private bool InSight((Vector3 Position, Vector3 Forward) view)
    {
        var to = Transform.Position - view.Position;
        float d = to.Length();
        if (d < resetDistance) return true;
        return d < SightRange && Vector3.Dot(to / d, view.Forward) > 0.5f;
    }

    /// <summary>How far the driving camera draws.</summary>
    private const float SightRange = 900f;

    /// <summary>Stands the post back on its foot.</summary>
    public void StandUp()
    {
        if (_loose == null) return;
        _kick = false;
        _loose.Stop();
        _loose.Destroy(); // the collider stands static again from the end of this frame
        _loose = null;
        Transform.SetPositionAndRotation(_homePos, _homeRot);
        SetLayer(SceneObject, FurnitureLayer);
        if (_sensor != null) _sensor.Enabled = true;
        lamp?.SetActive(true);
    }

    private static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var c in o.Children) SetLayer(c, layer);
    }
}
