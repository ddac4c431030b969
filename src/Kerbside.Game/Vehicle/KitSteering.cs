using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// Steers the kit car: the front wheels follow "Horizontal" with a lock that narrows with speed, and the
/// steering-wheel model turns ten degrees per degree of lock, as in the city cars. The driver's hands read
/// <see cref="steerWheelAngle"/>. The hand brake also loosens the rear tyres' side grip for a hand-brake turn.
/// </summary>
public sealed class KitSteering : Component
{
    public car? car1;
    public WheelCollider? frontLeft, frontRight;
    /// <summary>The rear wheels: their side grip drops while the hand brake is held, so the tail steps out.</summary>
    public WheelCollider? rearLeft, rearRight;
    /// <summary>Sideways grip of the rear tyres under the hand brake, as a share of their normal grip.</summary>
    public float handBrakeGrip = 0.45f;
    public Transform? steerWheel;
    /// <summary>Lock at a standstill and at <see cref="lowestSpeedAtSteer"/> m/s and above, degrees.</summary>
    public float lowSpeedSteerAngle = 32f, highSpeedSteerAngle = 6f;
    public float lowestSpeedAtSteer = 45f;
    /// <summary>How fast the input follows the keys, per second.</summary>
    public float steerSpeed = 4f;
    public float steerWheelAngle;

    private float input;
    private Quaternion rot;

    protected override void OnFirstFrame()
    {
        if (steerWheel != null) rot = steerWheel.LocalRotation;
    }

    protected override void OnFrame()
    {
        if (car1 != null && !car1.controlled) return;
        float target = Input.GetAxis("Horizontal");
        input = MathUtil.MoveTowards(input, target, steerSpeed * Time.DeltaTime);
        float speed = GetComponent<RigidBody>()?.Velocity.Length() ?? 0f;
        float lockAngle = MathUtil.Lerp(lowSpeedSteerAngle, highSpeedSteerAngle, speed / lowestSpeedAtSteer);
        float angle = lockAngle * input;
        if (frontLeft != null) frontLeft.SteerAngle = angle;
        if (frontRight != null) frontRight.SteerAngle = angle;
        steerWheelAngle = angle * 10f;
        if (steerWheel != null) steerWheel.LocalRotation = rot * MathUtil.Euler(0, steerWheelAngle, 0);

        float grip = Input.GetButton("Jump") ? handBrakeGrip : 1f;
        SetGrip(rearLeft, grip);
        SetGrip(rearRight, grip);
    }

    private static void SetGrip(WheelCollider? w, float grip)
    {
        if (w == null) return;
        var c = w.SidewaysFriction;
        c.Stiffness = grip;
        w.SidewaysFriction = c;
    }
}
