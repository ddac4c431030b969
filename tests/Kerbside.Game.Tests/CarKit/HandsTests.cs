/*
 * Checks how the steering angle decides where the driver's hands go. Scene builds a car with a
 * steering wheel, five transforms per side and a hands component; Pose sets the angle and runs one
 * frame, after which the tests compare the live targets with blends of the grips, read the open
 * flags on the animator and look at the wrist angles and IK goals. Most of the expected poses
 * depend on the current angle alone, so one frame is enough. The last test calls ArmRig.SolveElbow
 * directly and needs no scene.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Hosting;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.CarKit;

public class HandsTests
{
    /// <summary>
    /// Index 0 of Right and Left is the live target that hands moves each frame. Indices 1 to 4 are
    /// the fixed grips 2 to 5, so Right[2] is what the test names call grip 3.
    /// </summary>
    private sealed class Driver
    {
        public hands Hands = null!;
        public Animator Anim = null!;
        public SteeringWheelRotation Wheel = null!;
        public Transform[] Right = new Transform[5], Left = new Transform[5];
    }

    // Grips on a wheel, spread out so every pose is told apart; the live targets and grip 3 share the wheel as parent.
    private static EngineHost Scene(out Driver d)
    {
        var dr = new Driver();
        var host = KitFixture.Host(w =>
        {
            var car = new SceneObject("Car", w);
            dr.Wheel = car.AddComponent<SteeringWheelRotation>();
            dr.Wheel.Enabled = false;     // the test sets its angle
            var wheel = new SceneObject("Wheel", car);
            // The wheel sits away from the origin while the Grips object stays on it, so a mix-up
            // of local and world positions shows as a wrong pose.
            wheel.Transform.LocalPosition = new Vector3(0, 1, 0.5f);
            var grips = new SceneObject("Grips", car);
            // Makes a child with a local pose of its own, turned about the vertical axis only. The
            // caller's choice of parent matters: the wheel for the live targets and grip 3, Grips
            // for the others.
            Transform T(string name, SceneObject parent, float x, float y, float yaw)
            {
                var o = new SceneObject(name, parent);
                o.Transform.LocalPosition = new Vector3(x, y, 0);
                o.Transform.LocalRotation = MathUtil.Euler(0, yaw, 0);
                return o.Transform;
            }
            dr.Right[0] = T("R", wheel, 0.2f, 0.1f, 10);
            dr.Right[1] = T("R2", grips, 0.3f, 0.4f, 20);
            dr.Right[2] = T("R3", wheel, 0.1f, -0.2f, 30);
            dr.Right[3] = T("R4", grips, -0.3f, 0.5f, 40);
            dr.Right[4] = T("R5", grips, -0.4f, 0.2f, 50);
            dr.Left[0] = T("L", wheel, -0.2f, 0.1f, -10);
            dr.Left[1] = T("L2", grips, -0.3f, 0.4f, -20);
            dr.Left[2] = T("L3", wheel, -0.1f, -0.2f, -30);
            dr.Left[3] = T("L4", grips, 0.3f, 0.5f, -40);
            dr.Left[4] = T("L5", grips, 0.4f, 0.2f, -50);
            var body = new SceneObject("Driver", car);
            dr.Anim = body.AddComponent<Animator>();
            var h = dr.Hands = body.AddComponent<hands>();
            (h.rightIkTarget, h.rightIkTarget2, h.rightIkTarget3, h.rightIkTarget4, h.rightIkTarget5) = (dr.Right[0], dr.Right[1], dr.Right[2], dr.Right[3], dr.Right[4]);
            (h.leftIkTarget, h.leftIkTarget2, h.leftIkTarget3, h.leftIkTarget4, h.leftIkTarget5) = (dr.Left[0], dr.Left[1], dr.Left[2], dr.Left[3], dr.Left[4]);
            h.hintLeft = T("HL", body, -0.5f, 0, 0);
            h.hintRight = T("HR", body, 0.5f, 0, 0);
        });
        d = dr;
        return host;
    }

    /// <summary>
    /// The wheel component is disabled, so the angle written here stays until the next call.
    /// </summary>
    private static void Pose(EngineHost host, Driver d, float angle)
    {
        d.Wheel.steerWheelAngle = angle;
        host.Step(1);
    }

    /// <summary>
    /// The positions may differ by rounding only. The rotation overload takes the absolute dot
    /// product because a quaternion and its negative turn the same way.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    private static void Near(Quaternion expected, Quaternion actual) => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    [Fact]
    public void Straight_BothHandsAtTheirStartPoses_Closed()
    {
        using var host = Scene(out var d);
        // Read before the first posed frame, because the live targets are moved from then on and
        // their start pose could no longer be read.
        var r = d.Right[0].Position; var l = d.Left[0].Position;
        Pose(host, d, 0);
        Near(r, d.Right[0].Position);
        Near(l, d.Left[0].Position);
        Assert.False(d.Anim.GetBool("rightOpen"));
        Assert.False(d.Anim.GetBool("leftOpen"));
    }

    [Fact]
    public void At75_RightHandHalfwayToGrip2AndOpen_LeftWristAt35()
    {
        using var host = Scene(out var d);
        var start = d.Right[0].Position;
        Pose(host, d, 75);
        // At 75 degrees the right hand is crossing from its start pose to grip 2, so it is open
        // while the left still holds the wheel.
        Near(Vector3.Lerp(start, d.Right[1].Position, 0.5f), d.Right[0].Position);
        Assert.True(d.Anim.GetBool("rightOpen"));
        Assert.False(d.Anim.GetBool("leftOpen"));
        Assert.Equal(35f, d.Hands.LeftHandAngle, 3);
    }

    [Fact]
    public void At110_RightHandBetweenGrips_At110_01_OnGrip3WithItsOffset()
    {
        using var host = Scene(out var d);
        Pose(host, d, 110);
        // 110 / 30 - 3 is about 0.67, two thirds of the way from grip 2 to grip 3. A hundredth of
        // a degree more ends the blend: the hand sits on grip 3 and closes, and the left one
        // opens.
        Near(Vector3.Lerp(d.Right[1].Position, d.Right[2].Position, 110f / 30 - 3), d.Right[0].Position);
        Assert.True(d.Anim.GetBool("rightOpen"));

        Pose(host, d, 110.01f);
        // Local values can be compared because the live target and grip 3 have the same parent.
        // The extra turn is multiplied on the right, so it acts in the grip's own axes.
        Near(d.Right[2].LocalPosition + new Vector3(0, 0, 0.078f), d.Right[0].LocalPosition);
        Near(d.Right[2].LocalRotation * MathUtil.Euler(-60, 0, 30), d.Right[0].LocalRotation);
        Assert.False(d.Anim.GetBool("rightOpen"));
        Assert.True(d.Anim.GetBool("leftOpen"));
    }

    [Fact]
    public void At110_01_LeftHandJumpsAFifthOfTheWayToGrip4()
    {
        using var host = Scene(out var d);
        // The left wrist is at 60 there: the pose it blends from is its start pose turned by that wrist angle.
        var parent = d.Left[0].Parent!;
        // The start pose shifts along local X by 0.0013 for each degree of wrist angle, which
        // makes 0.078 at 60 degrees.
        var startLocal = d.Left[0].LocalPosition + new Vector3(0.0013f * 60, 0, 0);
        Pose(host, d, 110.01f);
        // Grip 4 hangs under another parent, so the start point is brought into world space before
        // blending. The weight is 110.01 / 50 - 2 = 0.2002, a fifth of the way.
        var from = parent.TransformPoint(startLocal);
        Near(Vector3.Lerp(from, d.Left[3].Position, 110.01f / 50 - 2), d.Left[0].Position);
    }

    [Fact]
    public void BeyondFullLock_IsTreatedAsFullLock()
    {
        using var host = Scene(out var d);
        Pose(host, d, -340);
        Pose(host, d, -340);          // grip 5 is turned after it is used, so it settles on the second frame
        var r = d.Right[0].Position; var l = d.Left[0].Position;
        // -400 lies past the lock at -340, so the angle has to be held there and neither hand may
        // move.
        Pose(host, d, -400);
        Near(r, d.Right[0].Position);
        Near(l, d.Left[0].Position);
    }

    /// <summary>
    /// Between 230 and 260 the wrist unwinds one degree for each degree of steering: 230 - 260 =
    /// -30. Past 260 it is held at 0, so 300 does not give 40.
    /// </summary>
    [Theory]
    [InlineData(230f, -30f)]
    [InlineData(260f, 0f)]
    [InlineData(300f, 0f)]
    public void FarRight_RightWristUnwindsTo0At260(float angle, float wrist)
    {
        using var host = Scene(out var d);
        Pose(host, d, angle);
        Assert.Equal(wrist, d.Hands.RightHandAngle, 3);
    }

    [Fact]
    public void IkPass_PinsHandsToTheLiveTargets_AndElbowsToTheHints()
    {
        using var host = Scene(out var d);
        Pose(host, d, 45);
        // Exact equality needs the IK pass to read the targets after they were moved for this
        // frame's angle. The weight of 1 makes the hand follow its goal fully.
        Assert.Equal(d.Right[0].Position, d.Anim.GetIkPosition(IkGoal.RightHand));
        Assert.Equal(d.Left[0].Rotation, d.Anim.GetIkRotation(IkGoal.LeftHand));
        Assert.Equal(1f, d.Anim.GetIkPositionWeight(IkGoal.LeftHand));
        Assert.Equal(d.Hands.hintLeft!.Position, d.Anim.GetIkHintPosition(IkHint.LeftElbow));
    }

    /// <summary>
    /// The values are given as z, y, x. The hand is about 0.59 and 0.37 from the shoulder, which is
    /// less than 0.3 + 0.32 and more than their difference, so a triangle with both bone lengths
    /// exists in each row.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.1f, 0.3f)]
    [InlineData(0.3f, -0.2f, 0.1f)]
    public void ArmRig_ElbowKeepsBothBoneLengths_AndBendsTowardsTheHint(float gz, float gy, float gx)
    {
        var s = new Vector3(0, 0, 0);
        var g = new Vector3(gx, gy, gz);
        var hint = new Vector3(1, -1, 0);
        var e = ArmRig.SolveElbow(s, g, hint, 0.3f, 0.32f);
        Assert.Equal(0.3f, Vector3.Distance(s, e), 3);
        Assert.Equal(0.32f, Vector3.Distance(e, g), 3);
        var mid = (s + g) / 2;
        // Two bone lengths leave a whole circle of possible elbows; a positive dot product shows
        // that the one chosen lies on the hint's side.
        Assert.True(Vector3.Dot(e - mid, hint - mid) > 0);
    }
}
