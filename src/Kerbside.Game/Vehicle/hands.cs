/*
 * Works out where the driver's hands belong for the current wheel angle and passes that to the
 * animator's IK. OnFirstFrame records the rest poses, OnFrame rebuilds the two live targets
 * (leftIkTarget and rightIkTarget) from them, and OnIkPass reads whatever those two hold. In
 * OnFrame each hand starts at its rest pose and then goes through a chain of angle tests where a
 * later match overwrites or builds on an earlier one, so the order of the tests is part of the
 * result. The left hand mirrors the right with the sign of the angle turned round.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Animation;

namespace Kerbside.Game.Vehicle;

#pragma warning disable CS8981 // the car kit's component names are lower-case by design
#pragma warning disable CS0169, IDE0051 // test is a configuration name, not read

/// <summary>
/// Keeps the driver's hands on the steering wheel: every frame each hand's live target moves between five grip
/// poses by the wheel angle, and the hands open or close; in the IK pass the hands are pinned to the live
/// targets and the elbows to their hints.
/// </summary>
public sealed class hands : Component
{
    private Animator? anim;
    /// <summary>
    /// One weight serves a hand's position, its rotation and its elbow hint, so lowering it loosens
    /// the whole arm.
    /// </summary>
    private float ikWeightLeft1 = 1f, ikWeightRight1 = 1f;
    public Transform? leftIkTarget, leftIkTarget2, leftIkTarget3, leftIkTarget4, leftIkTarget5;
    public Transform? rightIkTarget, rightIkTarget2, rightIkTarget3, rightIkTarget4, rightIkTarget5;
    public Transform? hintLeft, hintRight;
    private float steerangle;
    private float rightHandAngle, leftHandAngle;
    private float test;
    /// <summary>
    /// Rest poses in local space. OnFrame overwrites the live targets and the fifth ones, so it
    /// needs these copies to start from; otherwise each frame's offset would pile onto the last.
    /// </summary>
    private Quaternion rightHandDefaulRot; private Vector3 rightHandDefaultPos;
    private Quaternion leftHandDefaulRot; private Vector3 leftHandDefaultPos;
    private Quaternion rightHandDefaulRot3; private Vector3 rightHandDefaultPos3;
    private Quaternion leftHandDefaulRot3; private Vector3 leftHandDefaultPos3;
    private Quaternion rightHandDefaulRot5; private Vector3 rightHandDefaultPos5;
    private Quaternion leftHandDefaulRot5; private Vector3 leftHandDefaultPos5;

    internal float RightHandAngle => rightHandAngle;
    internal float LeftHandAngle => leftHandAngle;

    protected override void OnFirstFrame()
    {
        anim = GetComponent<Animator>();
        // The poses are recorded only here, so the animator and the targets must be in place by
        // the first frame.
        if (!Ready) return;
        (rightHandDefaulRot, rightHandDefaultPos) = (rightIkTarget!.LocalRotation, rightIkTarget.LocalPosition);
        (leftHandDefaulRot, leftHandDefaultPos) = (leftIkTarget!.LocalRotation, leftIkTarget.LocalPosition);
        (rightHandDefaulRot3, rightHandDefaultPos3) = (rightIkTarget3!.LocalRotation, rightIkTarget3.LocalPosition);
        (leftHandDefaulRot3, leftHandDefaultPos3) = (leftIkTarget3!.LocalRotation, leftIkTarget3.LocalPosition);
        (rightHandDefaulRot5, rightHandDefaultPos5) = (rightIkTarget5!.LocalRotation, rightIkTarget5.LocalPosition);
        (leftHandDefaulRot5, leftHandDefaultPos5) = (leftIkTarget5!.LocalRotation, leftIkTarget5.LocalPosition);
    }

    // The pose step needs every target and the animator; scene data provides them.
    private bool Ready => anim != null && leftIkTarget != null && leftIkTarget2 != null && leftIkTarget3 != null && leftIkTarget4 != null
        && leftIkTarget5 != null && rightIkTarget != null && rightIkTarget2 != null && rightIkTarget3 != null && rightIkTarget4 != null
        && rightIkTarget5 != null;

    /// <summary>The wheel angle this driver follows: the steering-wheel component above it, else the kit's steering.</summary>
    private float? WheelAngle()
    {
        if (GetComponentInParent<SteeringWheelRotation>() is SteeringWheelRotation swr) return swr.steerWheelAngle;
        if (GetComponentInParent<KitSteering>() is KitSteering ks) return ks.steerWheelAngle;
        // With no angle to follow, OnFrame returns at once and the targets stay where they are.
        return null;
    }

    protected override void OnFrame()
    {
        if (!Ready || WheelAngle() is not float angle) return;
        float s = steerangle = Math.Clamp(angle, -340f, 340f);
        var rt = rightIkTarget!; var lt = leftIkTarget!;

        // Right hand.
        float b = s < -190 ? -280 : -40;
        // The hand turns with the wheel over two stretches: from 0 to 60 degrees while s goes from
        // -40 to -100, and again from -280 to -340. So s = -70 gives 30, -200 gives 0 and -310
        // gives 30.
        rightHandAngle = Math.Clamp(b - s, 0, 60);
        rt.LocalRotation = rightHandDefaulRot * MathUtil.Euler(-rightHandAngle, 0, 0.5f * rightHandAngle);
        rt.LocalPosition = rightHandDefaultPos - new Vector3(0.0013f * rightHandAngle, 0, 0);
        // The blend is 0 at 60 and 1 at 90, so s = 75 puts the hand halfway to target 2.
        if (s > 60) { Towards(rt, rightIkTarget2!, s / 30 - 2); anim!.SetBool("rightOpen", true); }
        else anim!.SetBool("rightOpen", false);
        // Takes over at 90, where the blend above has reached target 2; at 105 the hand is halfway
        // to target 3.
        if (s > 90) Between(rt, rightIkTarget2!, rightIkTarget3!, s / 30 - 3);
        if (s > 110)
        {
            anim.SetBool("rightOpen", false);
            // Holds the hand at target 3, tilted by the full 60 degrees. The 0.078 is 60 * 0.0013,
            // so while target 3 keeps its recorded pose this equals the start of the s > 200
            // stretch and the hand does not jump there. Local values are copied, so both targets
            // need the same parent frame.
            rt.LocalRotation = rightIkTarget3!.LocalRotation * MathUtil.Euler(-60, 0, 30);
            rt.LocalPosition = rightIkTarget3.LocalPosition + new Vector3(0, 0, 0.078f);
        }
        // The blend is 0.6 at -130 and 1 at -150; past that the next test adds a second blend,
        // towards target 5, on top of this one.
        if (s < -110) { anim.SetBool("rightOpen", true); Towards(rt, rightIkTarget4!, s / -50 - 2); }
        if (s < -150) Towards(rt, rightIkTarget5!, s / -50 - 3);
        if (s < -190)
        {
            anim.SetBool("rightOpen", false);
            // Past -190 target 5 itself moves by the angle of the second stretch: not at all until
            // -280, then 30 degrees at -310. The live target was placed above, so it takes up this
            // move on the next frame.
            rightIkTarget5!.LocalRotation = rightHandDefaulRot5 * MathUtil.Euler(-rightHandAngle, 0, 0.5f * rightHandAngle);
            rightIkTarget5.LocalPosition = rightHandDefaultPos5 - new Vector3(0, 0, 0.0016f * rightHandAngle);
        }
        if (s > 200)
        {
            // The angle runs from -60 at s = 200 to 0 at 260 and beyond. At 230 it is -30, which
            // tilts the hand by -30 and 15 degrees and shifts it by 0.039. RightHandAngle
            // therefore goes negative here, while LeftHandAngle stays within 0 to 60.
            rightHandAngle = Math.Clamp(s - 260, -60, 0);
            rt.LocalRotation = rightHandDefaulRot3 * MathUtil.Euler(rightHandAngle, 0, -0.5f * rightHandAngle);
            rt.LocalPosition = rightHandDefaultPos3 - new Vector3(0, 0, 0.0013f * rightHandAngle);
        }

        // Left hand.
        float c = s > 190 ? -280 : -40;
        // The same two stretches on the other side, 40 to 100 and 280 to 340: s = 70 and s = 310
        // both give 30.
        leftHandAngle = Math.Clamp(s + c, 0, 60);
        lt.LocalRotation = leftHandDefaulRot * MathUtil.Euler(-leftHandAngle, 0, -0.5f * leftHandAngle);
        lt.LocalPosition = leftHandDefaultPos + new Vector3(0.0013f * leftHandAngle, 0, 0);
        if (s < -60) { Towards(lt, leftIkTarget2!, s / -30 - 2); anim.SetBool("leftOpen", true); }
        else anim.SetBool("leftOpen", false);
        if (s < -90) Between(lt, leftIkTarget2!, leftIkTarget3!, s / -30 - 3);
        if (s < -110)
        {
            // The last SetBool of the frame decides: leftOpen ends up true from -110 to just under
            // -60, and from just over 110 to 190.
            anim.SetBool("leftOpen", false);
            lt.LocalRotation = leftIkTarget3!.LocalRotation * MathUtil.Euler(-60, 0, -30);
            lt.LocalPosition = leftIkTarget3.LocalPosition + new Vector3(0, 0, 0.078f);
        }
        if (s > 110) { anim.SetBool("leftOpen", true); Towards(lt, leftIkTarget4!, s / 50 - 2); }
        if (s > 150) Towards(lt, leftIkTarget5!, s / 50 - 3);
        if (s > 190)
        {
            anim.SetBool("leftOpen", false);
            leftIkTarget5!.LocalRotation = leftHandDefaulRot5 * MathUtil.Euler(-leftHandAngle, 0, -0.5f * leftHandAngle);
            leftIkTarget5.LocalPosition = leftHandDefaultPos5 - new Vector3(0, 0, 0.0016f * leftHandAngle);
        }
        if (s < -200)
        {
            // Counts down from 60 at -200 to 0 at -260. The angle stays positive here, so the
            // signs below differ from the right hand's although the movement mirrors it.
            leftHandAngle = Math.Clamp(s + 260, 0, 60);
            lt.LocalRotation = leftHandDefaulRot3 * MathUtil.Euler(-leftHandAngle, 0, -0.5f * leftHandAngle);
            lt.LocalPosition = leftHandDefaultPos3 + new Vector3(0, 0, 0.0013f * leftHandAngle);
        }
    }

    protected override void OnIkPass()
    {
        // Asks for less than Ready does: with the animator and the two live targets alone the
        // hands are still pinned, wherever those targets stand.
        if (anim == null || leftIkTarget == null || rightIkTarget == null) return;
        anim.SetIkHintPositionWeight(IkHint.LeftElbow, ikWeightLeft1);
        anim.SetIkHintPositionWeight(IkHint.RightElbow, ikWeightRight1);
        if (hintLeft != null) anim.SetIkHintPosition(IkHint.LeftElbow, hintLeft.Position);
        if (hintRight != null) anim.SetIkHintPosition(IkHint.RightElbow, hintRight.Position);
        anim.SetIkPositionWeight(IkGoal.LeftHand, ikWeightLeft1);
        anim.SetIkPositionWeight(IkGoal.RightHand, ikWeightRight1);
        anim.SetIkPosition(IkGoal.LeftHand, leftIkTarget.Position);
        anim.SetIkPosition(IkGoal.RightHand, rightIkTarget.Position);
        anim.SetIkRotationWeight(IkGoal.LeftHand, ikWeightLeft1);
        anim.SetIkRotationWeight(IkGoal.RightHand, ikWeightRight1);
        anim.SetIkRotation(IkGoal.LeftHand, leftIkTarget.Rotation);
        anim.SetIkRotation(IkGoal.RightHand, rightIkTarget.Rotation);
    }

    /// <summary>
    /// Starts from x's present pose, so it builds on what earlier steps of the frame have set. The
    /// poses are world poses, so x and y may have different parents. t is not limited here, and
    /// callers pass more than 1, such as 3.8 at s = -340.
    /// </summary>
    private static void Towards(Transform x, Transform y, float t) =>
        x.SetPositionAndRotation(MathUtil.Lerp(x.Position, y.Position, t), MathUtil.Nlerp(x.Rotation, y.Rotation, t));

    /// <summary>
    /// Ignores x's present pose, unlike Towards: the result depends on y, z and t alone.
    /// </summary>
    private static void Between(Transform x, Transform y, Transform z, float t) =>
        x.SetPositionAndRotation(MathUtil.Lerp(y.Position, z.Position, t), MathUtil.Nlerp(y.Rotation, z.Rotation, t));
}
