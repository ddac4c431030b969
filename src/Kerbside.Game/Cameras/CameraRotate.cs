/*
 * Circles a camera round a target, or round a point it creates straight ahead when none is set.
 * Init takes the starting rotation and distance, and runs on the first frame and on activation, so
 * reactivating drops the zoom reached so far. OnAfterFrame picks one of three modes (modifier
 * zoom, drag, idle), then applies the wheel and places the camera from the resulting rotation. The
 * easing uses fixed steps per frame, not elapsed time.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Game.Core;

namespace Kerbside.Game.Cameras;

/// <summary>A showcase orbit camera: eased drag orbit, idle circling that speeds up gradually, wheel and Alt+Ctrl+middle-drag zoom.</summary>
public sealed class CameraRotate : Component
{
    public Transform? targetObject;
    public Vector3 targetOffset;
    public float averageDistance = 5f;
    public float maxDistance = 20f;
    public float minDistance = 0.6f;
    public float xSpeed = 200f;
    public float ySpeed = 200f;
    public int yMinLimit = -80;
    public int yMaxLimit = 80;
    public int zoomSpeed = 40;
    public float panSpeed = 0.3f;
    public float zoomDampening = 5f;
    /// <summary>
    /// Idle time before the circling starts, counted in steps of 0.02 a frame, so 1 is about 50
    /// frames; zero or less turns circling off.
    /// </summary>
    public float rotateOnOff = 1f;

    private float xDeg;
    private float yDeg;
    private float currentDistance;
    private float desiredDistance;
    private Quaternion currentRotation;
    private Quaternion desiredRotation;
    private Quaternion rotation;
    private Vector3 position;
    private float idleTimer;
    private float idleSmooth;

    protected override void OnFirstFrame() => Init();
    protected override void OnActivate() => Init();

    public void Init()
    {
        if (targetObject == null)
        {
            // The created object is kept in targetObject, so a later Init reuses it.
            var centre = new SceneObject("Cam Target");
            centre.Transform.Position = Transform.Position + Transform.Forward * averageDistance;
            targetObject = centre.Transform;
        }
        currentDistance = desiredDistance = averageDistance;
        position = Transform.Position;
        rotation = currentRotation = desiredRotation = Transform.Rotation;
        xDeg = MathUtil.Angle(Vector3.UnitX, Transform.Right);
        yDeg = MathUtil.Angle(Vector3.UnitY, Transform.Up);
        position = targetObject.Position - (Vector3.Transform(Vector3.UnitZ, rotation) * currentDistance + targetOffset);
    }

    protected override void OnAfterFrame()
    {
        if (targetObject == null) return;
        // This mode leaves the rotation and the idle timer as they are; only the distance changes.
        if (Input.GetMouseButton(MouseButton.Middle) && Input.GetKey(Key.LeftAlt) && Input.GetKey(Key.LeftControl))
        {
            // With zoomSpeed 40 the factor is -0.1, so one unit of upward mouse movement takes a
            // tenth off the distance.
            desiredDistance += Math.Abs(desiredDistance) * (Input.GetAxis("Mouse Y") * -0.02f * zoomSpeed * 0.125f);
        }
        else if (Input.GetMouseButton(MouseButton.Left))
        {
            xDeg += Input.GetAxis("Mouse X") * xSpeed * 0.02f;
            yDeg -= Input.GetAxis("Mouse Y") * ySpeed * 0.02f;
            yDeg = AngleUtil.ClampAngle(yDeg, yMinLimit, yMaxLimit);
            desiredRotation = MathUtil.Euler(yDeg, xDeg, 0);
            currentRotation = Transform.Rotation;
            // Moves a tenth of the way to the wanted rotation each frame at the default dampening;
            // the idle branch uses twice that, so the view settles faster once the button is
            // released.
            rotation = MathUtil.Nlerp(currentRotation, desiredRotation, zoomDampening * 0.02f);
            Transform.Rotation = rotation;
            idleTimer = 0;
            idleSmooth = 0;
        }
        else
        {
            idleTimer += 0.02f;
            if (idleTimer > rotateOnOff && rotateOnOff > 0)
            {
                // Adds 0.0001 on the first idle frame and slightly more on each later one,
                // reaching the cap of 1 after about 790 frames. At the cap the next line turns the
                // camera 0.2 degrees a frame.
                idleSmooth = Math.Clamp(idleSmooth + (idleSmooth + 0.02f) * 0.005f, 0f, 1f);
                xDeg += idleSmooth * xSpeed * 0.001f;
            }
            yDeg = AngleUtil.ClampAngle(yDeg, yMinLimit, yMaxLimit);
            desiredRotation = MathUtil.Euler(yDeg, xDeg, 0);
            currentRotation = Transform.Rotation;
            rotation = MathUtil.Nlerp(currentRotation, desiredRotation, zoomDampening * 0.04f);
            Transform.Rotation = rotation;
        }
        desiredDistance -= Input.GetAxis("Mouse ScrollWheel") * 0.02f * zoomSpeed * Math.Abs(desiredDistance);
        desiredDistance = Math.Clamp(desiredDistance, minDistance, maxDistance);
        currentDistance = MathUtil.Lerp(currentDistance, desiredDistance, zoomDampening * 0.02f);
        // The offset is in world axes and is subtracted, so a positive Y lowers the camera.
        position = targetObject.Position - (Vector3.Transform(Vector3.UnitZ, rotation) * currentDistance + targetOffset);
        Transform.Position = position;
    }
}
