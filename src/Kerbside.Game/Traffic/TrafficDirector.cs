using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Content;
using Kerbside.Game.Missions;

namespace Kerbside.Game.Traffic;

/// <summary>
/// Runs the city's traffic in the scene: steps the traffic model with the physics, tells it where the player is and
/// what the camera sees, keeps it off the mission's ground (checkpoints, bays, the fleeing car's road, shut
/// streets), and puts each simulated car on a pooled scene object with its lamps. A car the player hits is handed
/// to physics, crashes through the "collisions" group, and goes once nobody is looking.
/// </summary>
public sealed class TrafficDirector : Component
{
    /// <summary>The store key of the traffic setting (a <see cref="TrafficDensity"/> number).</summary>
    public const string PrefsKey = Menus.SettingsController.TrafficKey;

    /// <summary>The stored setting, within range (a hand-edited store can hold anything).</summary>
    public static int Stored(Engine.Storage.IPreferences prefs) => Menus.SettingsController.Traffic(prefs);
    /// <summary>Cars kept round the player per setting.</summary>
    public static readonly int[] Targets = { 0, 12, 24, 40 };

    /// <summary>
    /// A car this near the player (or a wreck) has its body in the physics world, to be hit; one further off is
    /// only drawn, and goes out again past the margin. Within a step the player's car closes a metre or so, so a
    /// car is solid long before it can be touched.
    /// </summary>
    public const float BodyRange = 50f, BodyMargin = 10f;

    public RoadLanes? lanes;
    public TrafficCar[] cars = Array.Empty<TrafficCar>();
    public TrafficCarModels? models;
    /// <summary>The people at the crossings (optional): cars stop for them.</summary>
    public PedestrianCrowd? crowd;
    /// <summary>Road blocks that shut the street they stand on while they are live (barriers, ramps).</summary>
    public List<SceneObject> blockers = new();
    /// <summary>Open ground for the sight test (x, z).</summary>
    public Func<float, float, bool>? openGround;

    public TrafficSim? Sim { get; private set; }
    public TrafficDensity Density { get; private set; } = TrafficDensity.Normal;
    /// <summary>Cars the player has hit so far (they count as wrecks until they are taken away).</summary>
    public int Wrecks { get; private set; }

    private readonly List<CheckPointScript> _checkpoints = new();
    private readonly List<ParkingBay> _bays = new();
    private readonly List<PathMover> _chasers = new();
    private bool[] _zoneWasLive = Array.Empty<bool>();
    private float[] _wreckedAt = Array.Empty<float>();
    private SceneObject? _player;
    private RigidBody? _playerBody;
    private Vector3 _lastPlayer;
    private bool _havePlayer;
    private float _blockClock;
    private long _blockHash = -1;
    private bool _night;

    protected override void OnFirstFrame()
    {
        Density = (TrafficDensity)Stored(Prefs);
        _night = Prefs.GetInt("SelectedMode", 0) != 0;
        if (models != null)
        {
            var render = RenderWorld.Of(Runtime);
            foreach (var st in models.Styles)
            {
                foreach (var m in st.Body) render.Preload(m);
                foreach (var m in st.Far) render.Preload(m);
            }
        }
        if (lanes == null) return;
        var sizes = new (float, float)[cars.Length];
        for (int i = 0; i < cars.Length; i++)
        {
            var st = models != null ? models.Styles[i % models.Styles.Count] : null;
            sizes[i] = st != null ? (st.Length, st.Width) : (4.4f, 1.8f);
        }
        Sim = new TrafficSim(lanes, sizes, seed: 1 + (int)(Runtime.Random.Value * 100000))
        {
            Target = Math.Min(Targets[(int)Density], cars.Length),
            OpenGround = openGround,
            PaintCount = TrafficCarModels.Palette.Length,
        };
        Sim.SetTime(Runtime.Random.Value * Sim.Plan.Cycle);
        _wreckedAt = new float[cars.Length];
        _checkpoints.AddRange(Runtime.FindComponents<CheckPointScript>(includeInactive: true));
        _bays.AddRange(Runtime.FindComponents<ParkingBay>(includeInactive: true));
        foreach (var m in Runtime.FindComponents<PathMover>(includeInactive: true)) _chasers.Add(m);
        _zoneWasLive = new bool[_checkpoints.Count + _bays.Count];
        foreach (var c in cars)
        {
            c.SetOnRoad(false);
            if (c.rigidBody != null) c.rigidBody.Simulated = false;
        }
        Log.Info($"Traffic: {Density}, {Sim.Target} cars on {lanes.Lanes.Count} lanes");
    }

