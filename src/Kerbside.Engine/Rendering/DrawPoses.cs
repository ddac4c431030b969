using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// Where moving bodies are drawn between physics steps. The simulation's transforms stay exact (game code reads
/// them); each frame the renderer blends every moved body's pose from before the last step to after it by the
/// clock's <see cref="GameTime.PhysicsInterpolation"/>, and draws everything under that body (wheels, lights,
/// a camera mounted on it) moved by the same offset, so a car never judders against its own parts. A camera
/// placed from a body's pose by a script (a chase view) names that body in <see cref="Camera.FollowedBody"/>
/// and is moved with it, so the car does not judder against the view either.
/// </summary>
public sealed class DrawPoses
{
    private readonly struct Offset
    {
        public readonly Matrix4x4 Matrix; // actual world pose -> drawn world pose (row vectors: drawn = world * Matrix)
        public readonly Quaternion Turn;
        public Offset(Matrix4x4 m, Quaternion turn) { Matrix = m; Turn = turn; }
    }

    private readonly Dictionary<SceneObject, Offset> _offsets = new(ReferenceEqualityComparer.Instance);
    private readonly List<BodyStepPose> _poses = new();

    /// <summary>Blend between the last step's start and end used this frame (1 = the simulation's own pose).</summary>
    public float Fraction { get; private set; } = 1f;

    /// <summary>Bodies drawn away from their simulated pose this frame.</summary>
    public int Count => _offsets.Count;

    /// <summary>Reads the bodies' step poses and the clock; call once per drawn frame, before drawing.</summary>
    public void Update(GameRuntime rt)
    {
        _offsets.Clear();
        Fraction = 1f;
        if (!rt.Render.SmoothMotion) return;
        rt.Physics.GetStepPoses(_poses);
        if (_poses.Count == 0) return;
        float a = rt.Time.PhysicsInterpolation;
        Fraction = a;
        foreach (var p in _poses)
        {
            var pos = Vector3.Lerp(p.PreviousPosition, p.Position, a);
            var rot = Quaternion.Slerp(p.PreviousRotation, p.Rotation, a);
            _offsets[p.Body.SceneObject] = Between(p.Position, p.Rotation, pos, rot);
        }
    }

    /// <summary>The rigid motion that takes a body from its actual pose to the pose it is drawn at.</summary>
    private static Offset Between(Vector3 actualPos, Quaternion actualRot, Vector3 drawPos, Quaternion drawRot)
    {
        var turn = Quaternion.Normalize(drawRot * Quaternion.Inverse(actualRot));
        var m = Matrix4x4.CreateTranslation(-actualPos) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(drawPos);
        return new Offset(m, turn);
    }

    private bool TryFind(SceneObject? o, out Offset offset)
    {
        offset = default;
        if (_offsets.Count == 0) return false;
        for (var x = o; x != null; x = x.Parent)
            if (_offsets.TryGetValue(x, out offset)) return true;
        return false;
    }

    /// <summary>The world matrix to draw an object with: its own, moved with the interpolated body it belongs to.</summary>
    public Matrix4x4 WorldMatrix(Transform t)
    {
        var m = t.WorldMatrix;
        return TryFind(t.SceneObject, out var off) ? m * off.Matrix : m;
    }

    /// <summary>The world position to draw a point of an object at (lights).</summary>
    public Vector3 Position(Transform t)
    {
        var p = t.Position;
        return TryFind(t.SceneObject, out var off) ? Vector3.Transform(p, off.Matrix) : p;
    }

    /// <summary>Where to draw the view from: a camera on a body, or one following a body, moves with that body's drawn pose.</summary>
    public (Vector3 Position, Quaternion Rotation) CameraPose(Camera camera)
    {
        var t = camera.Transform;
        var followed = camera.FollowedBody;
        bool found = followed != null && !followed.IsDestroyed ? TryFind(followed.SceneObject, out var off) : TryFind(camera.SceneObject, out off);
        if (!found) return (t.Position, t.Rotation);
        return (Vector3.Transform(t.Position, off.Matrix), Quaternion.Normalize(off.Turn * t.Rotation));
    }
}
