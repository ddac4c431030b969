using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kerbside.Engine.Physics;

// Bodies and colliders: the engine's components mirrored into the physics library's world.
public sealed partial class PhysicsWorld
{
    private World? _world;
    private readonly Dictionary<RigidBody, BodyState> _bodies = new();
    private readonly List<BodyState> _bodyList = new();
    private readonly Dictionary<Collider, ColliderState> _colliders = new();
    private readonly List<ColliderState> _colliderList = new();
    private readonly Dictionary<RigidBodyShape, ColliderState> _shapeOwner = new();
    private readonly List<WheelCollider> _wheels = new();
    private bool _structureDirty;
    private int _nextColliderId = 1;
    private float _lastDt = 1f / 60f;

    /// <summary>The physics library's world (created on first use); benchmarks and diagnostics read it.</summary>
    internal World World
    {
        get
        {
            if (_world != null) return _world;
            // Only the static colliders sleep (a body never does, see BodyActivated): asleep, the city's thousands of
            // them are not refreshed every step, and whatever moves into one still meets it.
            // The library finds touching pairs in the order of a hash table whose hash is seeded anew in every
            // process, and by default solves contacts in the order it found them; a pile-up would then end otherwise
            // in the process that plays its replay. The deterministic solve sorts the contacts by their shapes' ids,
            // which follow the order the scene made its colliders.
            _world = new World { AllowDeactivation = true, SubstepCount = 1, SolverIterations = (6, 2), SolveMode = SolveMode.Deterministic };
            _world.Gravity = Gravity.J();
            var filter = new EventFilter(this, _world.NarrowPhaseFilter);
            _world.NarrowPhaseFilter = filter;
            _world.BroadPhaseFilter = filter;
            PrimeContacts(_world, PrimedContacts);
            return _world;
        }
    }

    // Touching pairs come and go all drive long (a kerb, a post, a city car), and the library keeps the bookkeeping
    // of a pair that ended for the next one. Making that many pairs up front and ending them at once means the
    // first knocks of a drive build nothing the collector would have to clear up mid-drive.
    private const int PrimedContacts = 64;

    private static void PrimeContacts(World world, int count)
    {
        var a = world.CreateRigidBody();
        var b = world.CreateRigidBody();
        var made = new Arbiter[count];
        for (int i = 0; i < count; i++)
            world.GetOrCreateArbiter(ulong.MaxValue - 2 * (ulong)i, ulong.MaxValue - 2 * (ulong)i - 1, a, b, out made[i]);
        foreach (var arbiter in made) world.Remove(arbiter);
        world.Remove(a);
        world.Remove(b);
        PrimeStep(world);
    }