    /// <summary>Changes the traffic setting for this drive (the settings panel while paused, the autopilot).</summary>
    public void SetDensity(TrafficDensity d)
    {
        Density = d;
        if (Sim == null) return;
        Sim.Target = Math.Min(Targets[(int)d], cars.Length);
        if (d == TrafficDensity.Off)
            for (int i = 0; i < cars.Length; i++) if (Sim.Cars[i].Alive) Sim.Remove(i);
    }

    protected override void OnPhysicsStep()
    {
        var sim = Sim;
        if (sim == null) return;
        float dt = Time.DeltaTime;
        if (dt <= 0) return;
        FindPlayer();
        sim.Obstacles.Clear();
        if (_havePlayer && _player != null)
        {
            var p = _player.Transform.Position;
            NoteJump(sim, p);
            sim.PlayerPosition = p;
            var fwd = Flat(_player.Transform.Forward);
            sim.Obstacles.Add(new TrafficObstacle
            {
                Position = p,
                Velocity = _playerBody?.Velocity ?? Vector3.Zero,
                Forward = fwd,
                HalfLength = 2.4f,
                HalfWidth = 1.05f,
                IsPlayer = true,
            });
        }
        // Seen from behind the car, not from the camera: a replay watched from elsewhere brings the same cars on.
        if (_havePlayer && _player != null) (sim.ViewPosition, sim.ViewForward) = Vehicle.WorldView.Behind(_player.Transform);
        else sim.ViewPosition = sim.PlayerPosition;

        foreach (var m in _chasers)
        {
            if (m.IsDestroyed || !m.SceneObject.ActiveInHierarchy) continue;
            var t = m.Transform;
            sim.Obstacles.Add(new TrafficObstacle
            {
                Position = t.Position,
                Velocity = m.IsMoving ? t.Forward * m.Speed : Vector3.Zero,
                Forward = Flat(t.Forward),
                HalfLength = 2.4f,
                HalfWidth = 1.0f,
            });
        }
        for (int i = 0; i < cars.Length; i++)
        {
            if (!sim.Cars[i].Wrecked) continue;
            var t = cars[i].Transform;
            sim.Obstacles.Add(new TrafficObstacle
            {
                Position = t.Position,
                Velocity = cars[i].rigidBody?.Velocity ?? Vector3.Zero,
                Forward = Flat(t.Forward),
                HalfLength = sim.Cars[i].Length / 2 + 0.3f,
                HalfWidth = sim.Cars[i].Width / 2 + 0.3f,
            });
        }

        KeepMissionsClear(sim);
        _blockClock -= dt;
        if (_blockClock <= 0) { _blockClock = 1f; ShutBlockedStreets(sim); }

        crowd?.AddObstacles(sim);
        sim.Step(dt);
        PlaceCars(sim);
        TakeAwayWrecks(sim);
        KeepBodiesNear(sim);
    }

    // Missions come alive in the frame's calls, after the physics steps: clear their ground before it is drawn.
    protected override void OnAfterFrame()
    {
        var sim = Sim;
        if (sim == null) return;
        // The settings panel (paused or not) changes the store; this drive follows it.
        var stored = (TrafficDensity)Stored(Prefs);
        if (stored != Density) SetDensity(stored);
        KeepMissionsClear(sim);
        if (_player != null && !_player.IsDestroyed) NoteJump(sim, _player.Transform.Position);
        for (int i = 0; i < cars.Length; i++)
            if (!sim.Cars[i].Alive && !sim.Cars[i].Wrecked) cars[i].SetOnRoad(false);
    }

