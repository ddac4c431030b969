/*
 * Measures how the default car drives, first on bare flat ground and then in the city, and sends
 * each figure to both the console and the report. The flat-ground methods each get their own host
 * and car from Setup, set the input axes and step the host themselves, so no state passes between
 * them. City instead runs its tests in order on one shared DrivingFeelRig. Speeds are in km/h and
 * distances in metres unless a row converts them.
 */
using System.Numerics;
using Kerbside.Bots;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Bench;

/// <summary>
/// Driving feel of the default car (the garage's first car: 1200 kg, 1.75 m wide, 2.5 m wheelbase, 0.31 m wheels):
/// 0–100 km/h, top speed, 100–0 braking distance, turning circle at 20 km/h and the fastest steady lap of a 30 m
/// radius circle, printed beside the targets of a compact car.
/// </summary>
public static class DrivingFeelBenchmark
{
    /// <summary>
    /// Acceleration and CircleSpeed count time by adding this per host.Step, so their seconds are
    /// right only while one step advances the simulation by 1/60 s.
    /// </summary>
    private const float Dt = 1f / 60f;

    public static void Run(BenchReport report)
    {
        Console.WriteLine("Driving feel, default car (keyboard-style inputs, steering assist " + VehicleSettings.SteeringAssist.ToString("0.0") + ")");
        var (t100, top) = Acceleration();
        float brake = Braking();
        float circle = TurningCircle();
        float lap = CircleSpeed();
        // If the car never reaches 100 km/h, t100 is NaN; both comparisons are then false, so the
        // row reads out of range and the report counts a miss.
        Row("0-100 km/h", t100, "s", "8-12", t100 >= 8 && t100 <= 12);
        Row("top speed", top, "km/h", "150-220", top >= 150 && top <= 220);
        Row("100-0 km/h braking", brake, "m", "35-45", brake >= 35 && brake <= 45);
        // Steering lock falls with speed, so at 20 km/h the circle is wider than the kerb-to-kerb one the city row holds.
        Row("turning circle at 20 km/h", circle, "m", "(reported)", true);
        // Reported rows pass true, so the console prints "ok" whatever the figure; the report gets
        // no goal and leaves the verdict blank.
        Row("steady speed, 30 m radius", lap, "km/h", "(reported)", true);
        report.AddRange("0-100 km/h", t100, "s", 8, 12);
        report.AddRange("top speed", top, "km/h", 150, 220);
        report.AddRange("100-0 km/h braking distance", brake, "m", 35, 45);
        report.Add("turning circle at 20 km/h", circle, "m");
        report.Add("steady speed on a 30 m radius", lap, "km/h");
        City(report);
    }

