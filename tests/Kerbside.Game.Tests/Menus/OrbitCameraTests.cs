/*
 * Runs the two orbiting cameras in a bare engine host, without the game. Rig registers a
 * one-object scene, loads it and hands back the host, camera and target; the tests then drive
 * input, step a fixed number of frames and compare the camera's pose.
 */
using System.Numerics;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.UI;
using Kerbside.Game.Cameras;

namespace Kerbside.Game.Tests.Menus;

public class OrbitCameraTests
{
    /// <summary>
    /// The locals are filled by the scene callback during LoadScene, hence the null-forgiving
    /// return. The optional setup runs inside that callback, before the first step. The caller must
    /// dispose the host.
    /// </summary>
    private static (EngineHost Host, T Cam, SceneObject Target) Rig<T>(Action<T, SceneObject>? setup = null) where T : Component, new()
    {
        T? cam = null; SceneObject? target = null;
        var host = new EngineHost();
        host.Runtime.Scenes.Register("T", _ =>
        {
            target = new SceneObject("Target");
            var o = new SceneObject("Cam");
            o.Transform.Position = new Vector3(0, 2, -6);
            cam = o.AddComponent<T>();
            setup?.Invoke(cam, target);
        });
        host.LoadScene("T");
        return (host, cam!, target!);
    }

    [Fact]
    public void CameraOrbit_PitchStaysInLimits_AndThePointerOverUiFreezesIt()
    {
        var (host, cam, _) = Rig<CameraOrbit>((c, t) => c.target = t.Transform);
        // The deconstructed tuple cannot itself be a using declaration, so this alias disposes the
        // host.
        using var _h = host;
        host.Input.HoldMouse(Kerbside.Engine.Input.MouseButton.Left);
        host.Input.SetAxis("Mouse Y", -1f);
        host.Step(200);
        var e = cam.Transform.EulerAngles;
        // Brings an angle above 180 into the signed range before comparing, so 350 reads as -10.
        float pitch = e.X > 180 ? e.X - 360 : e.X;
        Assert.Equal(80f, pitch, 1);

        // A button under the pointer: the camera does not move at all.
        var canvas = new SceneObject("C");
        canvas.AddComponent<Canvas>();
        var b = new SceneObject("B", canvas);
        b.AddComponent<UiRect>().Stretch();
        b.AddComponent<ImageWidget>();
        b.AddComponent<Button>();
        // The left button is still held from the first half, so only the stretched UI button under
        // the pointer can keep the camera still.
        host.Input.SetMousePosition(new Vector2(640, 360));
        host.Step(2);
        var pose = cam.Transform.Position;
        host.Input.SetAxis("Mouse X", 1f);
        host.Step(20);
        Assert.Equal(pose, cam.Transform.Position);
    }

    [Fact]
    public void CameraRotate_CirclesWhenIdle_AndCreatesItsCentre()
    {
        var (host, cam, _) = Rig<CameraRotate>();
        using var _h = host;
        Assert.NotNull(host.Find("Cam Target"));
        var start = cam.Transform.Position;
        host.Step(45);
        Assert.Equal(start.X, cam.Transform.Position.X, 3);     // idle, not yet circling
        host.Step(200);
        Assert.NotEqual(start.X, cam.Transform.Position.X, 2);  // circling has begun
    }
}
