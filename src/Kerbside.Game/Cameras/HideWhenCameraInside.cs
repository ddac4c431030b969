using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Cameras;

/// <summary>
/// A see-through glow volume (a job marker's column, a parking bay's box) that the car drives into: while the main
/// camera is inside it, it is not drawn, so the view is not washed over by its walls.
/// </summary>
public sealed class HideWhenCameraInside : Component
{
    /// <summary>How far outside the glow's bounds the camera still counts as inside (the near plane's reach).</summary>
    public float margin = 0.3f;

    private MeshRenderer? _renderer;

    protected override void OnFirstFrame() => _renderer = GetComponent<MeshRenderer>();

    protected override void OnAfterFrame()
    {
        if (_renderer?.Mesh is not Mesh mesh) return;
        var cam = Camera.FindMain(Runtime);
        if (cam == null) { _renderer.Visible = true; return; }
        var local = Transform.InverseTransformPoint(cam.Transform.Position);
        var min = mesh.BoundsMin - new Vector3(margin);
        var max = mesh.BoundsMax + new Vector3(margin);
        bool inside = local.X > min.X && local.Y > min.Y && local.Z > min.Z && local.X < max.X && local.Y < max.Y && local.Z < max.Z;
        _renderer.Visible = !inside;
    }
}
