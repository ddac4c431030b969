/*
 * Keeps a linear and an angular velocity per body in one dictionary, which the getters read and
 * the setters write. Nothing here integrates them, so a stored velocity changes only through a
 * setter, and poses change only through MoveKinematic, which writes the transform directly.
 * Linecast goes through Raycast, which reports no hit.
 */
using System.Numerics;

namespace Kerbside.Engine.Physics;

// Placeholder simulation: keeps the surface the game codes against until the real world lands.
public sealed partial class PhysicsWorld
{
    private readonly Dictionary<RigidBody, (Vector3 V, Vector3 W)> _motion = new();

    internal void Step(float dt) { }
    internal void DispatchEvents() { }
    internal void Clear() => _motion.Clear();

    internal Vector3 GetVelocity(RigidBody b) => _motion.TryGetValue(b, out var m) ? m.V : Vector3.Zero;
    /// <summary>
    /// A body without an entry yields a zero pair from TryGetValue, so setting one velocity keeps
    /// the other or starts it at zero.
    /// </summary>
    internal void SetVelocity(RigidBody b, Vector3 v) { _motion.TryGetValue(b, out var m); _motion[b] = (v, m.W); }
    internal Vector3 GetAngularVelocity(RigidBody b) => _motion.TryGetValue(b, out var m) ? m.W : Vector3.Zero;
    internal void SetAngularVelocity(RigidBody b, Vector3 w) { _motion.TryGetValue(b, out var m); _motion[b] = (m.V, w); }
    internal void AddForce(RigidBody b, Vector3 f, Vector3? at, ForceMode mode) { }
    internal void AddTorque(RigidBody b, Vector3 t, ForceMode mode) { }
    internal void MoveKinematic(RigidBody b, Vector3? p, Quaternion? q)
    {
        // A null position or rotation leaves that part of the pose as it is.
        if (p is Vector3 pos) b.Transform.Position = pos;
        if (q is Quaternion rot) b.Transform.Rotation = rot;
    }

    internal void BodyActivated(RigidBody b) { }
    /// <summary>
    /// Dropping the entry makes both velocities read zero until one is set again.
    /// </summary>
    internal void BodyDeactivated(RigidBody b) => _motion.Remove(b);
    internal void ColliderActivated(Collider c) { }
    internal void ColliderDeactivated(Collider c) { }
    internal void WheelActivated(WheelCollider w) { }
    internal void WheelDeactivated(WheelCollider w) { }

    /// <summary>Casts a ray against colliders on the layers in <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0)
    {
        hit = default;
        return false;
    }

    /// <summary>Casts from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = ~0)
    {
        var d = to - from;
        float len = d.Length();
        // Guards the division below: coincident points give no direction. From (0,0,0) to (0,0,5)
        // casts along (0,0,1) for 5.
        if (len < 1e-6f) { hit = default; return false; }
        return Raycast(from, d / len, len, out hit, layerMask);
    }
}
