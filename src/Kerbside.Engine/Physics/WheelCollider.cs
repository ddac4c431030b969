using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A wheel on a car body: a ray-cast suspension along the body's down axis, a tyre with forward and sideways
/// friction curves, motor and brake torque and a steer angle. The body is the <see cref="RigidBody"/> on a parent.
/// </summary>
public sealed class WheelCollider : Component
{
    public float Radius = 0.34f;
    public float WheelMass = 20f;
    /// <summary>Longest suspension travel, metres.</summary>
    public float SuspensionDistance = 0.2f;
    public float Spring = 35000f;
    public float Damper = 4500f;
    /// <summary>Rest position along the travel, 0 = fully extended, 1 = fully compressed.</summary>
    public float TargetPosition = 0.5f;
    public WheelFrictionCurve ForwardFriction = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve SidewaysFriction = WheelFrictionCurve.DefaultSideways;

    public float MotorTorque;
    public float BrakeTorque;
    /// <summary>Degrees about the body's up axis; positive turns right.</summary>
    public float SteerAngle;

    public float Rpm { get; internal set; }
    public bool IsGrounded { get; internal set; }

    /// <summary>Current suspension compression in metres (0 = fully extended).</summary>
    public float Compression { get; internal set; }

    /// <summary>How high the tyre forces act: 0 at the contact patch, 1 at the centre of mass's height (keeps cars upright in corners).</summary>
    public float ForceHeight = 0.7f;

    /// <summary>Rolling resistance coefficient (fraction of the load).</summary>
    public float RollingResistance = 0.015f;

    /// <summary>
    /// Share of the corner's momentum a square-on strike against a step as high as the wheel's radius takes (less for
    /// a lower step): the tyre and the bump stop soak up a kerb's edge.
    /// </summary>
    public float StrikeLoss = 0.45f;

    /// <summary>How far the tyre's give flattens an edge's push towards the car's up axis (0 = a rigid wheel).</summary>
    public float TyreWrap = 1.6f;

    internal WheelHit Hit;
    internal bool HadContact;
    internal float LastContactHeight; // world height of the last ground contact
    internal Vector3 LastMount;
    internal float SpinAngle; // degrees
    internal float AngularVelocity; // rad/s, positive rolling forward
    internal float CompressionVelocity;
    internal float TurnAngle; // the steer angle Turn was worked out for
    internal Quaternion Turn = Quaternion.Identity;

    /// <summary>Spin rate in radians per second (positive rolling forward).</summary>
    public float SpinRate => AngularVelocity;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = Hit;
        return IsGrounded;
    }

    /// <summary>World position and rotation of the wheel (suspension travel, steer and spin included).</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        float travel = SuspensionDistance - Compression;
        position = t.Position - t.Up * travel;
        rotation = t.Rotation * MathUtil.Euler(0, SteerAngle, 0) * MathUtil.Euler(SpinAngle, 0, 0);
    }

    protected override void OnActivate() => Physics.WheelActivated(this);
    protected override void OnDeactivate() => Physics.WheelDeactivated(this);
}
