/*
 * Drives the kit car from two callbacks that share the measured speed, the drag and the light
 * colour. The frame callback handles the view key and turns the throttle axis into motor torque,
 * using the drag from the latest physics step. The physics step measures speed, lets the hand
 * brake override that torque, then recomputes drag, poses the wheel models and tints the lights.
 * Without control, input and speed measurement stop, but models and lights are still updated.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Vehicle;

#pragma warning disable CS8981 // the car kit's component names are lower-case by design
#pragma warning disable CS0169, IDE0051, CS0414 // steering fields kept with the same names and defaults as the steering-wheel component's

/// <summary>
/// The car kit's driving model: throttle torque on the rear (or all) wheels less a speed-squared drag, a hand
/// brake that also holds a standing car, wheel models on their colliders, brake-light tint, and camera views on C.
/// </summary>
public sealed class car : Component
{
    public bool controlled = true;
    public bool fourWheelDrive;
    public Transform? centerOfMass;
    public Transform? steerWheel;
    public float steerAngle;
    public SceneObject[] cams = Array.Empty<SceneObject>();
    public SceneObject[] backLights = Array.Empty<SceneObject>();
    public SceneObject? hands;
    /// <summary>
    /// Red, green and blue come from the first back light; HandBrake sets the alpha, and the
    /// physics step writes the result to each back light.
    /// </summary>
    public Color color;
    public float Cdrag = 0.2f;
    public float Fdrag;
    public float maxTorque = 1000f;
    public float maxBrakeTorque = 1000f;
    public float MaxWheelRotateAngle = 14f, lowestSpeedAtSteer = 45f, lowSpeedSteerAngle = 32f, highSpeedSteerAngle = 1f;
    public float torque;
    public float steerWheelAngle, steerWheelRotateFactor = 1f;
    public bool braked;
    public WheelCollider? WheelFrontRight, WheelFrontLeft, WheelRearRight, WheelRearLeft;
    public SceneObject? wheelFR, wheelFL, wheelRR, wheelRL;

    private float speed;
    private float oldAngle, newAngle, timer, angleChangeTimer, steerwheelOffset;
    private int i;
    private Quaternion rot;
    private float currentSteerAngle;
    private MainCameraRef mainCamera;

    /// <summary>Speed in km/h as last measured (for tests and gauges).</summary>
    internal float Speed => speed;
    /// <summary>Index of the active camera view.</summary>
    internal int ViewIndex => i;

    protected override void OnFirstFrame()
    {
        if (GetComponent<RigidBody>() is RigidBody rb && centerOfMass != null) rb.CenterOfMass = centerOfMass.LocalPosition;
        if (backLights.Length > 0 && LightMaterial(backLights[0]) is Material m) color = m.GetColor("_TintColor");
        if (steerWheel != null) rot = steerWheel.LocalRotation;
        hands?.SetActive(false);
        // Starts at 1 because view 0 is the starting view and keeps its own active state.
        for (int k = 1; k < cams.Length; k++) cams[k]?.SetActive(false);
        i = 0;
    }

    protected override void OnFrame()
    {
        if (!controlled) return;
        CameraSwitch();
        control();
    }

    protected override void OnPhysicsStep()
    {
        if (controlled)
        {
            var rb = GetComponent<RigidBody>();
            speed = rb == null ? 0 : rb.Velocity.Length() * 3.6f;
            // Needs the speed measured just above, and must run before the tint is written below
            // so the new alpha shows in the same step.
            HandBrake();
        }
        // Grows with the square of km/h: at 50 with the default Cdrag, 0.2 * 50 * 50 = 500.
        Fdrag = Cdrag * speed * speed;
        WheelOffset(wheelFL, WheelFrontLeft);
        WheelOffset(wheelFR, WheelFrontRight);
        WheelOffset(wheelRL, WheelRearLeft);
        WheelOffset(wheelRR, WheelRearRight);
        foreach (var light in backLights)
            if (LightMaterial(light) is Material m) m.SetColor("_TintColor", color);
    }

    public void control()
    {
        float v = Input.GetAxis("Vertical");
        torque = maxTorque * v;
        // No reverse torque above 20 km/h, whichever way the car rolls.
        if (v < 0 && speed > 20) torque = 0;
        // Drag is taken off the motor torque, so full throttle at 50 km/h leaves 1000 - 500 = 500,
        // and about 71 km/h leaves nothing. Coasting forwards gives a negative torque that slows
        // the car.
        torque -= Fdrag;
        SetMotor(WheelRearRight, torque);
        SetMotor(WheelRearLeft, torque);
        if (fourWheelDrive)
        {
            SetMotor(WheelFrontLeft, torque);
            SetMotor(WheelFrontRight, torque);
        }
    }

    public void HandBrake()
    {
        // The cast truncates, so with no throttle the brake holds the car at any speed below 1
        // km/h.
        bool on = Input.GetButton("Jump") || (Input.GetAxis("Vertical") == 0 && (int)speed == 0);
        if (on)
        {
            braked = true;
            Brake(WheelRearLeft, maxBrakeTorque); Brake(WheelRearRight, maxBrakeTorque);
            // Clears the torque that control() set during the frame, so the motor does not push
            // against the brake.
            SetMotor(WheelRearRight, 0); SetMotor(WheelRearLeft, 0);
            if (fourWheelDrive)
            {
                Brake(WheelFrontLeft, maxBrakeTorque); Brake(WheelFrontRight, maxBrakeTorque);
                SetMotor(WheelFrontLeft, 0); SetMotor(WheelFrontRight, 0);
            }
            color.A = 1f;
        }
        else
        {
            braked = false;
            // Frees all four wheels whatever the drive mode; motor torque is left for control() to
            // set.
            Brake(WheelFrontLeft, 0); Brake(WheelFrontRight, 0); Brake(WheelRearLeft, 0); Brake(WheelRearRight, 0);
            color.A = 0.5f;
        }
    }

    public void WheelOffset(SceneObject? model, WheelCollider? collider)
    {
        if (model == null || collider == null) return;
        collider.GetWorldPose(out var p, out var q);
        model.Transform.SetPositionAndRotation(p, q);
    }

    public void CameraSwitch()
    {
        var main = mainCamera.Get(Runtime);
        if (main == null)
        {
            Log.Info("please add a camera to the scene with tag 'MainCamera' ");
            return;
        }
        if (cams.Length == 0) return;
        if (Input.GetKeyDown(Key.C))
        {
            cams[i]?.SetActive(false);
            i++;
            // Wraps at once, keeping the index valid: three views go 0, 1, 2, 0.
            if (i == cams.Length) i = 0;
            cams[i]?.SetActive(true);
            hands?.SetActive(i == 1);
        }
        // Index 1 implies at least two views. The main camera is placed on that view's pose every
        // frame so it moves with the car; other views leave it alone here.
        if (i == 1 && cams[1] != null)
            main.Transform.SetPositionAndRotation(cams[1].Transform.Position, cams[1].Transform.Rotation);
    }

    public void SteerWheelControl() { }

    private static Material? LightMaterial(SceneObject? light) => light?.GetComponent<MeshRenderer>()?.SharedMaterial;
    private static void SetMotor(WheelCollider? w, float t) { if (w != null) w.MotorTorque = t; }
    private static void Brake(WheelCollider? w, float t) { if (w != null) w.BrakeTorque = t; }
}