    /// <summary>The garage's first car in the free-roam city, driven with the keys: every figure beside its range.</summary>
    private static void City(BenchReport report)
    {
        Console.WriteLine("In the city (the garage's first car, keys through the input system)");
        // Applies one inclusive range to both outputs, so console and report agree. Yes/no results
        // come in as 1 or 0 with the range 1-1, which makes a "no" a miss.
        void R(string name, float v, string unit, float min, float max)
        {
            Row(name, v, unit, $"{min:0.##}-{max:0.##}", v >= min && v <= max);
            report.AddRange("city: " + name, v, unit, min, max);
        }
        using (var rig = DrivingFeelRig.FreeRoam())
        {
            var (t100, top, brake) = rig.StraightLine();
            R("0-100 km/h", t100, "s", 8, 12);
            R("top speed", top, "km/h", 150, 220);
            R("100-0 km/h braking", brake, "m", 35, 45);
            R("kerb from rest, square-on", Nan(rig.KerbClimbFromRest(90f)), "s", 0, 2);
            R("kerb from rest, at 30 deg", Nan(rig.KerbClimbFromRest(30f)), "s", 0, 3);
            var (lost, travel, upright) = rig.KerbAtSpeed(50f, DrivingFeelRig.KerbZ);
            R("kerb at 50 km/h: speed lost", lost, "km/h", 3, 10);
            // Travel is converted from metres to centimetres to match the range: 0.05 becomes 5
            // cm, inside 3-20.
            R("kerb at 50 km/h: extra suspension travel", travel * 100f, "cm", 3, 20);
            R("kerb at 50 km/h: stays upright", upright ? 1 : 0, "", 1, 1);
            var post = rig.PostAtSpeed(50f);
            R("lamp post at 50 km/h: speed lost", post.Lost, "km/h", 10, 25);
            R("lamp post at 50 km/h: knocked over", post.Down ? 1 : 0, "", 1, 1);
            var sign = rig.HitAtSpeed(DrivingFeelRig.SignSpot, 50f);
            R("street sign at 50 km/h: speed lost", sign.Lost, "km/h", 3, 15);
            R("street sign at 50 km/h: knocked over", sign.Down ? 1 : 0, "", 1, 1);
            var bin = rig.HitAtSpeed(DrivingFeelRig.BinSpot, 30f);
            R("litter bin at 30 km/h: speed lost", bin.Lost, "km/h", 0, 8);
            R("litter bin at 30 km/h: knocked away", bin.Down ? 1 : 0, "", 1, 1);
            R("coasting from 50 km/h", rig.Coast(50f, 30f, reverse: false), "m/s2", 0.3f, 0.6f);
            R("coasting in reverse from 18 km/h", rig.Coast(18f, 8f, reverse: true), "m/s2", 0.3f, 0.6f);
            R("rolls to rest from 10 km/h within", Nan(rig.RollToRest(10f)), "s", 0, 20);
            R("0.4 s tap at 70 km/h: sideways", rig.Tap(70f, 0.4f), "m", 0.5f, 1.5f);
            var (lat, slip) = rig.HeldTurn(70f);
            R("held key at 70 km/h: lateral", lat, "m/s2", 0, 6);
            R("held key at 70 km/h: nose off the path", slip, "deg", 0, 10);
            R("turning circle, kerb to kerb", rig.TurningCircle(), "m", 0, 10.5f);
            R("reverse top speed", rig.ReverseTop(), "km/h", 18, 22);
        }
    }

    /// <summary>
    /// Turns a NaN result into 99, which lies above the upper limits used with it (2, 3 and 20 s),
    /// so the row still misses but prints a number.
    /// </summary>
    private static float Nan(float v) => float.IsNaN(v) ? 99f : v;

    private static void Row(string name, float value, string unit, string target, bool ok) =>
        Console.WriteLine($"  {name,-28} {value,8:0.0} {unit,-5} target {target,-10} {(ok ? "ok" : "OUT OF RANGE")}");

    /// <summary>
    /// The caller owns the returned host and must dispose it. The car is assigned inside the scene
    /// callback, so the scene has to load before it can be returned.
    /// </summary>
    private static (EngineHost Host, VehicleController Car) Setup()
    {
        var host = new EngineHost();
        VehicleController car = null!;
        host.Runtime.Scenes.Register("Drive", _ =>
        {
            VehicleBuilder.Ground(4000f);
            car = VehicleBuilder.Build("Car", Vector3.Zero);
        });
        host.LoadScene("Drive");
        host.RunFor(1f); // settle
        return (host, car);
    }

    /// <summary>
    /// Holds full throttle from rest. The 0-100 time is the first step at or above 100 km/h, so it
    /// is resolved to 1/60 s.
    /// </summary>
    private static (float T100, float Top) Acceleration()
    {
        var (host, car) = Setup();
        using var _ = host;
        host.Input.SetAxis("Vertical", 1f);
        float t = 0f, t100 = float.NaN, top = 0f, lastTopAt = 0f;
        while (t < 120f)
        {
            host.Step();
            t += Dt;
            if (float.IsNaN(t100) && car.speed >= 100f) t100 = t;
            // Only a gain of more than 0.05 km/h counts as a new top: from 180.00, 180.04 is
            // ignored and 180.06 restarts the 8 s wait. Without the margin, a slow creep towards
            // the limit could keep the loop going to 120 s.
            if (car.speed > top + 0.05f) { top = car.speed; lastTopAt = t; }
            if (t - lastTopAt > 8f) break;
        }
        return (t100, top);
    }

