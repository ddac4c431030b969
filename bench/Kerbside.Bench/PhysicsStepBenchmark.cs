using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Vehicles;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kerbside.Bench;

/// <summary>
/// 1, 10, 50 and 100 cars driving through a city of 500 static boxes on a ground plane: the engine's physics step
/// (the world with its wheel casts and event bookkeeping; and, printed beside it, with the cars' controller hooks)
/// against plain calls to the physics library doing the same bodies, casts and wheel impulses, measured in the
/// same run. Prints per-step medians and the ratios.
/// </summary>
public static class PhysicsStepBenchmark
{
    private const float Dt = 1f / 60f;
    private const int Warmup = 120, Steps = 1200, MaxWarmupChunks = 12;

    public static void Run(BenchReport report)
    {
        Console.WriteLine("Physics step, city of 500 static boxes (median per step, ms)");
        // One unmeasured round of each so both sides run fully compiled code.
        Engine(10); Plain(10);
        foreach (int cars in new[] { 1, 10, 50, 100 })
        {
            // Alternate the two a few times so neither side gets a warmer machine; each round gives its median step.
            var world = new List<double>(); var total = new List<double>(); var plain = new List<double>();
            double bytes = 0;
            int rounds = 5;
            for (int round = 0; round < rounds; round++)
            {
                var (w, t, b) = Engine(cars);
                world.Add(w); total.Add(t); plain.Add(Plain(cars));
                bytes = Math.Max(bytes, b);
            }
            // The least disturbed round of each side: on a shared machine the others only add what other work took.
            double e = world.Min(), all = total.Min(), p = plain.Min();
            Console.WriteLine($"  {cars,2} car(s): engine world step {e,6:0.000}  plain {p,6:0.000}  ratio {e / p,5:0.00}x (goal <= 1.30x);  with the cars' controller hooks {all,6:0.000} ({all / p:0.00}x)");
            string what = cars == 1 ? "1 car" : $"{cars} cars";
            report.Add($"{what}, 500 boxes: engine world step (median)", e, "ms");
            report.Add($"{what}, 500 boxes: plain library step (median)", p, "ms");
            report.Add($"{what}, 500 boxes: engine / plain", e / p, "x", goalMax: 1.30);
            report.Add($"{what}, 500 boxes: with the cars' controller hooks", all, "ms");
            report.Add($"{what}, 500 boxes: engine per car per step", e / cars * 1000, "us");
            report.Add($"{what}, 500 boxes: bytes allocated per step (worst round)", bytes, "B", goalMax: 0);
        }
    }

    private static IEnumerable<(Vector3 Pos, Vector3 Size)> City()
    {
        for (int i = 0; i < 25; i++)
            for (int j = 0; j < 20; j++)
            {
                float h = 6f + ((i * 7 + j * 13) % 5) * 6f;
                yield return (new Vector3(-200 + i * 18, h * 0.5f, -180 + j * 18), new Vector3(10, h, 10));
            }
    }

    // Rows of 24 along the streets south of the blocks.
    private static Vector3 Start(int car) => new(-200 + (car % 24) * 18 + 9, 0, -200 - (car / 24) * 9);

    /// <summary>Steps in chunks until two chunks in a row agree within 5 % on the median (the code is compiled and the cars have settled).</summary>
    private static void WarmUp(Func<double> chunkMedian)
    {
        double last = chunkMedian();
        for (int i = 1; i < MaxWarmupChunks; i++)
        {
            double m = chunkMedian();
            if (Math.Abs(m - last) <= 0.05 * Math.Max(m, 1e-6)) return;
            last = m;
        }
    }

