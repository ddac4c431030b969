using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Animation;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// A two-bone arm rig for the driver: after the animator's IK pass it bends each arm (shoulder, elbow, hand) to
/// reach its hand goal with the elbow towards its hint, and curls the fingers shut or open with "leftOpen" and
/// "rightOpen".
/// </summary>
public sealed class ArmRig : Component
{
    /// <summary>One arm: the bone objects are posed in world space; each segment's mesh runs along its local +Z.</summary>
    public sealed class Arm
    {
        public Transform? shoulder;    // fixed point on the torso
        public Transform? upperArm;    // placed at the shoulder, pointing at the elbow
        public Transform? foreArm;     // placed at the elbow, pointing at the wrist
        public Transform? hand;        // placed at the wrist with the goal's rotation
        public Transform? fingers;     // child of the hand, curled about its local X
        public float upperLength = 0.3f, foreLength = 0.3f;
        internal float curl;
        internal Vector3 elbow;
    }

    public Arm left = new(), right = new();
    /// <summary>Finger curl when closed and when open, degrees, and how fast they move, per second.</summary>
    public float closedCurl = 85f, openCurl = 10f, curlSpeed = 600f;

    private Animator? animator;

    internal Vector3 LeftElbow => left.elbow;
    internal Vector3 RightElbow => right.elbow;

    protected override void OnCreate()
    {
        animator = GetComponent<Animator>();
        if (animator != null) animator.IkSolved += Solve;
    }

    protected override void OnDestroyed()
    {
        if (animator != null) animator.IkSolved -= Solve;
    }

    private void Solve(Animator a)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        Pose(left, a, IkGoal.LeftHand, IkHint.LeftElbow, a.GetBool("leftOpen"));
        Pose(right, a, IkGoal.RightHand, IkHint.RightElbow, a.GetBool("rightOpen"));
    }

    private void Pose(Arm arm, Animator a, IkGoal goal, IkHint hint, bool open)
    {
        if (arm.shoulder == null) return;
        var s = arm.shoulder.Position;
        float w = a.GetIkPositionWeight(goal);
        // With no weight the hand hangs at full reach below the shoulder.
        var rest = s + new Vector3(0, -(arm.upperLength + arm.foreLength) * 0.9f, 0.1f);
        var g = Vector3.Lerp(rest, a.GetIkPosition(goal), w);
        var h = Vector3.Lerp(s + new Vector3(0, -1, -0.2f), a.GetIkHintPosition(hint), a.GetIkHintPositionWeight(hint));

        var e = SolveElbow(s, g, h, arm.upperLength, arm.foreLength);
        arm.elbow = e;
        var toWrist = Vector3.Normalize(g - e);
        var wrist = e + toWrist * arm.foreLength;
        arm.upperArm?.SetPositionAndRotation(s, MathUtil.LookRotation(e - s, Vector3.Normalize(h - s)));
        arm.foreArm?.SetPositionAndRotation(e, MathUtil.LookRotation(g - e, Vector3.Normalize(h - e)));
        var handRot = Quaternion.Normalize(Quaternion.Lerp(arm.foreArm?.Rotation ?? Quaternion.Identity, a.GetIkRotation(goal), a.GetIkRotationWeight(goal)));
        arm.hand?.SetPositionAndRotation(wrist, handRot);

        float target = open ? openCurl : closedCurl;
        arm.curl = MathUtil.MoveTowards(arm.curl, target, curlSpeed * Time.UnscaledDeltaTime);
        if (arm.fingers != null) arm.fingers.LocalRotation = MathUtil.Euler(arm.curl, 0, 0);
    }

    /// <summary>Elbow of a two-bone chain from <paramref name="s"/> reaching for <paramref name="g"/>, bent towards <paramref name="h"/>.</summary>
    public static Vector3 SolveElbow(Vector3 s, Vector3 g, Vector3 h, float a, float b)
    {
        var d = g - s;
        float len = d.Length();
        var dir = len > 1e-5f ? d / len : Vector3.UnitZ;
        float reach = Math.Clamp(len, Math.Abs(a - b) + 1e-4f, a + b - 1e-4f);
        float cosA = Math.Clamp((a * a + reach * reach - b * b) / (2 * a * reach), -1f, 1f);
        float sinA = MathF.Sqrt(1 - cosA * cosA);
        var toHint = h - s;
        var bend = toHint - Vector3.Dot(toHint, dir) * dir;
        if (bend.LengthSquared() < 1e-8f) bend = Vector3.Cross(dir, Vector3.UnitX);
        if (bend.LengthSquared() < 1e-8f) bend = Vector3.UnitY;
        bend = Vector3.Normalize(bend);
        return s + dir * (a * cosA) + bend * (a * sinA);
    }
}
