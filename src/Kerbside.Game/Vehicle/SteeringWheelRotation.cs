using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// Turns the interior steering-wheel model with the vehicle controller's steer input: ten degrees of wheel per
/// degree of steering, a ratio that falls with speed, and a small jitter that grows with speed.
/// </summary>
public sealed class SteeringWheelRotation : Component
{
    private float angleChangeTimer;
    private float steerwheelOffset;
    public float lowestSpeedAtSteer = 45f;
    private float currentSteerAngle;
    public float steerWheelRotateFactor = 1f;
    public float lowSpeedSteerAngle = 32f;
    public float highSpeedSteerAngle = 1f;
    private float speed;
    private float timer;
    private float oldAngle;
    private float newAngle;
    /// <summary>Current steering-wheel model angle in degrees (the driver's hands follow it).</summary>
    public float steerWheelAngle;
    public Transform? steerWheel;
    private Quaternion rot = Quaternion.Identity;
    public bool controlled = true;
    public RigidBody? RB;

    protected override void OnFirstFrame()
    {
        if (steerWheel != null) rot = steerWheel.LocalRotation;
    }

    protected override void OnFrame()
    {
        if (controlled) SteerWheelControl();
    }

    public void SteerWheelControl()
    {
        speed = (RB?.Velocity.Length() ?? 0f) * 3.6f;
        if (angleChangeTimer < 0f)
        {
            steerwheelOffset = Runtime.Random.Range(-0.4f, 0.4f) * speed;
            angleChangeTimer += Runtime.Random.Range(0.2f, 1f);
        }
        currentSteerAngle = MathUtil.Lerp(lowSpeedSteerAngle, highSpeedSteerAngle, speed / 3.6f / lowestSpeedAtSteer);

        var vc = Runtime.FindWithTag("Player")?.GetComponent<VehicleController>();
        if (vc == null) return;
        currentSteerAngle *= vc.steerInput;
        timer += Time.DeltaTime * steerWheelRotateFactor;
        steerWheelAngle = newAngle = MathUtil.Lerp(oldAngle, currentSteerAngle * 10f + steerwheelOffset, timer);
        if (steerWheel != null) steerWheel.LocalRotation = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerWheelAngle * MathUtil.Deg2Rad);
        oldAngle = steerWheelAngle;
        timer = 0f;
        angleChangeTimer -= Time.DeltaTime;
    }
}
