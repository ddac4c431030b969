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
/// against plain calls to the physics library doing the same bodies, the same wheel casts (the axle's ray and the
/// tyre's sweep) and the same tyre sums, measured in the same run. Prints per-step medians and the ratios.
/// </summary>
public static class PhysicsStepBenchmark
{
    private const float Dt = 1f / 60f;
    private const int Warmup = 120, Steps = 1200, MaxWarmupChunks = 12, MinRounds = 5, MaxRounds = 40;
    private const double RoundsSeconds = 3.0; // per car count, both sides together

    public static void Run(BenchReport report)
    {
        Console.WriteLine("Physics step, city of 500 static boxes (median per step, ms)");
        // Unmeasured rounds of each until the compiler has nothing left to do, so both sides run fully compiled code:
        // the tiered compiler finishes hot methods in the background, and on a busy machine that takes a while.
        long compiled = -1;
        for (int i = 0; i < 12; i++)
        {
            Engine(10); Plain(10);
            Thread.Sleep(150);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now == compiled) break;
            compiled = now;
        }
        foreach (int cars in new[] { 1, 10, 50, 100 })
        {
            // Alternate the two a few times so neither side gets a warmer machine; each round gives its median step.
            var world = new List<double>(); var total = new List<double>(); var plain = new List<double>();
            double bytes = 0;
            // At least five rounds, and more while both sides together have run for under three seconds: a round of one
            // car lasts a few hundredths of a second, which one busy moment of a shared machine covers whole.
            var clock = Stopwatch.StartNew();
            for (int round = 0; round < MinRounds || (clock.Elapsed.TotalSeconds < RoundsSeconds && round < MaxRounds); round++)
            {
                var (w, t, b) = Engine(cars);
                world.Add(w); total.Add(t); plain.Add(Plain(cars));
                bytes = Math.Max(bytes, b);
            }
            // The least disturbed round of each side: on a shared machine the others only add what other work took.
            double e = world.Min(), all = total.Min(), p = plain.Min();
            Console.WriteLine($"  {cars,2} car(s): engine world step {e,6:0.000}  plain {p,6:0.000}  ratio {e / p,5:0.00}x (goal <= 1.30x);  with the cars' controller hooks {all,6:0.000} ({all / p:0.00}x); {world.Count} rounds");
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

    // The same world built straight on the library, doing the same wheel work as the engine in its best plain form:
    // static boxes, car bodies, and per car one look at the tree for what lies under it; per wheel the ray under the
    // axle and the tyre swept down its travel (boxes in closed form, as the engine has them), the spring, and the same
    // tyre sums (spin, slip curves, grip budget, rolling resistance), with the impulses landing once the car's four
    // wheels are worked out.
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
        const float mass = 1200f, radius = 0.31f, travel = VehicleBuilder.SuspensionTravel, lead = 0.25f;
        const float spring = mass / 4f * 90f, damper = mass / 4f * 10f, share = mass / 4f, inertia = 0.5f * 18f * radius * radius;
        var forward = new WheelFrictionCurve { ExtremumSlip = 0.12f, ExtremumValue = 1.05f, AsymptoteSlip = 0.6f, AsymptoteValue = 0.8f, Stiffness = 1f };
        var sideways = new WheelFrictionCurve { ExtremumSlip = 0.14f, ExtremumValue = 1.0f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.8f, Stiffness = 1f };
        var com = new Vector3(0, -0.05f, 0.05f);
        // Half throttle through the gears comes to about this at the front wheels, as the engine's cars drive.
        const float drive = 400f;
        var bodies = new JBody[cars];
        for (int c = 0; c < cars; c++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new TransformedShape(new BoxShape(1.75f, 1.14f, 3.9f), new JVector(0, 0.42f, 0) - com.J()));
            b.SetMassInertia(mass);
            b.DeactivationTime = TimeSpan.MaxValue;
            var s = Start(c);
            b.Position = new JVector(s.X, VehicleBuilder.RideHeight(radius), s.Z) + com.J();
            bodies[c] = b;
        }
        // Wheel mounts from the centre of mass, and each wheel's spin and spring.
        var mounts = new[] { new Vector3(-0.755f, 0, 1.25f), new Vector3(0.755f, 0, 1.25f), new Vector3(-0.755f, 0, -1.25f), new Vector3(0.755f, 0, -1.25f) };
        for (int w = 0; w < 4; w++) mounts[w] -= com;
        var spin = new float[cars * 4];
        var squash = new float[cars * 4];
        var turned = new float[cars * 4]; // the spin angle a drawn wheel shows, degrees
        var lastHeight = new float[cars * 4];
        var touched = new bool[cars * 4];
        var near = new List<IDynamicTreeProxy>(16);
        var wheelPush = new (Vector3 Impulse, Vector3 At)[12];
        var at = new Vector3[4];
        float reach = travel + 2f * radius + lead;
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
            for (int c = 0; c < bodies.Length; c++)
            {
                var b = bodies[c];
                var q = b.Orientation.N();
                var pos = b.Position.N();
                var vel = b.Velocity.N();
                var ang = b.AngularVelocity.N();
                var up = Vector3.Transform(Vector3.UnitY, q);
                var down = -Vector3.Normalize(up);
                var ahead = Vector3.Transform(Vector3.UnitZ, q);

                var lo = new Vector3(float.MaxValue);
                var hi = new Vector3(float.MinValue);
                for (int w = 0; w < 4; w++)
                {
                    at[w] = pos + Vector3.Transform(mounts[w], q);
                    lo = Vector3.Min(lo, at[w] - new Vector3(reach));
                    hi = Vector3.Max(hi, at[w] + new Vector3(reach));
                }
                near.Clear();
                world.DynamicTree.Query(near, new JBoundingBox(lo.J(), hi.J()));
                int pushes = 0;
                for (int w = 0; w < 4; w++)
                {
                    int k = c * 4 + w;
                    var origin = at[w];
                    var from = origin + up * lead;
                    float rayLength = travel + radius, sweepLength = travel + lead;
                    var rayTo = origin + down * rayLength;
                    var sweepTo = from + down * sweepLength;
                    var boxLo = Vector3.Min(Vector3.Min(from, sweepTo) - new Vector3(radius), rayTo);
                    var boxHi = Vector3.Max(Vector3.Max(from, sweepTo) + new Vector3(radius), rayTo);
                    float rayFrom = Vector3.Dot(origin - from, down);
                    float rayBest = float.PositiveInfinity, tyreBest = float.PositiveInfinity;
                    Vector3 rayNormal = default, tyrePoint = default;
                    foreach (var proxy in near)
                    {
                        if (proxy is not RigidBodyShape shape || shape.RigidBody == b) continue;
                        var bb = proxy.WorldBoundingBox;
                        if (bb.Min.X > boxHi.X || bb.Max.X < boxLo.X || bb.Min.Y > boxHi.Y || bb.Max.Y < boxLo.Y || bb.Min.Z > boxHi.Z || bb.Max.Z < boxLo.Z) continue;
                        if (shape is BoxShape box)
                        {
                            // The city stands square: in the box's own axes both casts are a few sums.
                            var boxAt = shape.RigidBody.Position.N();
                            var half = box.Size.N() * 0.5f;
                            var o = from - boxAt;
                            if (SphereBoxSweep.Ray(o + down * rayFrom, down, MathF.Min(rayLength, rayBest), half, out _, out float tr, out var rn) && tr < rayBest)
                            { rayBest = tr; rayNormal = rn; }
                            if (SphereBoxSweep.Sweep(o, down, MathF.Min(sweepLength, tyreBest), half, radius, out float ts, out var tp) && ts < tyreBest)
                            { tyreBest = ts; tyrePoint = boxAt + tp; }
                        }
                        else
                        {
                            if (shape.RayCast(origin.J(), down.J(), out var jn, out float tr) && tr <= rayLength && tr < rayBest) { rayBest = tr; rayNormal = jn.N(); }
                            var ball = SupportPrimitives.CreateSphere(radius);
                            if (shape.Sweep(ball, JQuaternion.Identity, from.J(), down.J(), out _, out var pb, out _, out float ts) && ts <= sweepLength && ts < tyreBest)
                            { tyreBest = ts; tyrePoint = pb.N(); }
                        }
                    }
                    bool grounded = rayBest <= rayLength;
                    float dist = rayBest;
                    var n = rayNormal;
                    var p = origin + down * rayBest;
                    if (tyreBest > 0f && tyreBest <= sweepLength)
                    {
                        var centre = from + down * tyreBest;
                        var tn = Vector3.Normalize(centre - tyrePoint);
                        float asRay = tyreBest - lead + radius;
                        if (Vector3.Dot(tn, up) > 0.35f && (!grounded || asRay < dist - 1e-3f))
                        { dist = asRay; n = Vector3.Normalize(tn + up * 1.6f); p = tyrePoint; grounded = true; }
                    }
                    if (!grounded)
                    {
                        squash[k] = 0f; touched[k] = false;
                        spin[k] *= 0.99f;
                        continue;
                    }
                    float raw = travel + radius - dist;
                    float compression = Math.Clamp(raw, 0f, travel);
                    float compVel = (compression - squash[k]) / Dt;
                    squash[k] = compression;
                    float load = share * 9.81f + spring * (compression - 0.5f * travel) + damper * compVel;
                    if (raw > travel) load += spring * 4f * (raw - travel);
                    load = MathF.Max(0f, load);

                    var f = ahead - n * Vector3.Dot(ahead, n);
                    f = Vector3.Normalize(f);
                    var side = Vector3.Normalize(Vector3.Cross(n, f));
                    var v = vel + Vector3.Cross(ang, p - pos);
                    float vLong = Vector3.Dot(v, f), vLat = Vector3.Dot(v, side);
                    TyreGrip.Solve(vLong, vLat, load, radius, inertia, spin[k], w < 2 ? drive : 0f, 0f, forward, sideways, 0.015f, share, Dt,
                        out float fx, out float fy, out spin[k], out _, out _);
                    turned[k] = Kerbside.Engine.MathUtil.Wrap360(turned[k] + spin[k] * Dt * Kerbside.Engine.MathUtil.Rad2Deg);
                    // A kerb's edge under the tyre costs the corner some of its way.
                    if (touched[k] && p.Y - lastHeight[k] > 0.04f && MathF.Abs(vLong) > 0.5f)
                        wheelPush[pushes++] = (-f * (MathF.Sign(vLong) * share * MathF.Abs(vLong) * 0.45f * MathF.Min(1f, (p.Y - lastHeight[k]) / radius)), p);
                    touched[k] = true;
                    lastHeight[k] = p.Y;
                    var lift = up * (Vector3.Dot(pos - p, up) * 0.7f);
                    wheelPush[pushes++] = (n * (load * Dt), p);
                    wheelPush[pushes++] = ((f * fx + side * fy) * Dt, p + lift);
                }
                for (int i = 0; i < pushes; i++)
                {
                    JVector j = wheelPush[i].Impulse.J(), jp = wheelPush[i].At.J();
                    b.ApplyImpulse(j, jp);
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
