/*
 * Orbits a camera round the target with a spin that outlasts the drag. Dragging adds to velocityX
 * and velocityY, which OnAfterFrame adds to the angles and then decays, so the view coasts after
 * release. The public distance is also the live zoom state and is changed while running. A missing
 * or destroyed target is looked up by the "Player" tag, and placement resumes on the next frame.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Game.Core;

namespace Kerbside.Game.Cameras;

/// <summary>The garage camera: drag to orbit the car with inertia, scroll to zoom, pulls in before obstacles.</summary>
public sealed class DragMouseOrbitDefault : Component
{
    public Transform? target;
    public float distance = 5f;
    public float xSpeed = 120f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float distanceMin = 0.5f;
    public float distanceMax = 15f;
    public float smoothTime = 2f;
    /// <summary>
    /// Layers tested for obstacles between target and camera; zero skips the test.
    /// </summary>
    public int Layermask;

    private float rotationYAxis;
    private float rotationXAxis;
    private float velocityX;
    private float velocityY;
    private bool dragging;

    protected override void OnFirstFrame()
    {
        var e = Transform.EulerAngles;
        rotationYAxis = e.Y;
        rotationXAxis = e.X;
        // Stops physics from turning the object, as its rotation is written here every frame.
        if (GetComponent<RigidBody>() is RigidBody rb) rb.Freeze |= FreezeAxes.Rotation;
    }

    protected override void OnAfterFrame()
    {
        if (target == null || target.SceneObject.IsDestroyed)
        {
            target = Runtime.FindWithTag("Player")?.Transform;
            return;
        }
        bool overUi = Runtime.Ui.IsPointerOverUi;
        if (!overUi)
        {
            // Only a press off the UI sets dragging, and that frame adds no spin because the
            // branches exclude each other.
            if (Input.GetMouseButtonDown(MouseButton.Left)) dragging = true;
            else if (Input.GetMouseButtonUp(MouseButton.Left)) dragging = false;
            else if (Input.GetMouseButton(MouseButton.Left) && dragging)
            {
                // Yaw speed grows with distance and pitch speed does not: at distance 5 one mouse
                // unit adds 12 degrees a frame to yaw but 2.4 to pitch.
                velocityX += xSpeed * Input.GetAxis("Mouse X") * distance * 0.02f;
                velocityY += ySpeed * Input.GetAxis("Mouse Y") * 0.02f;
            }
        }
        rotationYAxis += velocityX;
        rotationXAxis -= velocityY;
        rotationXAxis = AngleUtil.ClampAngle(rotationXAxis, yMinLimit, yMaxLimit);
        var rotation = MathUtil.Euler(rotationXAxis, rotationYAxis, 0);
        distance = Math.Clamp(distance - Input.GetAxis("Mouse ScrollWheel") * 5f, distanceMin, distanceMax);
        if (Layermask != 0 && Physics.Linecast(target.Position, Transform.Position, out var hit, Layermask))
            distance -= Vector3.Distance(target.Position, hit.Point);
        // Steps back along the rotated Z axis, which leaves the camera facing the target.
        var position = Vector3.Transform(new Vector3(0, 0, -distance), rotation) + target.Position;
        Transform.Rotation = rotation;
        Transform.Position = position;
        // Loses 4% a frame at 0.02 s, so a yaw speed of 12 coasts through about 300 degrees in
        // all.
        velocityX = MathUtil.Lerp(velocityX, 0, Time.DeltaTime * smoothTime);
        velocityY = MathUtil.Lerp(velocityY, 0, Time.DeltaTime * smoothTime);
    }
}
