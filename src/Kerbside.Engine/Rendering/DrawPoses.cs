using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// Where moving things are drawn between physics steps and between frames. The simulation's transforms stay exact
/// (game code reads them); each frame the renderer blends every moved body's pose from before the last step to after
/// it by the clock's <see cref="GameTime.PhysicsInterpolation"/>, and draws everything under that body (wheels,
/// lights, a camera mounted on it) moved by the same offset, so a car never judders against its own parts. A camera
/// placed from a body's pose by a script (a chase view) names that body in <see cref="Camera.FollowedBody"/>
/// and is moved with it, so the car does not judder against the view either.
/// What scripts move once a frame and no body carries (a view that follows no body, a model posed by a script) is
/// blended from its pose at the world's last frame drawn before to its pose now by how far the display has got into
/// the world's next frame (<see cref="GameTime.WorldInterpolation"/>; the view by <see cref="GameTime.FrameInterpolation"/>),
/// while the world runs in fixed frames drawn in between (<see cref="GameTime.DrawLead"/>); a jump (a camera cut, a
/// reset) is drawn at once.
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

    // World matrices of the moving renderers at the world's last two frames drawn: the one before and now; and of
    // the drawn camera at the last two frames drawn (a camera also moves while the world stands still).
    private readonly record struct Track(Matrix4x4 Before, Matrix4x4 Now);
    private Dictionary<Transform, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    private Dictionary<Transform, Track> _oldTracks = new(ReferenceEqualityComparer.Instance);
    private long _trackedWorldFrame = -1, _trackedFrame = -1;
    private Transform? _camera;
    private Track _cameraTrack;
    private float _worldShare, _frameShare;

    /// <summary>A move this far or more in one frame is a jump (a cut, a reset), drawn at once rather than swept.</summary>
    public const float JumpDistance = 8f;

    /// <summary>A turn this large or larger in one frame is a jump too, degrees.</summary>
    public const float JumpAngle = 60f;

    /// <summary>Blend between the last step's start and end used this frame (1 = the simulation's own pose).</summary>
    public float Fraction { get; private set; } = 1f;

    /// <summary>Bodies drawn away from their simulated pose this frame.</summary>
    public int Count => _offsets.Count;

    /// <summary>Reads the bodies' step poses and the clock; call once per drawn frame, before drawing.</summary>
    public void Update(GameRuntime rt)
    {
        _offsets.Clear();
        Fraction = 1f;
        _worldShare = _frameShare = 1f;
        if (!rt.Render.SmoothMotion) return;
        if (rt.Time.DrawLead != null) TrackFrames(rt);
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

    // Once per frame of the world (a frame drawn again between frames, or one in which the world stood still, keeps
    // them): the moving renderers' poses now, beside those of the world's frame drawn before; things gone since drop
    // out. The camera's once per frame run.
    private void TrackFrames(GameRuntime rt)
    {
        _worldShare = rt.Time.WorldInterpolation;
        _frameShare = rt.Time.FrameInterpolation;
        if (rt.Time.WorldFrameCount != _trackedWorldFrame)
        {
            // Several frames run since the last drawn (fast playback, a seek, catching up): the frame before this one
            // was not seen, so these are drawn where they are.
            if (rt.Time.WorldFrameCount != _trackedWorldFrame + 1) _tracks.Clear();
            _trackedWorldFrame = rt.Time.WorldFrameCount;
            (_oldTracks, _tracks) = (_tracks, _oldTracks);
            _tracks.Clear();
            var renderers = RenderWorld.Of(rt).Renderers;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (r.IsStatic || !r.Visible || !r.IsActiveAndEnabled) continue;
                var now = r.Transform.WorldMatrix;
                _tracks[r.Transform] = new Track(_oldTracks.TryGetValue(r.Transform, out var old) ? old.Now : now, now);
            }
            _oldTracks.Clear();
        }
        if (rt.Time.FrameCount != _trackedFrame)
        {
            var cam = Camera.FindDrawn(rt)?.Transform;
            var now = cam?.WorldMatrix ?? Matrix4x4.Identity;
            _cameraTrack = new Track(cam != null && cam == _camera && rt.Time.FrameCount == _trackedFrame + 1 ? _cameraTrack.Now : now, now);
            _camera = cam;
            _trackedFrame = rt.Time.FrameCount;
        }
    }

    // Where a thing no body carries is drawn: between the frame before and now, unless it jumped or has moved since.
    private static bool TryBlend(Transform t, Track tr, float share, out Matrix4x4 drawn)
    {
        drawn = default;
        if (share >= 1f || tr.Before == tr.Now) return false;
        var now = t.WorldMatrix;
        if (now != tr.Now) return false;
        if (!Matrix4x4.Decompose(tr.Before, out var s0, out var r0, out var p0) || !Matrix4x4.Decompose(now, out var s1, out var r1, out var p1)) return false;
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(r0, r1)));
        if (Vector3.Distance(p0, p1) >= JumpDistance || 2f * MathF.Acos(dot) * MathUtil.Rad2Deg >= JumpAngle) return false;
        drawn = Matrix4x4.CreateScale(Vector3.Lerp(s0, s1, share)) * Matrix4x4.CreateFromQuaternion(Quaternion.Slerp(r0, r1, share))
                * Matrix4x4.CreateTranslation(Vector3.Lerp(p0, p1, share));
        return true;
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
        if (TryFind(t.SceneObject, out var off)) return m * off.Matrix;
        return _tracks.TryGetValue(t, out var tr) && TryBlend(t, tr, _worldShare, out var drawn) ? drawn : m;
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
        if (found) return (Vector3.Transform(t.Position, off.Matrix), Quaternion.Normalize(off.Turn * t.Rotation));
        if (t == _camera && TryBlend(t, _cameraTrack, _frameShare, out var drawn) && Matrix4x4.Decompose(drawn, out _, out var rot, out var pos)) return (pos, rot);
        return (t.Position, t.Rotation);
    }
}