    private static (double World, double WithHooks, double BytesPerStep) Engine(int cars)
    {
        using var host = new EngineHost();
        host.Runtime.Scenes.Register("City", _ =>
        {
            VehicleBuilder.Ground(1000f);
            foreach (var (pos, size) in City())
            {
                var o = new SceneObject("Block");
                o.Transform.Position = pos;
                o.AddComponent<BoxCollider>().Size = size;
            }
            for (int c = 0; c < cars; c++) VehicleBuilder.Build("Car" + c, Start(c));
        });
        host.LoadScene("City");
        host.Input.SetAxis("Vertical", 0.5f);
        var world = new List<double>(Steps); var total = new List<double>(Steps);
        WarmUp(() =>
        {
            world.Clear();
            for (int i = 0; i < Warmup; i++) { host.Step(); world.Add(host.Runtime.Physics.LastStepMs); }
            return Median(world);
        });
        world.Clear();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Steps; i++)
        {
            host.Step();
            world.Add(host.Runtime.Physics.LastStepMs);
            total.Add(host.Runtime.LastPhysicsMs);
        }
        // The lists were sized up front; what is left is the frames' own allocation.
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)Steps;
        return (Median(world), Median(total), bytes);
    }

    // The same world built straight on the library: static boxes, car bodies, four down-casts per car and
    // spring, grip and drive impulses of the same kind.
    private static double Plain(int cars)
    {
        // The statics sleep and the cars never do, as the engine has it: a plain program would do the same.
        var world = new World { AllowDeactivation = true, SubstepCount = 1, SolverIterations = (6, 2) };
        world.Gravity = new JVector(0, -9.81f, 0);
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(1000, 1, 1000), MassInertiaUpdateMode.Preserve);
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        ground.DeactivationTime = TimeSpan.Zero;
        foreach (var (pos, size) in City())
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(size.X, size.Y, size.Z), MassInertiaUpdateMode.Preserve);
            b.Position = new JVector(pos.X, pos.Y, pos.Z);
            b.MotionType = MotionType.Static;
            b.DeactivationTime = TimeSpan.Zero;
        }
        var bodies = new JBody[cars];
        for (int c = 0; c < cars; c++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new TransformedShape(new BoxShape(1.75f, 1.14f, 3.9f), new JVector(0, 0.42f, 0)));
            b.SetMassInertia(1200f);
            b.DeactivationTime = TimeSpan.MaxValue;
            var s = Start(c);
            b.Position = new JVector(s.X, VehicleBuilder.RideHeight(0.31f), s.Z);
            bodies[c] = b;
        }
        JBody? skip = null;
        DynamicTree.RayCastFilterPre pre = proxy => proxy is not RigidBodyShape rs || rs.RigidBody != skip;
        DynamicTree.RayCastFilterPost post = _ => true;
        var mounts = new[] { new JVector(-0.755f, 0, 1.25f), new JVector(0.755f, 0, 1.25f), new JVector(-0.755f, 0, -1.25f), new JVector(0.755f, 0, -1.25f) };
        var times = new List<double>(Steps);
        WarmUp(() =>
        {
            times.Clear();
            for (int i = 0; i < Warmup; i++) StepOnce();
            return Median(times);
        });
        times.Clear();
        for (int i = 0; i < Steps; i++) StepOnce();
        world.Dispose();
        return Median(times);

        void StepOnce()
        {
            long t0 = Stopwatch.GetTimestamp();
            foreach (var b in bodies)
            {
                skip = b;
                var q = b.Orientation;
                var up = JVector.Transform(JVector.UnitY, q);
                var fwd = JVector.Transform(JVector.UnitZ, q);
                var right = JVector.Transform(JVector.UnitX, q);
                for (int w = 0; w < 4; w++)
                {
                    var origin = b.Position + JVector.Transform(mounts[w], q);
                    if (!world.DynamicTree.RayCast(origin, -up, 0.51f, pre, post, out _, out _, out float lambda)) continue;
                    float comp = 0.51f - lambda;
                    var p = origin - up * lambda;
                    var v = b.Velocity + (b.AngularVelocity % (p - b.Position));
                    float load = MathF.Max(0f, 2943f + 27000f * (comp - 0.1f) - 3000f * JVector.Dot(v, up));
                    float lat = -Math.Clamp(JVector.Dot(v, right) * 150f / Dt, -load, load);
                    float drive = w < 2 ? 900f : 0f;
                    var imp = (up * load + right * lat + fwd * drive) * Dt;
                    b.ApplyImpulse(imp, p);
                }
            }
            world.Step(Dt, false);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length == 0 ? double.NaN : s[s.Length / 2];
    }
}
