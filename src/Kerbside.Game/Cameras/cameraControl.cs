/*
 * Turns pointer and scroll input into an orbit round a target and writes the resulting pose to the
 * main camera. The first frame seeds the goal angles from this component's own transform. Each
 * later frame moves those goals, lets a second, damped pair of angles chase them, and builds the
 * pose from the damped pair. Without a controlled car and a target the frame is skipped and all of
 * this state is kept.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Core;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Cameras;

/// <summary>Free orbit camera around the car: pointer movement turns it (smoothed), the scroll wheel zooms.</summary>
public sealed class cameraControl : Component
{
    public car? car1;
    public Transform? target;
    public float xSpeed;
    public float ySpeed;
    public float zoomSpeed = 0.1f;
    public float minValueY = -20f;
    public float maxValueY = 80f;
    /// <summary>Closest and farthest zoom, metres.</summary>
    public float minDistance = 1.5f, maxDistance = 30f;
    private Quaternion rotation;
    private Vector3 position;
    private float distance = 5f;
    private float x, y;
    private float tempX, tempY;
    public float smoothTime = 0.1f;
    private float xSmooth, ySmooth;
    private MainCameraRef mainCamera;

    internal float Distance => distance;
    internal (float X, float Y, float TempX, float TempY) Angles => (x, y, tempX, tempY);

    protected override void OnFirstFrame()
    {
        var e = Transform.EulerAngles;
        x = e.Y;
        y = e.X;
    }

    protected override void OnFrame()
    {
        if (car1 == null || !car1.controlled || target == null) return;
        x += Input.GetAxis("Mouse X") * xSpeed;
        y -= Input.GetAxis("Mouse Y") * ySpeed;
        float dt = Time.DeltaTime;
        // xSmooth and ySmooth carry the turning speed between frames, so each axis needs its own.
        tempX = Damp(tempX, x, ref xSmooth, smoothTime, dt);
        tempY = Damp(tempY, y, ref ySmooth, smoothTime, dt);
        // Zooming stops at the near and far limits: past zero the camera would flip to the far side looking away.
        distance = Math.Clamp(distance - Input.GetAxis("Mouse ScrollWheel") * zoomSpeed, minDistance, maxDistance);
        // Limits only the goal pitch; tempY was damped before this and follows the limited value
        // from the next frame.
        y = ClampAngle(y, minValueY, maxValueY);
        rotation = MathUtil.Euler(tempY, tempX, 0);
        position = Vector3.Transform(new Vector3(0, 0, -distance), rotation) + target.Position;
        if (mainCamera.Get(Runtime) is Camera main)
        {
            main.Transform.Rotation = rotation;
            main.Transform.Position = position;
        }
    }

    public static float ClampAngle(float angle, float min, float max) => AngleUtil.ClampAngle(angle, min, max);

    /// <summary>Critically damped smoothing without a speed limit.</summary>
    internal static float Damp(float current, float goal, ref float velocity, float smoothTime, float dt)
    {
        float T = Math.Max(0.0001f, smoothTime);
        float omega = 2f / T;
        float k = omega * dt;
        float e = 1f / (1f + k + 0.48f * k * k + 0.235f * k * k * k);
        // From 0 towards 10 at rest, with smoothTime 0.1 and dt 0.02, k is 0.4, e about 0.67 and
        // the result about 0.62.
        float c = current - goal;
        float tmp = (velocity + omega * c) * dt;
        velocity = (velocity - omega * tmp) * e;
        float result = goal + (c + tmp) * e;
        // True when the step reached or passed the goal from either side; it then lands there and
        // stops, without swinging back.
        if ((goal - current > 0) == (result > goal))
        {
            result = goal;
            velocity = 0;
        }
        return result;
    }
}