    // A jump (a mission putting the car at its start) must not land on a car.
    private void NoteJump(TrafficSim sim, Vector3 p)
    {
        if (Vector3.DistanceSquared(p, _lastPlayer) > 15f * 15f) sim.ClearAround(p, 14f);
        _lastPlayer = p;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    private void FindPlayer()
    {
        if (_player == null || _player.IsDestroyed || !_player.ActiveInHierarchy)
        {
            _player = Runtime.FindWithTag("Player");
            _playerBody = _player?.GetComponent<RigidBody>();
            if (_player != null) _lastPlayer = _player.Transform.Position;
        }
        _havePlayer = _player != null && _player.ActiveInHierarchy;
    }

    // The mission's ground: no car placed there, and a car standing there when it comes alive is taken away.
    private void KeepMissionsClear(TrafficSim sim)
    {
        sim.KeepClear.Clear();
        int z = 0;
        foreach (var c in _checkpoints)
        {
            bool live = !c.IsDestroyed && c.SceneObject.ActiveInHierarchy;
            if (live) Zone(sim, c.Transform.Position, 10f, !_zoneWasLive[z]);
            _zoneWasLive[z++] = live;
        }
        foreach (var b in _bays)
        {
            bool live = !b.IsDestroyed && b.SceneObject.ActiveInHierarchy;
            if (live) Zone(sim, b.Transform.Position, 9f, !_zoneWasLive[z]);
            _zoneWasLive[z++] = live;
        }
        foreach (var m in _chasers)
        {
            if (m.IsDestroyed || !m.SceneObject.ActiveInHierarchy || m.Points.Count < 2) continue;
            // The fleeing car's road ahead of it; right in front of it a car must go even in view, or it would
            // drive through it.
            for (int k = 0; k <= 6; k++)
                Zone(sim, m.Sample(m.Distance + k * 9f).Point, 6f, m.IsMoving && k <= 1);
        }
    }

    private static void Zone(TrafficSim sim, Vector3 at, float radius, bool fresh)
    {
        sim.KeepClear.Add((at, radius));
        if (fresh) sim.ClearAround(at, radius + 3f);
    }

    // Streets with a live road block (barriers, a ramp) or a bay in use are shut to traffic.
    private void ShutBlockedStreets(TrafficSim sim)
    {
        long hash = 17;
        foreach (var b in blockers) hash = hash * 31 + (!b.IsDestroyed && b.ActiveInHierarchy ? 1 : 0);
        foreach (var b in _bays) hash = hash * 31 + (!b.IsDestroyed && b.SceneObject.ActiveInHierarchy ? 1 : 0);
        if (hash == _blockHash) return;
        _blockHash = hash;
        var net = sim.Lanes;
        net.ClearClosed();
        foreach (var b in blockers)
            if (!b.IsDestroyed && b.ActiveInHierarchy && net.EdgeAt(b.Transform.Position, out var e)) net.SetClosed(e.A, e.B, true);
        foreach (var b in _bays)
            if (!b.IsDestroyed && b.SceneObject.ActiveInHierarchy && net.EdgeAt(b.Transform.Position, out var e)) net.SetClosed(e.A, e.B, true);
    }

    private void PlaceCars(TrafficSim sim)
    {
        float blink = Time.ElapsedTime * 1.6f;
        bool blinkOn = blink - MathF.Floor(blink) < 0.5f;
        for (int i = 0; i < cars.Length; i++)
        {
            ref var s = ref sim.Cars[i];
            var car = cars[i];
            if (s.Wrecked) continue;
            if (!s.Alive)
            {
                car.SetOnRoad(false);
                continue;
            }
            if (models != null) car.Repaint(models, s.Paint);
            car.Transform.SetPositionAndRotation(s.Position, MathUtil.LookRotation(s.Forward));
            car.SetOnRoad(true);
            if (car.brakeLights != null && models != null)
            {
                car.brakeLights.Visible = s.Braking || _night;
                // Arrays made once: changing the lamp's look allocates nothing.
                var lamp = s.Braking ? models.BrakeOnArray : models.TailNightArray;
                if (car.brakeLights.SharedMaterials != lamp) car.brakeLights.SharedMaterials = lamp;
            }
            if (car.indicatorLeft != null) car.indicatorLeft.Visible = s.Indicator < 0 && blinkOn;
            if (car.indicatorRight != null) car.indicatorRight.Visible = s.Indicator > 0 && blinkOn;
            if (car.headGlow != null) car.headGlow.Visible = _night;
            if (car.headBeam != null) car.headBeam.Visible = _night;
            if (car.headLamp != null) car.headLamp.Intensity = _night ? TrafficCar.HeadLampIntensity : 0f;
            // The horn is the source's own clip (a one-shot would grow a list the first time each car honks).
            if (s.HonkNow && car.audio != null) { car.audio.Clip = TrafficSounds.Horn; car.audio.Volume = 0.8f; car.audio.Play(); }
        }
    }

    // Which cars are solid goes by where the player and the wrecks are in the world, never by the camera, so a
    // replay watched from anywhere meets the same cars.
    private void KeepBodiesNear(TrafficSim sim)
    {
        bool wrecks = false;
        for (int i = 0; i < cars.Length; i++) wrecks |= sim.Cars[i].Wrecked;
        for (int i = 0; i < cars.Length; i++)
        {
            var body = cars[i].rigidBody;
            if (body == null) continue;
            ref readonly var s = ref sim.Cars[i];
            if (s.Wrecked || !s.Alive) { body.Simulated = s.Wrecked; continue; }
            float r = body.Simulated ? BodyRange + BodyMargin : BodyRange;
            bool near = _havePlayer && Near(s.Position, sim.PlayerPosition, r);
            for (int k = 0; wrecks && k < cars.Length && !near; k++)
                if (sim.Cars[k].Wrecked) near = Near(s.Position, cars[k].Transform.Position, r);
            body.Simulated = near;
        }
    }

    private static bool Near(Vector3 a, Vector3 b, float r)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz < r * r;
    }

