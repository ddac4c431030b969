using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Tests.Gameplay;

public class FollowCameraTests
{
    private static KerbsideGame FreeRoam()
    {
        var g = KerbsideGame.CreateHeadless();
        g.Prefs.SetInt("SelectedCareer", 0);
        g.LoadScene("Gameplay");
        g.RunFor(1f);
        return g;
    }

    [Fact]
    public void SitsBehindTheCar_AndLooksPastIt()
    {
        using var g = FreeRoam();
        var car = g.FindWithTag("Player")!.Transform;
        var cam = g.FindWithTag("MainCamera")!.Transform;
        var back = cam.Position - car.Position;
        Assert.InRange(Vector3.Dot(back, car.Forward), -9f, -5f);
        Assert.InRange(back.Y, 1.5f, 4f);
        Assert.True(Vector3.Dot(cam.Forward, car.Forward) > 0.9f);
    }

    [Fact]
    public void PullsInBeforeAWall_ButNotForItsOwnCar()
    {
        using var g = FreeRoam();
        var car = g.FindWithTag("Player")!.Transform;
        var cam = g.FindWithTag("MainCamera")!.Transform;
        float free = Vector3.Distance(cam.Position, car.Position);

        var wall = new SceneObject("TestWall");
        wall.Transform.Position = car.Position - car.Forward * 4f + Vector3.UnitY * 2f;
        wall.Transform.Rotation = car.Rotation;
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 6f, 0.5f);
        g.Step(2);
        float walled = Vector3.Distance(cam.Position, car.Position);
        Assert.True(walled < 4f, $"camera {walled} m from the car behind a wall 4 m back");

        wall.Destroy();
        g.RunFor(3f);
        Assert.InRange(Vector3.Distance(cam.Position, car.Position), free - 0.3f, free + 0.3f);
    }

    [Fact]
    public void WhileDrivingAndTurning_FollowsSmoothly_AndStaysBehind()
    {
        using var g = FreeRoam();
        var car = g.FindWithTag("Player")!.Transform;
        var cam = g.FindWithTag("MainCamera")!.Transform;
        g.Input.SetAxis("Vertical", 1f);
        float last = Vector3.Distance(cam.Position, car.Position), worstJump = 0f, lastStep = 0f, worstJerk = 0f;
        var lastPos = cam.Position;
        for (int f = 0; f < 300; f++)
        {
            if (f == 150) g.Input.SetAxis("Horizontal", 0.6f);
            g.Step(1);
            float d = Vector3.Distance(cam.Position, car.Position);
            worstJump = MathF.Max(worstJump, MathF.Abs(d - last));
            last = d;
            // The camera's own motion changes gently from frame to frame (no shaking).
            float step = Vector3.Distance(cam.Position, lastPos);
            if (f > 0) worstJerk = MathF.Max(worstJerk, MathF.Abs(step - lastStep));
            lastStep = step;
            lastPos = cam.Position;
            Assert.True(Vector3.Dot(car.Position - cam.Position, car.Forward) > 2f, $"frame {f}: camera not behind the car");
        }
        Assert.True(worstJump < 0.03f, $"camera distance jumped {worstJump} m in a frame");
        Assert.True(worstJerk < 0.01f, $"camera speed changed by {worstJerk} m per frame");
    }
}
