using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Cameras;

#pragma warning disable CS0169 // hit is kept as the last obstacle's record

/// <summary>
/// Chase camera: puts the main camera behind the car along its smoothed direction of travel; faster means a wider
/// view and a closer camera. An obstacle between car and camera pulls the camera in.
/// </summary>
public sealed class carCamera : Component
{
    public car? car1;
    public Transform? target;
    public float height = 1f;
    public float positionDamping = 3f;
    public float velocityDamping = 3f;
    public float distance = 4f;
    public int ignoreLayers = ~0;
    private RaycastHit hit;
    private Vector3 prevVelocity;
    private int raycastLayers = ~0;
    private Vector3 currentVelocity;
    private MainCameraRef mainCamera;

    internal Vector3 FollowDirection => currentVelocity;

    protected override void OnFirstFrame() => raycastLayers = ~ignoreLayers;

    // The car's body: the nearest rigid body at or above the target (the car may sit under a parent of the scene).
    private RigidBody? Body => target?.SceneObject.GetComponentInParent<RigidBody>();

    protected override void OnFrame()
    {
        if (car1 == null || !car1.controlled) return;
        var v = Body?.Velocity ?? Vector3.Zero;
        velocityDamping = v.Length() < 0.01f ? 0 : 3;
        currentVelocity = MathUtil.Lerp(prevVelocity, v, velocityDamping * Time.DeltaTime);
        currentVelocity.Y = 0;
        prevVelocity = currentVelocity;
    }

    protected override void OnAfterFrame()
    {
        var main = mainCamera.Get(Runtime);
        if (car1 == null || !car1.controlled || main == null || target == null)
        {
            if (main == null) Log.Info("please add a camera to the scene with tag 'MainCamera' ");
            return;
        }
        main.FollowedBody = Body; // drawn with the car's in-between pose
        float speed = Body?.Velocity.Length() ?? 0f;
        float t = Math.Max(Math.Clamp(speed / 60f, 0, 1), 0.01f);
        main.FieldOfView = Content.ComfortOptions.ReducedMotion(Prefs) ? Content.ComfortOptions.HeldFieldOfView : MathUtil.Lerp(40, 65, t);
        float d = MathUtil.Lerp(7.5f, 6.5f, t);
        // A car that stands still has no direction of travel: look along its nose rather than sit inside it.
        var follow = currentVelocity.LengthSquared() > 1e-6f ? currentVelocity : new Vector3(target.Forward.X, 0, target.Forward.Z);
        currentVelocity = follow.LengthSquared() > 0 ? Vector3.Normalize(follow) : Vector3.Zero;
        var pivot = target.Position + new Vector3(0, height, 0);
        var pos = pivot - currentVelocity * d;
        pos.Y = pivot.Y;
        var toCam = pos - pivot;
        if (toCam.LengthSquared() > 1e-8f && Physics.Raycast(pivot, Vector3.Normalize(toCam), d, out var h, raycastLayers))
        {
            hit = h;
            // A hand's breadth short of the obstacle, so the near plane does not cut into it.
            pos = h.Point - Vector3.Normalize(toCam) * MathF.Min(0.15f, h.Distance);
        }
        main.Transform.Position = pos;
        // At the pivot itself (a car that has not moved yet) there is no direction to look along.
        if ((pivot - pos).LengthSquared() > 1e-8f) main.Transform.LookAt(pivot, Vector3.UnitY);
    }
}
