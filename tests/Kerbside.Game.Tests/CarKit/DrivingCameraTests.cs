/*
 * Runs the chase camera, the orbit camera and the help box in small scenes and reads back
 * positions, angles and GUI commands. Chase and Orbit each build a car rig, add the camera
 * component to its first view object and hand the parts to the test. A test then sets the car's
 * velocity through the rig's feeder, or an input axis or key on the host, steps some frames and
 * asserts. Most of the values are smoothed over time, so the step counts are part of each check: a
 * few frames catch a value under way, sixty or more let it settle.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Cameras;

namespace Kerbside.Game.Tests.CarKit;

public class DrivingCameraTests
{
    /// <summary>
    /// A lambda cannot capture out parameters, so the scene callback fills locals that are copied
    /// out once KitFixture.Host has loaded the scene and returned. With withCamera false, cam comes
    /// back null and must not be used.
    /// </summary>
    private static EngineHost Chase(out KitFixture.Rig rig, out Camera cam, bool withCamera = true)
    {
        KitFixture.Rig r = null!;
        Camera c = null!;
        var host = KitFixture.Host(w =>
        {
            r = KitFixture.CarRig(w);
            var cc = r.Cams[0].AddComponent<carCamera>();
            cc.car1 = r.Car;
            cc.target = r.Root.Transform;
            if (withCamera) c = KitFixture.MainCamera(w).GetComponent<Camera>()!;
        });
        rig = r;
        cam = c;
        return host;
    }

    /// <summary>
    /// The point the chase distance is measured from: one unit above the car's root along world up,
    /// whatever way the car is turned.
    /// </summary>
    private static Vector3 Pivot(KitFixture.Rig rig) => rig.Root.Transform.Position + new Vector3(0, 1, 0);

    /// <summary>
    /// The rows fit a field of view of 40 + 25f and a distance of 7.5 - f, with f = speed / 60 held
    /// between 0.01 and 1. Speed 30 gives f = 0.5, so 52.5 and 7; speed 90 is held at 1 and matches
    /// the row for 60.
    /// </summary>
    [Theory]
    [InlineData(0f, 40.25f, 7.49f)]      // stopped after driving: the camera stays behind the last direction
    [InlineData(30f, 52.5f, 7f)]
    [InlineData(60f, 65f, 6.5f)]
    [InlineData(90f, 65f, 6.5f)]
    public void Chase_WiderAndCloserWithSpeed(float speed, float fov, float distance)
    {
        using var host = Chase(out var rig, out var cam);
        // Driving along +Z for 120 steps first gives the camera a direction of travel and time to
        // settle behind it. The row with speed 0 depends on this, as a stopped car has no
        // direction of its own to offer.
        rig.Feed.Velocity = new Vector3(0, 0, 10);
        host.Step(120);
        rig.Feed.Velocity = new Vector3(0, 0, speed);
        host.Step(3);
        Assert.Equal(fov, cam.FieldOfView, 2);
        var offset = cam.Transform.Position - Pivot(rig);
        Assert.Equal(distance, offset.Length(), 2);
        // Nearly the whole offset must lie along -Z: 0.99 of its length leaves room for about 8
        // degrees of swing.
        Assert.True(offset.Z < -distance * 0.99f);                       // behind the car
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.UnitZ) > 0.99f);
    }

    [Fact]
    public void Chase_CarThatNeverMoved_SitsBehindItsNose()
    {
        using var host = Chase(out var rig, out var cam);
        host.Step(5);
        // No direction of travel yet: the camera takes the car's own backward direction, not the pivot inside the car.
        var pivot = Pivot(rig);
        // The camera sits level with the pivot, so the whole distance shows up in Z on the next
        // line.
        Assert.Equal(pivot.Y, cam.Transform.Position.Y, 3);
        Assert.True(cam.Transform.Position.Z < pivot.Z - 6, $"camera at {cam.Transform.Position}, pivot {pivot}");
        KitFixture.NoErrors(host);
    }

    [Fact]
    public void Chase_Reversing_SwingsTheCameraToTheFront()
    {
        using var host = Chase(out var rig, out var cam);
        // The car's nose still points along +Z while it moves along -Z, so this tells a camera
        // that follows travel from one that follows the nose. The 180 steps give it time to swing
        // half a turn.
        rig.Feed.Velocity = new Vector3(0, 0, -5);
        host.Step(180);
        Assert.True(cam.Transform.Position.Z > Pivot(rig).Z + 6);
    }

    [Fact]
    public void Chase_NoMainCamera_IsReportedEveryFrame()
    {
        using var host = Chase(out _, out _, withCamera: false);
        // Lines logged while the scene loaded are counted first and subtracted, so only the four
        // stepped frames matter. The text must match to the letter, including its trailing space.
        long before = host.Log.Lines.Count(l => l.Text == "please add a camera to the scene with tag 'MainCamera' ");
        host.Step(4);
        long after = host.Log.Lines.Count(l => l.Text == "please add a camera to the scene with tag 'MainCamera' ");
        Assert.True(after - before >= 4);
    }

    /// <summary>
    /// The start angles are put on the view object before cameraControl is added, so they are in
    /// place whenever the component reads them.
    /// </summary>
    private static EngineHost Orbit(out cameraControl oc, out Camera cam, float startPitch = 20, float startYaw = 30)
    {
        cameraControl o = null!;
        Camera c = null!;
        var host = KitFixture.Host(w =>
        {
            var rig = KitFixture.CarRig(w);
            rig.Cams[0].Transform.Rotation = MathUtil.Euler(startPitch, startYaw, 0);
            o = rig.Cams[0].AddComponent<cameraControl>();
            o.car1 = rig.Car;
            o.target = rig.Root.Transform;
            o.xSpeed = 5;
            o.ySpeed = 5;
            o.zoomSpeed = 1;
            c = KitFixture.MainCamera(w).GetComponent<Camera>()!;
        });
        oc = o;
        cam = c;
        return host;
    }

    [Fact]
    public void Orbit_SwingsFromZeroToTheStartAngles_WithinAFewSmoothTimes()
    {
        using var host = Orbit(out var oc, out var cam);
        host.Step(2);
        // X carries yaw and Y carries pitch, so the goals are 30 for TempX and 20 for TempY, the
        // reverse of the argument order in Orbit. After two frames both must still be short of
        // them.
        Assert.True(oc.Angles.TempX < 30 && oc.Angles.TempY < 20);
        host.Step(60);
        Assert.Equal(30f, oc.Angles.TempX, 1);
        Assert.Equal(20f, oc.Angles.TempY, 1);
        Assert.Equal(5f, Vector3.Distance(cam.Transform.Position, oc.target!.Position), 3);
    }

    [Fact]
    public void Orbit_PitchGoalHeldBetweenItsLimits()
    {
        using var host = Orbit(out var oc, out _);
        // The axis is inverted: -1 raises the pitch goal. Sixty frames are enough to run from 20
        // into the upper limit and later from 80 down to the lower one. Angles.Y is the goal and
        // not the smoothed value, so it can be compared exactly.
        host.Input.SetAxis("Mouse Y", -1);     // pitch up hard
        host.Step(60);
        Assert.Equal(80f, oc.Angles.Y);
        host.Input.SetAxis("Mouse Y", 1);
        host.Step(60);
        Assert.Equal(-20f, oc.Angles.Y);
    }

    [Fact]
    public void Orbit_ZoomStopsAtItsLimits_NeverNegative()
    {
        using var host = Orbit(out var oc, out var cam);
        host.Input.SetAxis("Mouse ScrollWheel", 1);
        host.Step(60);
        Assert.Equal(oc.minDistance, oc.Distance);
        // The dot product is positive only while the car lies in front of the camera, which would
        // fail if zooming carried the camera through its target.
        Assert.True(Vector3.Dot(cam.Transform.Forward, oc.target!.Position - cam.Transform.Position) > 0);   // still looks at the car
        host.Input.SetAxis("Mouse ScrollWheel", -1);
        host.Step(120);
        Assert.Equal(oc.maxDistance, oc.Distance);
    }

    [Fact]
    public void Orbit_UncontrolledCar_NeitherReadsInputNorMoves()
    {
        using var host = Orbit(out var oc, out var cam);
        host.Step(30);
        // The position must match exactly, so losing control has to stop the smoothing as well as
        // the input. The yaw goal stays at its start value of 30 although the mouse axis is held
        // at 1.
        oc.car1!.controlled = false;
        var pos = cam.Transform.Position;
        host.Input.SetAxis("Mouse X", 1);
        host.Step(10);
        Assert.Equal(pos, cam.Transform.Position);
        Assert.Equal(30f, oc.Angles.X);
    }

    [Fact]
    public void Damp_SettlesOnTheGoal_WithoutOvershoot()
    {
        // Damp keeps its rate of change in v between calls, so the same variable must be passed
        // each time. Sixty steps of 1/60 make one second, ten times the 0.1 given as smoothing
        // time, and the bound is checked on each step to catch a brief overshoot.
        float v = 0, x = 0;
        for (int k = 0; k < 60; k++)
        {
            x = cameraControl.Damp(x, 10, ref v, 0.1f, 1 / 60f);
            Assert.True(x <= 10);
        }
        Assert.Equal(10f, x, 2);
    }

    [Fact]
    public void Help_ShowsItsBox_AndHTogglesIt()
    {
        using var host = KitFixture.Host(w => new SceneObject("Help", w).AddComponent<help>());
        host.Step(1);
        var box = Assert.Single(host.Runtime.Gui.Commands);
        Assert.Equal(new Rect(0, 0, 210, 100), box.Rect);
        // It tells a player the keys, as bound now.
        Assert.Equal("Up / Down  gas / brake\nLeft / Right  steer\nSpace  handbrake\nC  change camera\nH  hide this help", box.Text);
        // The box names the first positive key of the axis, so a key inserted at index 0 has to
        // appear on the next frame without rebuilding the scene.
        host.Input.Bindings.Axes["Vertical"].Positive.Insert(0, Key.I);
        host.Step(1);
        Assert.StartsWith("I / Down", Assert.Single(host.Runtime.Gui.Commands).Text);

        host.Input.PressKey(Key.H);
        host.Step(1);
        Assert.Empty(host.Runtime.Gui.Commands);
        // A frame without a press separates the two presses, so the second one counts as a new
        // one.
        host.Step(1);
        host.Input.PressKey(Key.H);
        host.Step(1);
        Assert.Single(host.Runtime.Gui.Commands);
    }

    [Fact]
    public void Help_OnePressTogglesOnce_EvenWhenAFrameRunsSeveralPhysicsSteps()
    {
        using var host = KitFixture.Host(w => new SceneObject("Help", w).AddComponent<help>());
        // The box is visible from the first frame, so a single press has to hide it.
        host.Step(1);
        host.FrameLength = 3f / 60f;           // a slow frame: three physics steps
        host.Input.PressKey(Key.H);
        host.Step(1);
        Assert.Empty(host.Runtime.Gui.Commands);
    }
}
