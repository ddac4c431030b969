/*
 * Drives a car rig in a test host and checks its torque, brakes, brake light, camera views and
 * wheel models. Each test builds its own host through KitFixture, sets the rig's velocity feed,
 * the input or a wheel where it needs to, steps some frames and then reads the state. Speed is fed
 * in rather than reached by driving, so the expected numbers follow from the inputs alone.
 */
using System.Numerics;
using Kerbside.Engine.Input;

namespace Kerbside.Game.Tests.CarKit;

public class CarDrivingTests
{
    [Theory]
    [InlineData(30f, -1f, -180f)]    // no reverse torque above 20 km/h; the drag still pulls
    [InlineData(15f, -1f, -1045f)]   // reversing torque plus the drag
    [InlineData(50f, 0f, -500f)]     // coasting: drag only
    public void Torque_FollowsThrottleLessDrag(float kmh, float axis, float expected)
    {
        // Filled by the callback that Host is given, so it can be read only once Host has
        // returned.
        KitFixture.Rig rig = null!;
        using var host = KitFixture.Host(w => { rig = KitFixture.CarRig(w); KitFixture.MainCamera(w); });
        rig.Feed.Velocity = KitFixture.Kmh(kmh);
        host.Input.SetAxis("Vertical", axis);
        host.Step(3);
        // Drag is 0.2 times the square of the speed in km/h: 180 at 30, 500 at 50, and 45 at 15,
        // which joins the 1000 of reverse torque to make -1045.
        Assert.Equal(expected, rig.Car.torque, 2);
        Assert.Equal(expected, rig.Wheels[3].MotorTorque, 2);
        Assert.Equal(expected, rig.Wheels[2].MotorTorque, 2);
        Assert.Equal(0f, rig.Wheels[0].MotorTorque);
        Assert.False(rig.Car.braked);
        // The light's tint shows the brake state: alpha 0.5 when released, 1 when braked.
        Assert.Equal(0.5f, rig.Light.GetColor("_TintColor").A);
        KitFixture.NoErrors(host);
    }

    [Fact]
    public void StandingCar_HoldsWithTheBrake_UntilTheSmallestThrottle()
    {
        KitFixture.Rig rig = null!;
        using var host = KitFixture.Host(w => { rig = KitFixture.CarRig(w); KitFixture.MainCamera(w); });
        // At 0.9 km/h with no throttle the car counts as standing and brakes by itself.
        rig.Feed.Velocity = KitFixture.Kmh(0.9f);
        host.Step(2);
        Assert.True(rig.Car.braked);
        Assert.Equal(1000f, rig.Wheels[2].BrakeTorque);
        Assert.Equal(1000f, rig.Wheels[3].BrakeTorque);
        Assert.Equal(0f, rig.Wheels[0].BrakeTorque);      // two-wheel drive: the front wheels do not hold
        Assert.Equal(1f, rig.Light.GetColor("_TintColor").A);

        // The fed speed stays at 0.9 km/h, so the release comes from the throttle alone.
        host.Input.SetAxis("Vertical", 0.01f);
        host.Step(2);
        Assert.False(rig.Car.braked);
        Assert.All(rig.Wheels, w => Assert.Equal(0f, w.BrakeTorque));
        Assert.Equal(0.5f, rig.Light.GetColor("_TintColor").A);
    }

    [Fact]
    public void HandBrake_AtSpeed_BrakesAllFourWithFourWheelDrive()
    {
        KitFixture.Rig rig = null!;
        using var host = KitFixture.Host(w => { rig = KitFixture.CarRig(w, fourWheelDrive: true); KitFixture.MainCamera(w); });
        rig.Feed.Velocity = KitFixture.Kmh(80);
        // Full throttle stays on under the hand brake, to show that braking does not clear the
        // torque.
        host.Input.SetAxis("Vertical", 1);
        host.Input.HoldKey(Key.Space);
        host.Step(2);
        Assert.True(rig.Car.braked);
        // 1000 less a drag of 1280 leaves -280.
        Assert.All(rig.Wheels, w => Assert.Equal(1000f, w.BrakeTorque));
        // The drive step still writes its torque after the brake step of the frame.
        Assert.Equal(1000f - 0.2f * 80 * 80, rig.Car.torque, 1);
    }

    [Fact]
    public void KeyC_CyclesViews_HandsOnlyInTheCockpit_MainCameraFollowsIt()
    {
        KitFixture.Rig rig = null!;
        SceneObject cam = null!;
        using var host = KitFixture.Host(w => { rig = KitFixture.CarRig(w); cam = KitFixture.MainCamera(w); });
        host.Step(1);
        // The first view is active from the start, with the hands hidden.
        Assert.True(rig.Cams[0].ActiveSelf);
        Assert.False(rig.Cams[1].ActiveSelf || rig.Cams[2].ActiveSelf || rig.Hands.ActiveSelf);

        host.Input.PressKey(Key.C);
        host.Step(1);
        Assert.Equal(new[] { false, true, false }, rig.Cams.Select(c => c.ActiveSelf));
        Assert.True(rig.Hands.ActiveSelf);
        Assert.Equal(rig.Cams[1].Transform.Position, cam.Transform.Position);

        host.Step(1);                  // a key must come up before it can go down again
        host.Input.PressKey(Key.C);
        host.Step(1);
        Assert.Equal(new[] { false, false, true }, rig.Cams.Select(c => c.ActiveSelf));
        Assert.False(rig.Hands.ActiveSelf);

        // The third press wraps round from the last view to the first.
        host.Step(1);
        host.Input.PressKey(Key.C);
        host.Step(1);
        Assert.Equal(new[] { true, false, false }, rig.Cams.Select(c => c.ActiveSelf));
    }

    [Fact]
    public void NoMainCamera_IsReportedEveryFrame()
    {
        // The rig is built without the main camera that the other tests here add.
        using var host = KitFixture.Host(w => KitFixture.CarRig(w));
        host.Step(3);
        // Three frames must give at least three lines, so a warning logged just once would fail.
        // The text is matched whole, with its trailing space.
        Assert.True(host.Log.Lines.Count(l => l.Text == "please add a camera to the scene with tag 'MainCamera' ") >= 3);
    }

    [Fact]
    public void WheelModels_SitOnTheirCollidersPose()
    {
        KitFixture.Rig rig = null!;
        using var host = KitFixture.Host(w => { rig = KitFixture.CarRig(w); KitFixture.MainCamera(w); });
        // Steering turns the wheel away from its rest pose, so a model that never followed its
        // collider would be caught.
        rig.Wheels[0].SteerAngle = 20;
        host.Step(2);
        rig.Wheels[0].GetWorldPose(out var p, out var q);
        Assert.Equal(p, rig.Car.wheelFL!.Transform.Position);
        // The dot product is the cosine of half the angle between the rotations, so 0.9999 allows
        // about 1.6 degrees. The opposite-signed quaternion, though the same rotation, would fail.
        Assert.True(Quaternion.Dot(q, rig.Car.wheelFL.Transform.Rotation) > 0.9999f);
    }
}
