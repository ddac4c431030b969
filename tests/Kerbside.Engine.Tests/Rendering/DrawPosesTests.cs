using System.Numerics;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.Tests.Rendering;

/// <summary>
/// Moving bodies are drawn between physics steps: at a frame rate that is not a multiple of the step, the drawn
/// car must advance evenly every frame while the simulated one jumps a step at a time, and its wheels and the
/// chase view must move with it.
/// </summary>
public class DrawPosesTests
{
    private const float Speed = 27.8f; // 100 km/h
    private const float Spin = 1.5f;   // rad/s about the vertical: the car turns as it goes
    private static readonly Vector3 WheelOffset = new(0.8f, -0.3f, 1.3f);
    private static readonly Vector3 ViewOffset = new(0, 2.5f, -7f);

    // Places the view behind the car from its simulated pose after the frame, as a chase camera does.
    private sealed class Chase : Component
    {
        public Transform Target = null!;
        protected override void OnAfterFrame()
        {
            Transform.Position = Target.Position + Vector3.Transform(ViewOffset, Target.Rotation);
            Transform.LookAt(Target.Position);
        }
    }

    private static (EngineHost Host, RigidBody Car, SceneObject Wheel, Camera View) Drive(bool followed = true)
    {
        var host = new EngineHost();
        RigidBody car = null!; SceneObject wheel = null!; Camera view = null!;
        host.Runtime.Scenes.Register("T", _ =>
        {
            var o = new SceneObject("Car");
            car = o.AddComponent<RigidBody>();
            car.UseGravity = false; car.Drag = 0; car.AngularDrag = 0; car.Mass = 1200;
            wheel = new SceneObject("Wheel", o);
            wheel.Transform.LocalPosition = WheelOffset;
            var v = new SceneObject("View") { Tag = Camera.MainTag };
            view = v.AddComponent<Camera>();
            v.AddComponent<Chase>().Target = o.Transform;
            if (followed) view.FollowedBody = car;
        });
        host.LoadScene("T");
        host.Step(2);
        car.Velocity = new Vector3(0, 0, Speed);
        car.AngularVelocity = new Vector3(0, Spin, 0);
        host.Step(2);
        return (host, car, wheel, view);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 2e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(144f)]
    [InlineData(75f)]
    [InlineData(40f)]
    public void DrawnCar_AdvancesEvenlyEachFrame_WhileTheSimulationStepsInJumps(float fps)
    {
        var (host, car, wheel, view) = Drive();
        using var owner = host;
        var rt = host.Runtime;
        var poses = RenderWorld.Of(rt).Poses;
        float dt = 1f / fps;
        Vector3? lastDrawn = null;
        var stepSizes = new HashSet<int>();
        var lastActual = car.Transform.Position;
        for (int f = 0; f < 60; f++)
        {
            rt.RunFrame(dt);
            poses.Update(rt);
            var drawnCar = poses.WorldMatrix(car.Transform);
            var drawnPos = drawnCar.Translation;
            var actual = car.Transform.Position;
            stepSizes.Add((int)MathF.Round(Vector3.Distance(actual, lastActual) / (Speed / 60f)));
            lastActual = actual;

            // One step behind the simulation, blended by the clock's fraction.
            float behind = (1 - rt.Time.PhysicsInterpolation) * rt.Time.FixedDeltaTime;
            Assert.True(drawnPos.Z <= actual.Z + 1e-4f);
            if (lastDrawn is Vector3 prev)
                Assert.InRange(Vector3.Distance(drawnPos, prev), Speed * dt * 0.97f, Speed * dt * 1.03f);
            lastDrawn = drawnPos;
            Assert.InRange(Vector3.Distance(drawnPos, actual), Speed * behind * 0.95f - 1e-3f, Speed * behind * 1.05f + 1e-3f);

            // The wheel hangs on the drawn car exactly as on the simulated one.
            Matrix4x4.Decompose(drawnCar, out _, out var drawnRot, out _);
            AssertNear(drawnPos + Vector3.Transform(WheelOffset, drawnRot), poses.WorldMatrix(wheel.Transform).Translation);

            // The chase view keeps its place behind the drawn car, so the car stands still on screen.
            var (camPos, camRot) = poses.CameraPose(view);
            AssertNear(drawnPos + Vector3.Transform(ViewOffset, drawnRot), camPos);
            var look = Vector3.Normalize(drawnPos - camPos);
            AssertNear(look, Vector3.Transform(Vector3.UnitZ, camRot));
        }
        // The simulation itself moved in whole steps (none, one or two a frame), untouched by drawing.
        Assert.True(stepSizes.All(s => s is >= 0 and <= 2));
        if (fps > 60) Assert.Contains(0, stepSizes);
    }

