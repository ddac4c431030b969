using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>A simulated body. Its transform and the physics body are kept in step both ways.</summary>
public sealed class RigidBody : Component
{
    public float Mass = 1f;
    public float Drag;
    public float AngularDrag = 0.05f;
    public bool UseGravity = true;

    /// <summary>Moved by its transform (or <see cref="MovePosition"/>), not by forces; still pushes dynamic bodies.</summary>
    public bool IsKinematic;

    public FreezeAxes Freeze;

    /// <summary>Centre of mass in local space.</summary>
    public Vector3 CenterOfMass;

    public Vector3 Velocity { get => Physics.GetVelocity(this); set => Physics.SetVelocity(this, value); }
    public Vector3 AngularVelocity { get => Physics.GetAngularVelocity(this); set => Physics.SetAngularVelocity(this, value); }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Physics.AddForce(this, force, null, mode);
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force) => Physics.AddForce(this, force, worldPoint, mode);
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => Physics.AddTorque(this, torque, mode);

    /// <summary>Velocity of a world point on the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public void MovePosition(Vector3 p) => Physics.MoveKinematic(this, p, null);
    public void MoveRotation(Quaternion q) => Physics.MoveKinematic(this, null, q);

    /// <summary>
    /// Whether the body takes part in the simulation (it does unless told otherwise). A body taken out touches nothing,
    /// nothing touches it and a step costs it next to nothing, while its object may still be moved and drawn (a car
    /// seen far off). Put back, it goes on from where its object stands, without a push from where it was.
    /// </summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            Physics.SetSimulated(this, value);
        }
    }

    private bool _simulated = true;

    /// <summary>Drops the body's motion (used when placing a car at a start pose).</summary>
    public void Stop() { Velocity = Vector3.Zero; AngularVelocity = Vector3.Zero; }

    protected override void OnActivate() => Physics.BodyActivated(this);
    protected override void OnDeactivate() => Physics.BodyDeactivated(this);

    internal object? Handle { get; set; }
}
