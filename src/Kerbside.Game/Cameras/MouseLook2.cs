/*
 * Turns an object by mouse movement while the left button is held off the UI, with no easing or
 * coasting. The axes field chooses yaw, pitch or both in OnFrame. Yaw is taken from the transform,
 * while pitch is accumulated in rotationY so that its limits apply to a running total.
 */
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Cameras;

/// <summary>Turns its object in place while the pointer is dragged; the look-up angle is limited, the yaw is not.</summary>
public sealed class MouseLook2 : Component
{
    public enum RotationAxes { MouseXAndY = 0, MouseX = 1, MouseY = 2 }

    public RotationAxes axes = RotationAxes.MouseXAndY;
    public float sensitivityX = 5f;
    public float sensitivityY = 5f;
    public float minimumX = -360f;
    public float maximumX = 360f;
    public float minimumY = -60f;
    public float maximumY = 60f;
    /// <summary>
    /// Pitch in degrees, positive looking up; it is negated when written to the X angle.
    /// </summary>
    private float rotationY;

    protected override void OnFirstFrame()
    {
        // Keeps physics from turning the body against the angles set by the mouse.
        if (GetComponent<RigidBody>() is RigidBody rb) rb.Freeze |= FreezeAxes.Rotation;
    }

    protected override void OnFrame()
    {
        if (!Input.GetMouseButton(MouseButton.Left) || Runtime.Ui.IsPointerOverUi) return;
        float mx = Input.GetAxis("Mouse X"), my = Input.GetAxis("Mouse Y");
        switch (axes)
        {
            case RotationAxes.MouseX:
                Transform.Rotate(0, mx * sensitivityX, 0);
                break;
            case RotationAxes.MouseXAndY:
                {
                    float yaw = Transform.LocalEulerAngles.Y + mx * sensitivityX;
                    // With rotationY at 58, one unit of mouse movement gives 63, which is held at
                    // 60 and written as -60.
                    rotationY = Math.Clamp(rotationY + my * sensitivityY, minimumY, maximumY);
                    Transform.LocalEulerAngles = new System.Numerics.Vector3(-rotationY, yaw, 0);
                    break;
                }
            default:
                // Handles MouseY: the current yaw is written back unchanged, so only the pitch
                // moves.
                rotationY = Math.Clamp(rotationY + my * sensitivityY, minimumY, maximumY);
                Transform.LocalEulerAngles = new System.Numerics.Vector3(-rotationY, Transform.LocalEulerAngles.Y, 0);
                break;
        }
    }
}
