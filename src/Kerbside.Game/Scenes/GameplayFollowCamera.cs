using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Scenes;

/// <summary>A chase camera behind the player car: follows its heading with a little lag and looks just over the roof.</summary>
public sealed class GameplayFollowCamera : Component
{
    public float distance = 7.5f;
    public float height = 2.9f;
    public float lookHeight = 1.2f;
    public float followRate = 6f;
    public float turnRate = 4f;

    private Transform? _target;
    private Vector3 _heading = Vector3.UnitZ;

    protected override void OnAfterFrame()
    {
        if (_target == null || _target.SceneObject.IsDestroyed || !_target.SceneObject.ActiveInHierarchy)
        {
            _target = Runtime.FindWithTag("Player")?.Transform;
            if (_target == null) return;
            _heading = Flat(_target.Forward);
            Snap();
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        var want = Flat(_target.Forward);
        _heading = Vector3.Normalize(Vector3.Lerp(_heading, want, Math.Clamp(turnRate * dt, 0, 1)));
        var goal = _target.Position - _heading * distance + Vector3.UnitY * height;
        // Jumps (a reset to a start pose) snap instead of sweeping across the city.
        if (Vector3.Distance(Transform.Position, goal) > 40f) Snap();
        else Transform.Position = Vector3.Lerp(Transform.Position, goal, Math.Clamp(followRate * dt, 0, 1));
        Transform.LookAt(_target.Position + Vector3.UnitY * lookHeight);
    }

    private void Snap()
    {
        if (_target == null) return;
        Transform.Position = _target.Position - _heading * distance + Vector3.UnitY * height;
        Transform.LookAt(_target.Position + Vector3.UnitY * lookHeight);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(v);
    }
}