    /// <summary>A traffic car was touched: by the player's car it becomes a wreck, a body physics moves.</summary>
    internal void CarTouched(TrafficCar car, Contact contact)
    {
        var sim = Sim;
        if (sim == null || car.slot < 0 || car.slot >= sim.Cars.Length) return;
        ref var s = ref sim.Cars[car.slot];
        if (!s.Alive) return;
        var other = contact.SceneObject;
        if (!other.CompareTag("Player") && other.GetComponentInParent<RigidBody>()?.SceneObject.CompareTag("Player") != true) return;
        var v = s.Forward * s.Speed;
        sim.Wreck(car.slot);
        _wreckedAt[car.slot] = Time.ElapsedTime;
        Wrecks++;
        if (car.rigidBody != null)
        {
            car.rigidBody.IsKinematic = false;
            car.rigidBody.Velocity = v;
        }
        if (car.brakeLights != null) car.brakeLights.Visible = false;
        if (car.indicatorLeft != null) car.indicatorLeft.Visible = false;
        if (car.indicatorRight != null) car.indicatorRight.Visible = false;
        if (car.headLamp != null) car.headLamp.Intensity = 0f;
        if (car.audio != null)
        {
            car.audio.Output = Runtime.Audio.Group("collisions");
            float impact = contact.RelativeVelocity.Length();
            var set = impact > 9f ? CarSounds.CrashHeavySet : CarSounds.CrashMediumSet;
            car.audio.PlayOneShot(set[Runtime.Random.Range(0, set.Length)], Math.Clamp(0.4f + impact / 12f, 0.4f, 1f));
        }
        Log.Info($"Traffic car {car.Name} hit by the player at {contact.RelativeVelocity.Length():0.0} m/s");
    }

    private void TakeAwayWrecks(TrafficSim sim)
    {
        float now = Time.ElapsedTime;
        for (int i = 0; i < cars.Length; i++)
        {
            if (!sim.Cars[i].Wrecked) continue;
            var car = cars[i];
            var p = car.Transform.Position;
            bool gone = Vector3.Distance(p, sim.PlayerPosition) > sim.Radius + 40f;
            if (!gone && (now - _wreckedAt[i] < 4f || sim.IsSeen(p))) continue;
            if (car.rigidBody != null) { car.rigidBody.IsKinematic = true; car.rigidBody.Stop(); }
            car.SetOnRoad(false);
            sim.Free(i);
        }
    }
}
