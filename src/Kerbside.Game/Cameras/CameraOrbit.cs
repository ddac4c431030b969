/*
 * Places a camera on a sphere round a point targetHeight above the target. OnFirstFrame seeds yaw
 * (xDeg) and pitch (yDeg) from the transform and the working distances from the public one.
 * OnAfterFrame then takes new angles from a drag or the steering axes, eases the distance and
 * writes the pose.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Game.Core;

namespace Kerbside.Game.Cameras;

/// <summary>An orbit camera around a target that swings behind it while the player steers; the wheel zooms with easing.</summary>
public sealed class CameraOrbit : Component
{
    public Transform? target;
    public float targetHeight = 1.7f;
    public float distance = 10f;
    public float maxDistance = 20f;
    public float minDistance = 0.6f;
    public float xSpeed = 200f;
    public float ySpeed = 200f;
    public int yMinLimit = -80;
    public int yMaxLimit = 80;
    public int zoomRate = 40;
    public float rotationDampening = 3f;
    public float zoomDampening = 5f;

    private float xDeg;
    private float yDeg;
    private float currentDistance;
    private float desiredDistance;
    private float correctedDistance;

    protected override void OnFirstFrame()
    {
        var e = Transform.EulerAngles;
        xDeg = e.Y;
        yDeg = e.X;
        currentDistance = desiredDistance = correctedDistance = distance;
    }

    protected override void OnAfterFrame()
    {
        if (target == null) return;
        float dt = Time.DeltaTime;
        if (Input.GetMouseButton(MouseButton.Left))
        {
            // Leaves the whole update, so while the button is held over the UI the camera neither
            // zooms nor follows the target.
            if (Runtime.Ui.IsPointerOverUi) return;
            xDeg += Input.GetAxis("Mouse X") * xSpeed * 0.02f;
            yDeg -= Input.GetAxis("Mouse Y") * ySpeed * 0.02f;
        }
        else if (Input.GetAxis("Vertical") != 0 || Input.GetAxis("Horizontal") != 0)
        {
            // Restarts from the transform's yaw and closes part of the gap: 3 * 0.02 s is 6%, so a
            // 90 degree gap turns the camera 5.4 degrees.
            xDeg = LerpAngle(Transform.EulerAngles.Y, target.EulerAngles.Y, rotationDampening * dt);
        }
        yDeg = AngleUtil.ClampAngle(yDeg, yMinLimit, yMaxLimit);
        var rotation = MathUtil.Euler(yDeg, xDeg, 0);
        // The step scales with the distance, so zooming gets finer close to the target.
        desiredDistance -= Input.GetAxis("Mouse ScrollWheel") * dt * zoomRate * Math.Abs(desiredDistance);
        desiredDistance = Math.Clamp(desiredDistance, minDistance, maxDistance);
        correctedDistance = desiredDistance;
        currentDistance = Math.Clamp(MathUtil.Lerp(currentDistance, correctedDistance, dt * zoomDampening), minDistance, maxDistance);
        var position = target.Position + new Vector3(0, targetHeight, 0) - Vector3.Transform(Vector3.UnitZ, rotation) * currentDistance;
        Transform.Rotation = rotation;
        Transform.Position = position;
    }

    /// <summary>Interpolates between two angles the shorter way round.</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        // Wraps the difference into -180 up to 180. From 350 to 10 it is -340, then 200 after the
        // second remainder, then +20, so the turn crosses zero.
        float delta = ((b - a) % 360f + 540f) % 360f - 180f;
        return a + delta * Math.Clamp(t, 0f, 1f);
    }
}