    [Fact]
    public void AViewNotNamingTheBody_AndABodyPlacedAfterTheStep_AreDrawnWhereTheyAre()
    {
        var (host, car, _, view) = Drive(followed: false);
        using var __ = host;
        var rt = host.Runtime;
        var poses = RenderWorld.Of(rt).Poses;
        rt.RunFrame(1f / 144f);
        poses.Update(rt);
        Assert.Equal(1, poses.Count);
        Assert.Equal((view.Transform.Position, view.Transform.Rotation), poses.CameraPose(view));

        // A reset puts the car at its start pose: drawn there at once, not swept across the city.
        car.Transform.Position = new Vector3(100, 0, 100);
        poses.Update(rt);
        Assert.Equal(car.Transform.WorldMatrix, poses.WorldMatrix(car.Transform));

        // Switched off, every body is drawn at its simulated pose.
        rt.RunFrame(1f / 144f);
        rt.Render.SmoothMotion = false;
        poses.Update(rt);
        Assert.Equal(0, poses.Count);
        Assert.Equal(car.Transform.WorldMatrix, poses.WorldMatrix(car.Transform));
    }

    // Moves a kinematic body along Z in the physics step, as a path mover does.
    private sealed class Mover : Component
    {
        protected override void OnPhysicsStep() => Transform.Position += new Vector3(0, 0, 12f * Time.DeltaTime);
    }

    [Fact]
    public void AKinematicMover_IsDrawnBetweenItsSteps_AndAStandingOneIsNotOffset()
    {
        using var host = new EngineHost();
        RigidBody mover = null!, parked = null!;
        host.Runtime.Scenes.Register("T", _ =>
        {
            var o = new SceneObject("Mover");
            mover = o.AddComponent<RigidBody>();
            mover.IsKinematic = true;
            o.AddComponent<Mover>();
            var p = new SceneObject("Parked");
            p.Transform.Position = new Vector3(10, 0, 0);
            parked = p.AddComponent<RigidBody>();
            parked.IsKinematic = true;
        });
        host.LoadScene("T");
        host.Step(3);
        var rt = host.Runtime;
        var poses = RenderWorld.Of(rt).Poses;
        float? last = null;
        for (int f = 0; f < 30; f++)
        {
            rt.RunFrame(1f / 100f);
            poses.Update(rt);
            float z = poses.WorldMatrix(mover.Transform).Translation.Z;
            if (last is float l) Assert.InRange(z - l, 0.12f * 0.97f, 0.12f * 1.03f);
            last = z;
            Assert.Equal(parked.Transform.WorldMatrix, poses.WorldMatrix(parked.Transform));
        }
    }

    // Moves its object by a set step once a frame, as a script that poses a model or a view does.
    private sealed class Slider : Component
    {
        public Vector3 Step;
        protected override void OnFrame() => Transform.Position += Step;
    }

    private sealed class Clock : IFrameClock
    {
        public double Now { get; set; }
        public void Sleep(double seconds) { }
    }

    [Fact]
    public void ModelAndViewMovedByScripts_At144PerSecond_AreDrawnBetweenFrames_AndAJumpAtOnce()
    {
        using var host = new EngineHost();
        Transform model = null!, view = null!;
        host.Runtime.Scenes.Register("T", _ =>
        {
            var m = new SceneObject("Model");
            m.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(Vector3.One);
            m.AddComponent<Slider>().Step = new Vector3(0, 0, 0.5f);
            model = m.Transform;
            var v = new SceneObject("View") { Tag = Camera.MainTag };
            v.AddComponent<Camera>();
            v.AddComponent<Slider>().Step = new Vector3(0.25f, 0, 0);
            view = v.Transform;
        });
        host.LoadScene("T");
        var rt = host.Runtime;
        var poses = RenderWorld.Of(rt).Poses;
        var clock = new Clock();
        using var loop = new RealTimeLoop(rt, clock) { FixedFrameLength = 1f / 60f };
        var cam = view.SceneObject.GetComponent<Camera>()!;
        float? lastZ = null;
        for (int pass = 0; pass < 30; pass++)
        {
            clock.Now += 1.0 / 144;
            loop.Tick();
            poses.Update(rt);
            if (pass < 3) continue; // the first frames drawn have no frame drawn before them
            float share = rt.Time.FrameInterpolation;
            // A share of the way from where the frame before left it to where it is now.
            float z = poses.WorldMatrix(model).Translation.Z;
            Assert.Equal(model.Position.Z - 0.5f * (1 - share), z, 1e-4f);
            Assert.Equal(view.Position.X - 0.25f * (1 - share), poses.CameraPose(cam).Position.X, 1e-4f);
            if (lastZ is float l) Assert.True(z > l, $"the model was drawn at {z} again");
            lastZ = z;
        }

        // A jump (a reset, a camera cut) is drawn where it lands, not swept across the way.
        model.SceneObject.GetComponent<Slider>()!.Step = new Vector3(0, 0, 40f);
        long jumped = rt.Time.FrameCount + 1;
        int between = 0;
        for (int pass = 0; pass < 6; pass++)
        {
            clock.Now += 1.0 / 144;
            loop.Tick();
            poses.Update(rt);
            if (rt.Time.FrameCount < jumped) continue;
            if (rt.Time.FrameInterpolation > 0) between++;
            Assert.Equal(model.WorldMatrix, poses.WorldMatrix(model));
        }
        Assert.True(between > 0);
    }
}
