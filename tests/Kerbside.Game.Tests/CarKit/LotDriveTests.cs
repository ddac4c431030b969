/*
 * Drives the kit car on the real physics in a headless game and checks what a player would notice:
 * speed, gears, steering, skid marks, crash sounds and the chase camera. The driving tests start
 * from Lot, which hands over a car at rest, then set input axes or hold keys and let game time run
 * before they read the body's state. Order matters within a test, since each phase begins with the
 * speed and heading the last one left. The camera test needs no driving and builds its own small
 * scene.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Content;
using Kerbside.Game.Scenes;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.CarKit;

/// <summary>The kit car driven with the keyboard in the test-drive lot, on the real physics.</summary>
public class LotDriveTests
{
    /// <summary>
    /// Loads the scene and waits up to 5 s for the car, which need not exist as soon as LoadScene
    /// returns. The caller owns the game and must dispose it.
    /// </summary>
    private static KerbsideGame Lot(out car kit, out RigidBody body)
    {
        var game = KerbsideGame.CreateHeadless();
        game.LoadScene("ModeSelection");
        Assert.True(game.RunUntil(() => game.Runtime.FindComponent<car>() != null, 5));
        kit = game.Runtime.FindComponent<car>()!;
        body = kit.GetComponent<RigidBody>()!;
        game.RunFor(0.5f); // settle on the springs
        return game;
    }

    private static float Kmh(RigidBody b) => b.Velocity.Length() * 3.6f;
    private static float Yaw(RigidBody b) => MathUtil.ToEuler(b.Transform.Rotation).Y;
    /// <summary>
    /// Signed turn in degrees, folded into -180 up to but not including 180, so that crossing the
    /// yaw's wrap does not look like a full circle. From 170 to -170: -340 + 540 = 200, less 180
    /// gives 20.
    /// </summary>
    private static float Turn(float from, float to) => ((to - from) % 360 + 540) % 360 - 180;
    private static int Marks(KerbsideGame g) => g.Runtime.FindComponents<GroundMark>().Count;

    [Fact]
    public void FullThrottle_Accelerates_ShiftsUp_SteersRound_AndTheHandBrakeStopsIt()
    {
        using var game = Lot(out var kit, out var body);
        var gears = kit.GetComponent<GearBox>()!;
        Assert.True(kit.braked);                                   // standing, no input: held
        float startZ = body.Transform.Position.Z;

        game.Input.SetAxis("Vertical", 1);
        game.RunFor(1.5f);
        // Kept as a baseline: the car must gain 15 km/h more in the next 2.5 s, so one that stalls
        // after a good start fails.
        float early = Kmh(body);
        int firstGear = gears.CurrentGear;
        game.RunFor(2.5f);
        Assert.True(early > 8 && Kmh(body) > early + 15, $"{early} then {Kmh(body)} km/h");
        Assert.True(gears.CurrentGear > firstGear, $"still in gear {gears.CurrentGear}");
        Assert.True(body.Transform.Position.Z > startZ + 15);
        Assert.True(Math.Abs(body.Transform.Position.X) < 0.3f, "full throttle alone pulls the car sideways");

        // Steering at speed turns the car the way the keys say (positive yaw: to the right).
        game.Input.SetAxis("Vertical", 0.3f);
        // Some throttle stays on, so the car is still driven while it steers.
        game.Input.SetAxis("Horizontal", 1);
        float yaw0 = Yaw(body);
        game.RunFor(1f);
        float turned = Turn(yaw0, Yaw(body));
        Assert.True(turned > 30, $"turned {turned} degrees");
        Assert.True(body.Transform.Position.X > 0.5f);

        game.Input.SetAxis("Horizontal", 0);
        game.Input.SetAxis("Vertical", 0);
        game.Input.HoldKey(Key.Space);
        Assert.True(game.RunUntil(() => Kmh(body) < 1, 5), $"still {Kmh(body)} km/h under the hand brake");
        Assert.True(kit.braked);
        Assert.True(body.Transform.Position.Y is > -0.2f and < 0.6f, "left the ground");
    }

    [Fact]
    public void HandBrakeTurn_SwingsTheTail_LaysMarksOnTheGround_ThatVanishAfterFiveSeconds()
    {
        using var game = Lot(out var kit, out var body);
        game.Input.SetAxis("Vertical", 1);
        game.RunFor(3f);
        Assert.True(Kmh(body) > 25);
        Assert.True(Marks(game) > 0, "pulling away at full throttle leaves no chirp");

        game.Input.SetAxis("Vertical", 0);
        game.Input.SetAxis("Horizontal", 1);
        game.Input.HoldKey(Key.Space);
        float yaw0 = Yaw(body);
        var rear = kit.WheelRearLeft!.GetComponent<skidMarks>()!;
        bool rearSlid = false;
        // Gathers the skid flag at each check with |=, because a wheel that slid early on need not
        // be skidding once the car is below 1 km/h.
        Assert.True(game.RunUntil(() => { rearSlid |= rear.skid; return Kmh(body) < 1; }, 6));
        // Turn folds the swing into half a circle, so 200 degrees counts as 160, and a spin of 350
        // would count as 10 and fail.
        Assert.True(Math.Abs(Turn(yaw0, Yaw(body))) > 90, "the tail did not come round");
        Assert.True(rearSlid, "the rear wheels never skidded");

        var marks = game.Runtime.FindComponents<GroundMark>();
        Assert.True(marks.Count > 60, $"{marks.Count} marks");
        // Every mark lies just above the lot's surface (top at 0.1 m), neither buried nor floating.
        Assert.All(marks, m => Assert.InRange(m.C.Y, 0.1f + 0.002f, 0.1f + 0.05f));
        Assert.All(marks, m => Assert.Equal("Mark", m.SceneObject.Name));

        game.Input.ReleaseKey(Key.Space);
        game.Input.SetAxis("Horizontal", 0);
        // With the brake off, the steering centred and the car almost at rest, no new marks are
        // expected, so 5.1 s outlasts the 5 s life of the last one.
        game.RunFor(5.1f);
        Assert.Equal(0, Marks(game));
    }

    [Fact]
    public void IntoTheLotWall_PlaysACrashThroughTheCollisionsGroup()
    {
        using var game = Lot(out var kit, out var body);
        var crash = kit.GetComponent<collisionSound>()!;
        game.Input.SetAxis("Vertical", 1);
        bool crashed = false;
        // Stops at the first check that finds the source playing, so the position and clip read
        // below belong to that moment.
        Assert.True(game.RunUntil(() => crashed = crash.Source!.IsPlaying, 10), "no crash heard");
        Assert.True(body.Transform.Position.Z > ModeSelectionScene.LotSize / 2 - 4, "a crash before the wall");
        Assert.Contains(crash.Source!.Clip, CarSounds.CrashMediumSet.Concat(CarSounds.CrashHeavySet));
        Assert.Equal("collisions", crash.Source.Output!.Name);
    }

    [Fact]
    public void ChaseCamera_LooksPastTheCarItself_ButAWallPullsItIn()
    {
        // Without a wall the camera must sit 7.5 behind the car, although the car's own colliders
        // are close to its line of sight. The wall is 0.4 thick and centred at Z -4, so its near
        // face is at -3.8, and the camera must stop between there and -3.5.
        foreach (bool wall in new[] { false, true })
        {
            SceneObject root = null!;
            using var host = KitFixture.Host(w =>
            {
                VehicleBuilder.Ground(200f).SetParent(w);
                root = KitCarBuilder.Build(0, new Vector3(0, 0.4f, 0), Quaternion.Identity, w);
                if (wall)
                {
                    var o = new SceneObject("Wall", w);
                    o.Transform.Position = new Vector3(0, 1, -4);
                    o.AddComponent<BoxCollider>().Size = new Vector3(10, 2, 0.4f);
                }
            });
            host.Step(30);
            var cam = host.FindWithTag(Camera.MainTag)!.Transform.Position;
            if (wall) Assert.InRange(cam.Z, -3.8f, -3.5f);          // just short of the wall's face, on the car's side
            else Assert.Equal(-7.5f, cam.Z - root.Transform.Position.Z, 1);
        }
    }
}