    private static void PrimeStep(World world)
    {
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(10, 1, 10));
        ground.MotionType = MotionType.Static;
        ground.DeactivationTime = TimeSpan.Zero;
        var box = world.CreateRigidBody();
        box.AddShape(new BoxShape(1));
        box.Position = new JVector(0, 0.9f, 0);
        var other = world.CreateRigidBody();
        other.AddShape(new BoxShape(1));
        other.Position = new JVector(0.5f, 1.8f, 0);
        for (int i = 0; i < 30; i++) world.Step(1f / 60f, false);
        world.Remove(other);
        for (int i = 0; i < 5; i++) world.Step(1f / 60f, false);
        world.Remove(box);
        for (int i = 0; i < 5; i++) world.Step(1f / 60f, false);
        world.Remove(ground);
        world.Step(1f / 60f, false);
    }

    /// <summary>Bodies the physics library steps, static ones that are awake included (diagnostics and tests).</summary>
    internal int AwakeBodyCount => World.RigidBodies.ActiveCount;

    internal sealed class BodyState
    {
        public required RigidBody Component;
        public required JBody J;
        public readonly List<ColliderState> Colliders = new();
        public int SyncedVersion = -1;
        public float Mass = -1f, Drag = -1f, AngularDrag = -1f;
        public bool? Kinematic, Gravity;
        public FreezeAxes? Freeze;
        public Vector3 CenterOfMass;
        public Vector3 ComOffset; // centre of mass in the body object's axes, scaled
        public int WheelCount;
        public int WheelSlot; // where the car's wheels go in the grouped wheel list while it is built
        // Taken out of the simulation (RigidBody.Simulated): its shapes are off the library's body, which stands still.
        public bool Out;
        // What lies under the car's wheels this step (see PhysicsWorld.GroundCasts.cs).
        public List<Jitter2.Collision.IDynamicTreeProxy>? NearGround;
        public GroundPiece[] Near = [];
        public int NearCount;
        public int NearQueried;
        public Vector3 NearLo, NearHi;
        // Poses around the last step (see PhysicsWorld.Poses.cs).
        public Vector3 PrevPos, CurPos;
        public Quaternion PrevRot = Quaternion.Identity, CurRot = Quaternion.Identity;
        public bool HasPose;
        public int PoseVersion;
        // The last pose whose every number was finite, where a body that blows up is put back.
        public Vector3 GoodPos;
        public Quaternion GoodRot = Quaternion.Identity;
        public bool HasGoodPose, ResetLogged;
    }

    internal sealed class ColliderState
    {
        public required Collider Component;
        public required int Id;
        public BodyState? Body;       // null: static
        public JBody? StaticBody;
        public readonly List<RigidBodyShape> Shapes = new();
        public int SyncedVersion = -1;
        public bool Built;
        public Transform? Transform;
    }

    private readonly List<ColliderState> _staticList = new();

    // ---- component hooks ----

    internal void BodyActivated(RigidBody b)
    {
        if (_bodies.ContainsKey(b)) return;
        var j = World.CreateRigidBody();
        j.DeactivationTime = TimeSpan.MaxValue;
        var st = new BodyState { Component = b, J = j, Out = !b.Simulated };
        _bodies[b] = st;
        _bodyList.Add(st);
        j.Tag = st;
        b.Handle = st;
        PlaceBody(st);
        ApplySettings(st, force: true);
        _structureDirty = true;
    }

    internal void BodyDeactivated(RigidBody b)
    {
        if (!_bodies.Remove(b, out var st)) return;
        _bodyList.Remove(st);
        b.Handle = null;
        foreach (var cs in st.Colliders) { RemoveShapes(cs); cs.Body = null; cs.Built = false; }
        st.Colliders.Clear();
        World.Remove(st.J);
        _structureDirty = true;
    }

    internal void SetSimulated(RigidBody b, bool on)
    {
        if (State(b) is not { } st || st.Out != on) return;
        var j = st.J;
        if (!on)
        {
            // The shapes leave the library's body (and its tree, and every pair they were in); the body itself stays,
            // so putting it back builds nothing.
            foreach (var cs in st.Colliders)
            {
                foreach (var s in cs.Shapes) j.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                ColliderGone(cs);
            }
            st.Out = true;
            // Held still meanwhile (a dynamic one would fall for ever); its motion type is set again once it is back.
            j.MotionType = MotionType.Kinematic;
            st.Kinematic = null;
            j.Velocity = JVector.Zero; j.AngularVelocity = JVector.Zero;
            return;
        }
        st.Out = false;
        // Back where it stood after the last step: the step then takes it on to its object as it takes any body (a
        // kinematic one driven there at the speed it moves, or put down if that is further than a step goes).
        if (st.HasPose)
        {
            st.J.Orientation = st.CurRot.J();
            st.J.Position = (st.CurPos + Vector3.Transform(st.ComOffset, st.CurRot)).J();
        }
        else PlaceBody(st);
        j.Velocity = JVector.Zero; j.AngularVelocity = JVector.Zero;
        // One by one: handing the library the list would box its enumerator.
        foreach (var cs in st.Colliders)
            foreach (var s in cs.Shapes) j.AddShape(s, MassInertiaUpdateMode.Preserve);
    }

    internal void ColliderActivated(Collider c)
    {
        if (_colliders.ContainsKey(c)) return;
        var cs = new ColliderState { Component = c, Id = _nextColliderId++ };
        _colliders[c] = cs;
        _colliderList.Add(cs);
        _structureDirty = true;
    }

    internal void ColliderDeactivated(Collider c)
    {
        if (!_colliders.Remove(c, out var cs)) return;
        _colliderList.Remove(cs);
        RemoveShapes(cs);
        if (cs.Body != null) { cs.Body.Colliders.Remove(cs); RecomputeMass(cs.Body); cs.Body = null; }
        ColliderGone(cs);
    }

    internal void WheelActivated(WheelCollider w) { if (!_wheels.Contains(w)) { _wheels.Add(w); _structureDirty = true; } }
    internal void WheelDeactivated(WheelCollider w) { _wheels.Remove(w); w.IsGrounded = false; w.Hit = default; _structureDirty = true; }

    /// <summary>Lets go of every body and the simulation's own pools; the runtime does this when it is disposed.</summary>
    public void Dispose() => Clear();

    /// <summary>
    /// Called between scenes: once the last body and collider are gone, the simulation starts over from a new world
    /// (its contact cache, body pools and tree are not carried into the next scene), so a scene loaded again runs
    /// exactly as it did the first time.
    /// </summary>
    internal void StartOverIfEmpty()
    {
        if (_bodyList.Count > 0 || _colliderList.Count > 0 || _wheels.Count > 0) return;
        Clear();
        _nextColliderId = 1;
        _structureDirty = true;
    }

    internal void Clear()
    {
        _world?.Dispose();
        _world = null;
        foreach (var st in _bodyList) st.Component.Handle = null;
        _bodies.Clear(); _bodyList.Clear(); _colliders.Clear(); _colliderList.Clear(); _staticList.Clear(); _shapeOwner.Clear(); _wheels.Clear();
        // The wheels' lists are refilled only when the next scene's structure is built: until then they would hold
        // the cars of this one, and with them the whole of the old world.
        _wheelBodies.Clear(); _wheelStep.Clear();
        ClearEvents();
    }

    // ---- motion, as the body component asks for it ----

    private static BodyState? State(RigidBody b) => b.Handle as BodyState;

    internal Vector3 GetVelocity(RigidBody b) => State(b)?.J.Velocity.N() ?? Vector3.Zero;
    internal void SetVelocity(RigidBody b, Vector3 v) { if (State(b) is { } s) s.J.Velocity = v.J(); }
    internal Vector3 GetAngularVelocity(RigidBody b) => State(b)?.J.AngularVelocity.N() ?? Vector3.Zero;
    internal void SetAngularVelocity(RigidBody b, Vector3 w) { if (State(b) is { } s) s.J.AngularVelocity = w.J(); }

    /// <summary>Forces act at once, as an impulse over the fixed step, so a spring computed this step acts this step.</summary>
    internal void AddForce(RigidBody b, Vector3 f, Vector3? at, ForceMode mode)
    {
        if (State(b) is not { } s || s.J.MotionType != MotionType.Dynamic) return;
        var impulse = ToImpulse(s, f, mode);
        var j = impulse.J();
        if (at is Vector3 p) { var jp = p.J(); s.J.ApplyImpulse(j, jp); }
        else s.J.ApplyImpulse(j);
    }

    internal void AddTorque(RigidBody b, Vector3 t, ForceMode mode)
    {
        if (State(b) is not { } s || s.J.MotionType != MotionType.Dynamic) return;
        var angular = ToImpulse(s, t, mode);
        if (angular.LengthSquared() < 1e-18f) return;
        // A couple of equal and opposite impulses about the centre of mass gives a pure angular impulse.
        var axis = Vector3.Normalize(angular);
        var arm = Vector3.Cross(axis, MathF.Abs(axis.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        arm = Vector3.Normalize(arm);
        var push = Vector3.Cross(angular, arm) * 0.5f;
        var c = s.J.Position.N();
        JVector j1 = push.J(), j2 = (-push).J(), p1 = (c + arm).J(), p2 = (c - arm).J();
        s.J.ApplyImpulse(j1, p1);
        s.J.ApplyImpulse(j2, p2);
    }

    private Vector3 ToImpulse(BodyState s, Vector3 f, ForceMode mode) => mode switch
    {
        ForceMode.Force => f * _lastDt,
        ForceMode.Acceleration => f * (s.Component.Mass * _lastDt),
        ForceMode.Impulse => f,
        _ => f * s.Component.Mass,
    };

    internal void MoveKinematic(RigidBody b, Vector3? p, Quaternion? q)
    {
        // A kinematic body follows its transform with a velocity, so it pushes what it meets; a dynamic one jumps.
        if (p is Vector3 pos) b.Transform.Position = pos;
        if (q is Quaternion rot) b.Transform.Rotation = rot;
    }

    // ---- keeping the two sides in step ----

    private void PlaceBody(BodyState st)
    {
        var t = st.Component.Transform;
        var rot = t.Rotation;
        // A script that set a non-finite pose would poison the solver; the body stays where it was.
        if (!IsFinite(t.Position) || !IsFinite(rot)) { st.SyncedVersion = t.Version; return; }
        st.J.Orientation = rot.J();
        st.J.Position = (t.Position + Vector3.Transform(st.ComOffset, rot)).J();
        st.SyncedVersion = t.Version;
    }

    private void ApplySettings(BodyState st, bool force = false)
    {
        var b = st.Component;
        var j = st.J;
        if (force || st.Kinematic != b.IsKinematic)
        {
            st.Kinematic = b.IsKinematic;
            j.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (b.IsKinematic) { j.Velocity = JVector.Zero; j.AngularVelocity = JVector.Zero; }
        }
        if (force || st.Gravity != b.UseGravity) { st.Gravity = b.UseGravity; j.AffectedByGravity = b.UseGravity; }
        if (force || st.Drag != b.Drag || st.AngularDrag != b.AngularDrag)
        {
            st.Drag = b.Drag; st.AngularDrag = b.AngularDrag;
            j.Damping = (Math.Clamp(b.Drag * _lastDt, 0f, 1f), Math.Clamp(b.AngularDrag * _lastDt, 0f, 1f));
        }
        if (force || st.Freeze != b.Freeze)
        {
            st.Freeze = b.Freeze;
            var m = MotionAxes.All;
            if ((b.Freeze & FreezeAxes.RotationX) != 0) m &= ~MotionAxes.AngularX;
            if ((b.Freeze & FreezeAxes.RotationY) != 0) m &= ~MotionAxes.AngularY;
            if ((b.Freeze & FreezeAxes.RotationZ) != 0) m &= ~MotionAxes.AngularZ;
            j.AllowedMotion = m;
        }
        if (st.CenterOfMass != b.CenterOfMass)
        {
            // The library's body sits at the centre of mass; moving it means re-placing every shape.
            st.CenterOfMass = b.CenterOfMass;
            st.ComOffset = b.CenterOfMass * b.Transform.LossyScale;
            var v = j.Velocity; var w = j.AngularVelocity;
            PlaceBody(st);
            j.Velocity = v; j.AngularVelocity = w;
            foreach (var cs in st.Colliders) cs.Built = false;
            _structureDirty = true;
        }
        if (force || st.Mass != b.Mass) RecomputeMass(st);
    }

    private void RecomputeMass(BodyState st)
    {
        // Out of the simulation the library's body holds no shapes to work the inertia from: done when it is back.
        if (st.Out) { st.Mass = float.NaN; return; }
        st.Mass = st.Component.Mass;
        float mass = MathF.Max(1e-4f, st.Component.Mass);
        if (st.J.Shapes.Count > 0)
        {
            try { st.J.SetMassInertia(mass); return; }
            catch (InvalidOperationException) { }
        }
        var inertia = new JSymmetricMatrix(mass * 0.4f, 0, 0, mass * 0.4f, 0, mass * 0.4f);
        st.J.SetMassInertia(inertia, mass);
    }

    /// <summary>Re-homes colliders after bodies or colliders came and went (a body added at run time takes over its static colliders).</summary>
    private void RebuildStructure()
    {
        _structureDirty = false;
        _groundQueryStamp++;
        foreach (var cs in _colliderList)
        {
            var want = cs.Component.AttachedBody is { } rb && _bodies.TryGetValue(rb, out var bs) ? bs : null;
            if (cs.Built && want == cs.Body) continue;
            var old = cs.Body;
            RemoveShapes(cs);
            if (old != null && old != want) { old.Colliders.Remove(cs); RecomputeMass(old); }
            cs.Body = want;
            if (want != null && !want.Colliders.Contains(cs)) want.Colliders.Add(cs);
            try { BuildShapes(cs); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
            {
                // A broken mesh must not stop the world: report it once and leave the collider out.
                _rt.Log.Error($"The collider on '{cs.Component.SceneObject.Path}' could not be built and is left out: {e.Message}");
                RemoveShapes(cs);
                cs.Built = true;
            }
            if (want != null) RecomputeMass(want);
        }
        foreach (var st in _bodyList) { st.WheelCount = 0; st.WheelSlot = -1; }
        _wheelFound.Clear();
        foreach (var w in _wheels)
            if (w.GetComponentInParent<RigidBody>() is { } rb && _bodies.TryGetValue(rb, out var st)) { st.WheelCount++; _wheelFound.Add((w, st)); }
        // A car's wheels side by side (the wheel step works a car at a time), the cars in the order their first wheel
        // came and each car's wheels in their own order.
        int next = 0;
        foreach (var (_, st) in _wheelFound)
            if (st.WheelSlot < 0) { st.WheelSlot = next; next += st.WheelCount; }
        _wheelBodies.Clear();
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(_wheelBodies, _wheelFound.Count);
        var grouped = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_wheelBodies);
        foreach (var (w, st) in _wheelFound) grouped[st.WheelSlot++] = (w, st);
        _wheelFound.Clear();
    }

    private readonly List<(WheelCollider Wheel, BodyState Body)> _wheelFound = new();

    private void RemoveShapes(ColliderState cs)
    {
        foreach (var s in cs.Shapes) _shapeOwner.Remove(s);
        if (cs.StaticBody != null) { World.Remove(cs.StaticBody); cs.StaticBody = null; _staticList.Remove(cs); }
        else if (cs.Body is { Out: false })
            foreach (var s in cs.Shapes) cs.Body.J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        cs.Shapes.Clear();
        cs.Built = false;
    }

    private void BuildShapes(ColliderState cs)
    {
        var c = cs.Component;
        var t = c.Transform;
        var scale = Abs(t.LossyScale);
        Vector3 offset;
        Quaternion rot;
        if (cs.Body != null)
        {
            var bt = cs.Body.Component.Transform;
            var inv = Quaternion.Inverse(bt.Rotation);
            rot = inv * t.Rotation;
            offset = Vector3.Transform(t.Position - bt.Position, inv) - cs.Body.ComOffset;
        }
        else { rot = Quaternion.Identity; offset = Vector3.Zero; }
        var center = offset + Vector3.Transform(c.Center * scale, rot);

        switch (c)
        {
            case BoxCollider box: Add(cs, new BoxShape(Abs(box.Size * scale).J()), center, rot); break;
            case SphereCollider sp: Add(cs, new SphereShape(MathF.Max(1e-3f, sp.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)))), center, rot); break;
            case CapsuleCollider cap:
                {
                    float r = MathF.Max(1e-3f, cap.Radius * MathF.Max(scale.X, scale.Z));
                    float len = MathF.Max(0f, cap.Height * scale.Y - 2f * r);
                    Add(cs, new CapsuleShape(r, len), center, rot);
                    break;
                }
            case MeshCollider mc when mc.Mesh is { } mesh && mesh.Vertices.Length > 0 && mesh.Indices.Length >= 3:
                {
                    var tris = new JTriangle[mesh.Indices.Length / 3];
                    for (int i = 0; i < tris.Length; i++)
                    {
                        JVector V(int k) => (offset + Vector3.Transform(mesh.Vertices[mesh.Indices[3 * i + k]] * scale, rot)).J();
                        tris[i] = new JTriangle(V(0), V(1), V(2));
                    }
                    if (mc.Convex || cs.Body != null)
                        Add(cs, new ConvexHullShape(tris), Vector3.Zero, Quaternion.Identity);
                    else
                        foreach (var s in TriangleShape.CreateAllShapes(new TriangleMesh(tris, true))) Add(cs, s, Vector3.Zero, Quaternion.Identity);
                    break;
                }
        }

        if (cs.Body != null)
        {
            if (cs.Shapes.Count > 0 && !cs.Body.Out) cs.Body.J.AddShapes(cs.Shapes, MassInertiaUpdateMode.Preserve);
        }
        else if (cs.Shapes.Count > 0)
        {
            var j = World.CreateRigidBody();
            j.AddShapes(cs.Shapes, MassInertiaUpdateMode.Preserve);
            j.Position = t.Position.J();
            j.Orientation = t.Rotation.J();
            j.MotionType = MotionType.Static;
            j.DeactivationTime = TimeSpan.Zero;
            j.Tag = cs;
            cs.StaticBody = j;
            cs.Transform = t;
            _staticList.Add(cs);
        }
        cs.SyncedVersion = t.Version;
        cs.Built = true;
    }

    /// <summary>The collider a shape belongs to; the body's tag answers without a lookup when it has one collider.</summary>
    private ColliderState? Owner(RigidBodyShape s)
    {
        var tag = s.RigidBody?.Tag;
        if (tag is ColliderState one) return one;
        if (tag is BodyState bs && bs.Colliders.Count == 1 && bs.Colliders[0].Shapes.Count == 1) return bs.Colliders[0];
        return _shapeOwner.TryGetValue(s, out var cs) ? cs : null;
    }

    private void Add(ColliderState cs, RigidBodyShape shape, Vector3 center, Quaternion rot)
    {
        RigidBodyShape s = shape;
        bool rotated = MathF.Abs(rot.W) < 0.99999f;
        if (rotated || center.LengthSquared() > 1e-12f)
            s = rotated ? new TransformedShape(shape, center.J(), rot.M()) : new TransformedShape(shape, center.J());
        cs.Shapes.Add(s);
        _shapeOwner[s] = cs;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    // ---- the step ----

    /// <summary>A kinematic body moved further than this in one step is placed, not driven.</summary>
    private const float KinematicJump = 2f;

    /// <summary>Time the last world step took (bodies, wheels, the library's step, event bookkeeping), milliseconds.</summary>
    public double LastStepMs { get; private set; }

    internal void Step(float dt)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { StepWorld(dt); }
        finally { LastStepMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds; }
    }

    private void StepWorld(float dt)
    {
        if (dt <= 0f) return;
        _lastDt = dt;
        var world = World;
        world.Gravity = Gravity.J();
        if (_structureDirty) RebuildStructure();
        RefreshLayerFlags();

        foreach (var st in _bodyList)
        {
            var t = st.Component.Transform;
            if (st.Out) { OutOfWorldStart(st, t); continue; }
            ApplySettings(st);
            if (st.Component.IsKinematic)
            {
                // Follow the transform with the velocity that gets there in one step.
                var rot = t.Rotation;
                var target = t.Position + Vector3.Transform(st.ComOffset, rot);
                if (t.Version != st.SyncedVersion && Vector3.Distance(target, st.J.Position.N()) > KinematicJump)
                {
                    // Placed rather than driven (a start pose): jump there without flinging what it touches.
                    PlaceBody(st);
                    st.J.Velocity = JVector.Zero; st.J.AngularVelocity = JVector.Zero;
                }
                else if (t.Version != st.SyncedVersion)
                {
                    st.J.Velocity = ((target - st.J.Position.N()) / dt).J();
                    var dq = rot * Quaternion.Inverse(st.J.Orientation.N());
                    if (dq.W < 0) dq = -dq;
                    float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                    var axis = new Vector3(dq.X, dq.Y, dq.Z);
                    st.J.AngularVelocity = axis.LengthSquared() > 1e-12f ? (Vector3.Normalize(axis) * (angle / dt)).J() : JVector.Zero;
                }
                else { st.J.Velocity = JVector.Zero; st.J.AngularVelocity = JVector.Zero; }
            }
            else if (t.Version != st.SyncedVersion) PlaceBody(st); // a script moved it: teleport
        }

        // Static pieces move only when a script moves them; one version check each finds those.
        var statics = _staticList;
        for (int i = statics.Count - 1; i >= 0; i--) // backwards: a rebuilt piece moves to the end
        {
            var cs = statics[i];
            var t = cs.Transform!;
            if (t.Version == cs.SyncedVersion || cs.StaticBody == null) continue;
            if (cs.Component is MeshCollider || t.LossyScale != Vector3.One) { RemoveShapes(cs); BuildShapes(cs); }
            else { cs.StaticBody.Position = t.Position.J(); cs.StaticBody.Orientation = t.Rotation.J(); cs.SyncedVersion = t.Version; }
        }

        StepWheels(dt);
        RecordPosesBeforeStep();
        BeginEventStep();
        // With no bodies nothing can move or start touching, and an empty step of the solver still costs tens of
        // microseconds (menus, the splash): skip it.
        if (_bodyList.Count > 0) world.Step(dt, false);
        EndEventStep();

        foreach (var st in _bodyList)
        {
            var t = st.Component.Transform;
            if (st.Component.IsKinematic || st.Out) { SettleKinematicStart(st, t); st.SyncedVersion = t.Version; RecordPoseAfterStep(st, t); continue; }
            var rot = st.J.Orientation.N();
            var pos = st.J.Position.N() - Vector3.Transform(st.ComOffset, rot);
            if (!IsFinite(pos) || !IsFinite(rot) || !IsFinite(st.J.Velocity.N()) || !IsFinite(st.J.AngularVelocity.N()))
                (pos, rot) = ResetNonFinite(st);
            else { st.GoodPos = pos; st.GoodRot = rot; st.HasGoodPose = true; }
            if (t.Parent == null) t.SetLocalPositionAndRotation(pos, rot); // one change mark instead of two
            else t.SetPositionAndRotation(pos, rot);
            st.SyncedVersion = t.Version;
            RecordPoseAfterStep(st, t);
        }
    }

    /// <summary>
    /// A body whose state is no longer finite would poison every component that reads it, on every frame: put it
    /// back at its last good pose at rest (or the origin if it never had one), and say so once per body.
    /// </summary>
    private (Vector3 Pos, Quaternion Rot) ResetNonFinite(BodyState st)
    {
        var pos = st.HasGoodPose ? st.GoodPos : Vector3.Zero;
        var rot = st.HasGoodPose ? st.GoodRot : Quaternion.Identity;
        st.J.Orientation = rot.J();
        st.J.Position = (pos + Vector3.Transform(st.ComOffset, rot)).J();
        st.J.Velocity = JVector.Zero;
        st.J.AngularVelocity = JVector.Zero;
        NonFiniteResets++;
        if (!st.ResetLogged)
        {
            st.ResetLogged = true;
            _rt.Log.Error($"Physics: body '{st.Component.SceneObject.Name}' reached a non-finite position or speed; it was put back at {pos:0.0} and stopped.");
        }
        return (pos, rot);
    }

    /// <summary>How many times a body was put back after its state stopped being finite.</summary>
    public int NonFiniteResets { get; private set; }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
