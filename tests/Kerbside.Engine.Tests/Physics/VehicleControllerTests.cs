/*
 * Drives cars made by VehicleBuilder over flat ground and checks how they rest, corner, repeat a
 * run and take their steering input. Drive gives most tests a host with one car; the test about
 * wheel order builds its own scene with two. Input is set on the host and takes effect as the host
 * steps, so each check comes after a number of steps or a stretch of simulated time. Flat and
 * Delta turn velocities and headings into angles that can be compared.
 */
using System.Numerics;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Engine.Tests.Physics;

public class VehicleControllerTests
{
    /// <summary>
    /// The host is handed over undisposed, so each caller must dispose it, which the tests do with
    /// a using on a discard-like name.
    /// </summary>
    private static (EngineHost Host, VehicleController Car) Drive()
    {
        // Assigned inside the scene callback, so the car exists only once that callback has run.
        VehicleController car = null!;
        var host = PhysicsFixture.Scene(() =>
        {
            VehicleBuilder.Ground(3000f);
            car = VehicleBuilder.Build("Car", Vector3.Zero);
        });
        return (host, car);
    }

    [Fact]
    public void CarOnFlatGround_WithNoInput_StaysPut()
    {
        var (host, car) = Drive();
        using var _ = host;
        // Lets the car settle on its springs first, so that the drop after being placed does not
        // count as drift.
        host.RunFor(1f);
        var start = car.Transform.Position;
        host.RunFor(10f);
        var end = car.Transform.Position;
        Assert.True(Vector3.Distance(start, end) < 0.03f, $"moved {Vector3.Distance(start, end):0.000} m");
        Assert.InRange(end.Y, VehicleBuilder.RideHeight(0.31f) - 0.05f, VehicleBuilder.RideHeight(0.31f) + 0.05f);
        Assert.All(new[] { car.wheelFL!, car.wheelFR!, car.wheelRL!, car.wheelRR! }, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void SameInputs_GiveTheSameTrajectory()
    {
        // Each run builds its own host and car, and samples every 20th of 240 steps, which gives
        // 12 positions. Steering starts at step 120, so both straight and curved driving are
        // covered.
        static List<Vector3> Run()
        {
            var (host, car) = Drive();
            using var _ = host;
            var track = new List<Vector3>();
            host.Input.SetAxis("Vertical", 1f);
            for (int i = 0; i < 240; i++)
            {
                if (i == 120) host.Input.SetAxis("Horizontal", -1f);
                host.Step();
                if (i % 20 == 0) track.Add(car.Transform.Position);
            }
            return track;
        }
        var a = Run();
        var b = Run();
        // Compared without a tolerance: the runs must agree exactly, not just closely.
        Assert.Equal(a, b);
        Assert.True(a[^1].Length() > 10f, "the car drove somewhere");
    }

    [Fact]
    public void WheelsSwitchedOnInAnyOrder_DriveEachCarTheSame()
    {
        // Two cars side by side; all eight wheels are switched off and on again, either car by car or one wheel of
        // each car in turn. Each car must get back exactly its own four wheels, so both drives match to the bit.
        static (Vector3, Vector3) Run(bool interleaved)
        {
            VehicleController a = null!, b = null!;
            using var host = PhysicsFixture.Scene(() =>
            {
                VehicleBuilder.Ground(3000f);
                a = VehicleBuilder.Build("A", Vector3.Zero);
                b = VehicleBuilder.Build("B", new Vector3(6f, 0f, 0f));
            });
            WheelCollider[] Wheels(VehicleController c) => [c.wheelFL!, c.wheelFR!, c.wheelRL!, c.wheelRR!];
            var wa = Wheels(a); var wb = Wheels(b);
            // All eight go off before any comes back, so the order of switching on alone decides
            // the order in which the wheels return.
            foreach (var w in wa.Concat(wb)) w.SceneObject.SetActive(false);
            // Interleaved gives A's front left, B's front left, A's front right and so on;
            // otherwise all four of A's come before B's.
            var order = interleaved ? wa.Zip(wb).SelectMany(p => new[] { p.First, p.Second }) : wa.Concat(wb);
            foreach (var w in order) w.SceneObject.SetActive(true);
            host.Input.SetAxis("Vertical", 1f);
            for (int i = 0; i < 180; i++)
            {
                if (i == 90) host.Input.SetAxis("Horizontal", 0.7f);
                host.Step();
            }
            Assert.All(wa.Concat(wb), w => Assert.True(w.IsGrounded));
            return (a.Transform.Position, b.Transform.Position);
        }
        var byCar = Run(interleaved: false);
        var byTurns = Run(interleaved: true);
        Assert.Equal(byCar, byTurns);
        // B starts at x = 6, so its distance is taken from there. Two parked cars would match as
        // well, hence the check that both moved.
        Assert.True(byCar.Item1.Length() > 10f && Vector3.Distance(byCar.Item2, new Vector3(6f, 0f, 0f)) > 10f, "both cars drove");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void KeyboardDriver_TakesACornerAt40_WithoutSpinning(bool throttleHeld)
    {
        var (host, car) = Drive();
        using var _ = host;
        host.RunFor(0.5f);
        host.Input.HoldKey(Key.W);
        host.Input.SetAxis("Vertical", 1f);
        // RunUntil tells whether the speed was reached within its 15 seconds; a car that never got
        // there would make the cornering below meaningless.
        Assert.True(host.RunUntil(() => car.speed >= 40f, 15f));
        if (!throttleHeld) host.Input.SetAxis("Vertical", 0f);
        host.Input.SetAxis("Horizontal", 1f);
        float heading0 = car.Transform.EulerAngles.Y;
        float worstSlip = 0f;
        // The condition also does the measuring: it records the largest angle between travel and
        // heading whenever it is evaluated, until the car has turned 90 degrees or 8 seconds are
        // up.
        bool turned = host.RunUntil(() =>
        {
            var v = car.GetComponent<RigidBody>()!.Velocity;
            // At a crawl the direction of the velocity says little, so speeds of 2 or less are
            // left out.
            if (v.Length() > 2f) worstSlip = MathF.Max(worstSlip, MathUtil.Angle(Flat(v), Flat(car.Transform.Forward)));
            return MathF.Abs(Delta(heading0, car.Transform.EulerAngles.Y)) >= 90f;
        }, 8f);
        host.Input.SetAxis("Horizontal", 0f);
        host.RunFor(2f);
        var vAfter = car.GetComponent<RigidBody>()!.Velocity;
        Assert.True(turned, "the car turned a right angle");
        Assert.True(worstSlip < 15f, $"the car slid {worstSlip:0.0} degrees off its heading");
        Assert.True(MathUtil.Angle(Flat(vAfter), Flat(car.Transform.Forward)) < 5f, "after letting go the car runs straight");
        Assert.True(car.Transform.Up.Y > 0.95f, "the car stayed upright");
    }

    [Fact]
    public void SteerSource_FollowsTheGlobalSettings()
    {
        var (host, car) = Drive();
        using var _ = host;
        // Stays at 0.5 throughout; it must show up in steerInput while SteerWithWheel is on.
        car.uiSteerInput = 0.5f;
        // These settings belong to no single car, so the test switches off each one it switched
        // on.
        VehicleSettings.SteerWithWheel = true;
        host.Step(2);
        Assert.Equal(0.5f, car.steerInput, 3);
        VehicleSettings.SteerWithWheel = false;
        VehicleSettings.SteerByTilt = true;
        host.Input.SetTilt(new Vector3(-2f, 0, 0));
        host.Step(2);
        Assert.Equal(-1f, car.steerInput, 3);
        // Keys steer in every scheme: held, they take over from the tilt, ramping in.
        host.Input.SetAxis("Horizontal", 1f);
        host.Step(3);
        // The ramp starts from the tilt's -1 and heads for +1: after three steps it has left -1
        // but is still negative, and a second later it has arrived.
        Assert.InRange(car.steerInput, -0.9f, -0.5f); // keys ramp, they do not jump
        host.RunFor(1f);
        Assert.Equal(1f, car.steerInput, 3);
        VehicleSettings.SteerByTilt = false;
        // The horizontal axis is still held at 1 here, so reaching zero shows that a car not under
        // control ignores the keys.
        car.controlled = false;
        host.RunFor(1f);
        Assert.Equal(0f, car.steerInput);
    }

    [Fact]
    public void WheelPose_IncludesTravelSteerAndSpin()
    {
        var (host, car) = Drive();
        using var _ = host;
        host.Input.SetAxis("Vertical", 1f);
        host.Input.SetAxis("Horizontal", 1f);
        // Long enough for the wheel to be both steered and rolling before its pose is read.
        host.RunFor(1.5f);
        var w = car.wheelFL!;
        w.GetWorldPose(out var p, out var q);
        Assert.True(w.GetGroundHit(out var hit));
        Assert.Equal(w.Radius, p.Y - hit.Point.Y, 1);
        Assert.True(w.SteerAngle > 1f);
        Assert.True(w.Rpm > 10f);
        var modelFwd = Vector3.Transform(Vector3.UnitX, q); // the axle turns with the steer
        var bodyRight = car.Transform.Right;
        // Rolling turns the wheel about this very axis and leaves its direction alone, so an angle
        // to the body's right side comes from steering.
        Assert.True(MathUtil.Angle(modelFwd, bodyRight) > 1f);
        Assert.True(Vector3.Distance(p, car.wheelModelFL!.Transform.Position) < 1e-4f, "the model sits on the wheel");
    }

    /// <summary>
    /// Drops the height, so that pitch and bounce do not count as sideways slip.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
    /// <summary>
    /// Signed shortest turn from a to b in degrees, between -180 and 180. From 350 to 10 the
    /// remainder is -340, which becomes 20; from 10 to 350 it is 340, which becomes -20.
    /// </summary>
    private static float Delta(float a, float b) { float d = (b - a) % 360f; return d > 180f ? d - 360f : d < -180f ? d + 360f : d; }
}