    private static float Braking()
    {
        var (host, car) = Setup();
        using var _ = host;
        host.Input.SetAxis("Vertical", 1f);
        host.RunUntil(() => car.speed >= 100f, 60f);
        host.Input.SetAxis("Vertical", -1f);
        // Taken before any step runs with the brake on, so the distance includes the build-up of
        // braking. It ends below 0.5 km/h, not at a full stop.
        var start = car.Transform.Position;
        host.RunUntil(() => car.speed < 0.5f, 30f);
        return Vector3.Distance(start, car.Transform.Position);
    }

    private static float TurningCircle()
    {
        var (host, car) = Setup();
        using var _ = host;
        host.Input.SetAxis("Horizontal", 1f);
        var points = new List<Vector3>();
        for (int i = 0; i < 60 * 25; i++)
        {
            HoldSpeed(host, car, 20f);
            host.Step();
            // Drops roughly the first 12 s, while the car gathers speed and settles into its
            // circle. The 13 s left cover about 72 m at 20 km/h, at least half a lap for circles
            // up to about 46 m across.
            if (i > 60 * 12) points.Add(car.Transform.Position);
        }
        float d = 0f;
        // The largest gap between two points of the path is its diameter, found without knowing
        // the centre; height is ignored. It needs at least half a lap of points.
        foreach (var a in points) foreach (var b in points) d = MathF.Max(d, Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z)));
        // The turning circle is the path of the outer front wheel: add its offset from the centre line.
        return d + 1.75f - 0.24f;
    }

    /// <summary>
    /// Raises the target by 1 km/h after each hold of just over 3 s, until the car strays more than
    /// 6 m from the circle or a limit ends the run. Returns the last target held, or 0 if none was.
    /// </summary>
    private static float CircleSpeed()
    {
        const float radius = 30f;
        var (host, car) = Setup();
        using var _ = host;
        // The circle's centre lies to the car's right, so the car starts on it heading tangentially.
        var centre = new Vector2(radius, 0f);
        float target = 20f, best = 0f, heldFor = 0f;
        while (target < 150f)
        {
            var p3 = car.Transform.Position;
            var p = new Vector2(p3.X, p3.Z);
            var fwd3 = car.Transform.Forward;
            var fwd = Vector2.Normalize(new Vector2(fwd3.X, fwd3.Z));
            // Pure pursuit on a point 8 m ahead along the circle (clockwise seen from above).
            var rel = p - centre;
            // Vector2.Y holds world Z here. At the start the car is at angle pi; taking off 8/30 =
            // 0.267 rad puts the aim near (1.1, 7.9), ahead and slightly to the right.
            float ang = MathF.Atan2(rel.Y, rel.X) - 8f / radius;
            var aim = centre + radius * new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            var to = Vector2.Normalize(aim - p);
            float cross = fwd.X * to.Y - fwd.Y * to.X;
            // The cross product is negative when the aim lies to the right, so it is negated to
            // give a positive steering axis. At the start err is about 0.13 rad, giving an axis of
            // 0.4; full lock comes at 1/3 rad.
            float err = MathF.Atan2(-cross, Vector2.Dot(fwd, to));
            host.Input.SetAxis("Horizontal", Math.Clamp(err * 3f, -1f, 1f));
            HoldSpeed(host, car, target);
            host.Step();
            float off = MathF.Abs((p - centre).Length() - radius);
            // The hold must be unbroken: one step outside either tolerance restarts it. The result
            // is the target, not the measured speed, so the car may be up to 3 km/h off it.
            if (off < 1.5f && MathF.Abs(car.SpeedKmh - target) < 3f) heldFor += Dt; else heldFor = 0f;
            if (heldFor > 3f) { best = target; target += 1f; heldFor = 0f; }
            if (off > 6f) break;
            if (host.Time.ElapsedTime > 400f) break;
        }
        return best;
    }

    /// <summary>
    /// Sets only the throttle axis, so the caller must step the host afterwards. The control is
    /// purely proportional: 4 km/h too slow gives full throttle, 1.2 km/h too fast reaches the -0.3
    /// limit, and holding an axis of 0.5 leaves the car 2 km/h under the target.
    /// </summary>
    private static void HoldSpeed(EngineHost host, VehicleController car, float kmh)
    {
        float e = kmh - car.speed;
        host.Input.SetAxis("Vertical", Math.Clamp(e * 0.25f, -0.3f, 1f));
    }
}
