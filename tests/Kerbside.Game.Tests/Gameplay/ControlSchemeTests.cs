/*
 * Tests the control scheme switch and the on-screen steering wheel, each in a tiny scene
 * registered as "T" on a bare EngineHost. The scene callback builds the objects and hands them out
 * through captured locals, so those locals are usable only after LoadScene. The first test presses
 * through one whole cycle and checks settings, buttons and log; the second holds a speed and waits
 * for the wheel angle to settle.
 */
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Gameplay;

public class ControlSchemeTests
{
    /// <summary>
    /// The expected indices are those seen after each press, starting from scheme 0: the cycle is
    /// 1, 2, 0, and the auto-race feature inserts 3 before the return to 0.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 1, 2, 0 })]
    [InlineData(true, new[] { 1, 2, 3, 0 })]
    public void ChangeControls_CyclesSchemes_AndLogsEachIndex(bool autoRace, int[] expected)
    {
        using var host = new EngineHost();
        CarControls cc = null!;
        SceneObject race = null!, brake2 = null!;
        host.Runtime.Scenes.Register("T", _ =>
        {
            cc = new SceneObject("Controls").AddComponent<CarControls>();
            race = new SceneObject("Race");
            brake2 = new SceneObject("Brake2");
            // It starts hidden, so finding it active under scheme 3 proves that the switch turned
            // it on.
            brake2.SetActive(false);
            cc.autoRaceFeatureIntegrated = autoRace;
            cc.raceButton = race;
            cc.secondBreakButton = brake2;
        });
        host.LoadScene("T");
        Assert.Same(cc, CarControls.Instance);
        var seen = new List<(int, bool, bool)>();
        // One press per expected index, so the array's length also decides how far the cycle runs.
        foreach (var _ in expected)
        {
            cc.changeControls();
            seen.Add((cc.CurrentControl, VehicleSettings.SteerWithWheel, VehicleSettings.SteerByTilt));
            if (cc.CurrentControl == 3)
            {
                Assert.True(cc.isAutoRace);
                Assert.False(race.ActiveSelf);
                Assert.True(brake2.ActiveSelf);
            }
        }
        Assert.Equal(expected, seen.Select(s => s.Item1));
        Assert.Equal((1, true, false), seen[0]);
        Assert.Equal((2, false, true), seen[1]);
        // Scheme 3 keeps tilt steering on; what sets it apart from scheme 2 is the automatic
        // throttle, checked inside the loop.
        if (autoRace) Assert.Equal((3, false, true), seen[2]);
        Assert.Equal((0, false, false), seen[^1]);
        Assert.False(cc.isAutoRace);
        Assert.True(race.ActiveSelf);
        Assert.Equal(expected.Select(i => "current control : " + i), host.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("current control")));
    }

    /// <summary>
    /// The expected wheel angles stand for steer angles of 32 degrees at rest and 22.4 degrees at
    /// 50 km/h, times ten.
    /// </summary>
    [Theory]
    [InlineData(0f, 320f)]
    [InlineData(50f, 224f)]
    public void SteeringWheel_SettlesAtTenTimesTheSteerAngle(float kmh, float expected)
    {
        using var host = new EngineHost();
        SteeringWheelRotation sw = null!;
        RigidBody rb = null!;
        host.Runtime.Scenes.Register("T", _ =>
        {
            var car = new SceneObject("Car") { Tag = "Player" };
            rb = car.AddComponent<RigidBody>();
            rb.UseGravity = false;                    // rolling on the level at a steady speed
            car.AddComponent<VehicleController>().steerInput = 1f;
            var wheel = new SceneObject("Wheel", car);
            sw = car.AddComponent<SteeringWheelRotation>();
            sw.steerWheel = wheel.Transform;
            sw.RB = rb;
        });
        host.LoadScene("T");
        // Dividing by 3.6 turns km/h into m/s, so 50 becomes about 13.9. With the jitter
        // allowance, that case accepts 203 to 245 degrees.
        rb.Velocity = new System.Numerics.Vector3(0, 0, kmh / 3.6f);
        host.RunFor(20);
        // The jitter grows with speed (up to 0.4 degree per km/h), so only a standing car settles exactly.
        Assert.InRange(sw.steerWheelAngle, expected - 0.4f * kmh - 1f, expected + 0.4f * kmh + 1f);
    }
}
