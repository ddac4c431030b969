using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Vehicles;
using Kerbside.Game;
using Kerbside.Game.Content;
using Kerbside.Game.Scenes;

namespace Kerbside.Bots;

/// <summary>
/// The real car in the real free-roam city, driven with the keys through the input system, measuring how it feels:
/// kerbs, street furniture, coasting, steering at speed, the turning circle and reverse. Shared by the driving-feel
/// benchmark and the driving tests, so both measure the same thing. Placing the car at a spot is the one shortcut
/// (the player would have to drive there first).
/// </summary>
public sealed class DrivingFeelRig : IDisposable
{
    public const float Dt = 1f / 60f;

    public KerbsideGame Game { get; }
    public SceneObject Car { get; }
    public VehicleController Vc { get; }
    public RigidBody Body { get; }

    private DrivingFeelRig(KerbsideGame game)
    {
        Game = game;
        Car = game.FindWithTag("Player")!;
        Vc = Car.GetComponent<VehicleController>()!;
        Body = Car.GetComponent<RigidBody>()!;
    }

    /// <summary>Free roam by day (or night) with car <paramref name="vehicle"/> of the garage, without traffic.</summary>
    public static DrivingFeelRig FreeRoam(int vehicle = 0, bool night = false)
    {
        var g = KerbsideGame.CreateHeadless();
        g.Prefs.SetInt("SelectedCareer", 0);
        g.Prefs.SetInt("SelectedVehicle", vehicle);
        g.Prefs.SetInt("SelectedMode", night ? 1 : 0);
        // An empty city: a traffic car crossing the run-up to a kerb or a post changes what is measured.
        g.Prefs.SetInt(Kerbside.Game.Menus.SettingsController.TrafficKey, 0);
        g.LoadScene("Gameplay");
        g.Step(2);
        return new DrivingFeelRig(g);
    }

    /// <summary>A rig on a game already in free roam (a windowed one, for pictures); the caller keeps the game.</summary>
    public static DrivingFeelRig Attach(KerbsideGame game) => new(game) { _owns = false };

    private bool _owns = true;

    public void Dispose() { if (_owns) Game.Dispose(); }

    public Transform T => Car.Transform;
    public float Kmh => Vc.speed;
    public Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Puts the car at rest on the ground at <paramref name="ground"/>, facing <paramref name="heading"/> degrees (0 = +Z, 90 = +X).</summary>
    public void Place(Vector3 ground, float heading)
    {
        Game.Input.ReleaseAll();
        Body.Stop();
        T.SetPositionAndRotation(ground + new Vector3(0, 0.05f, 0), MathUtil.Euler(0, heading, 0));
        Body.Stop();
        Game.RunFor(0.8f);
    }

    public void Hold(Key k) => Game.Input.HoldKey(k);
    public void Release(Key k) => Game.Input.ReleaseKey(k);
    public void ReleaseKeys() => Game.Input.ReleaseAll();

    /// <summary>Holds the throttle until the car does <paramref name="kmh"/> (forward), then lets go. False if it never got there.</summary>
    public bool ReachSpeed(float kmh, float maxSeconds = 20f)
    {
        Hold(Key.Up);
        bool ok = Game.RunUntil(() => Vc.speed >= kmh, maxSeconds);
        Release(Key.Up);
        return ok;
    }

    /// <summary>Keeps about <paramref name="kmh"/> with throttle taps, as a player does, for one frame.</summary>
    public void KeepSpeed(float kmh)
    {
        if (Vc.speed < kmh - 0.5f) Hold(Key.Up); else Release(Key.Up);
        Game.Step();
    }

    /// <summary>Lowest height of the rear wheels' ground contact: the kerb's height once the rear axle is up on the pavement.</summary>
    public float RearContactHeight()
    {
        float h = float.MaxValue;
        foreach (var w in new[] { Vc.wheelRL!, Vc.wheelRR! })
            h = MathF.Min(h, w.GetGroundHit(out var hit) ? hit.Point.Y : -1f);
        return h;
    }

    public bool RearOnPavement() => RearContactHeight() > CityLayout.KerbHeight - 0.03f;

    // ---- places in the city ----

    /// <summary>Where the outer edge of block (0, 1) meets the flat apron outside the city: the kerb line's x.</summary>
    public static float OuterKerbX => CityLayout.BlockWithPavement(0, 1).Min.X;

    /// <summary>A spot on the outer kerb of block (0, 1) with no lamp post in front (halfway between two).</summary>
    public static float KerbZ => LampZ + 18f;

    /// <summary>The z of a lamp post standing on the outer pavement of block (0, 1).</summary>
    public static float LampZ => CityLayout.BlockWithPavement(0, 1).Min.Y + 28f + 36f;

    // ---- measurements ----

    /// <summary>
    /// Seconds from rest, throttle held, until the rear wheels are up on the kerb, starting with the leading front
    /// tyre against the outer kerb of a block at <paramref name="angle"/> degrees to the kerb line (90 = square-on).
    /// NaN if not within 6 s.
    /// </summary>
    public float KerbClimbFromRest(float angle)
    {
        KerbClimbFromRestStart(angle);
        Hold(Key.Up);
        float t = 0f;
        while (t < 6f)
        {
            Game.Step();
            t += Dt;
            if (RearOnPavement()) { ReleaseKeys(); return t; }
        }
        ReleaseKeys();
        return float.NaN;
    }

    /// <summary>Puts the car at rest with its leading front tyre against the outer kerb, at <paramref name="angle"/> degrees to it.</summary>
    public void KerbClimbFromRestStart(float angle)
    {
        // Heading 0 runs along the kerb line, 90 straight at it; the right front tyre leads.
        float rad = angle * MathUtil.Deg2Rad;
        var wheel = Vc.wheelFR!;
        var mount = wheel.Transform.LocalPosition;
        float tread = 0.1f;
        float reach = (mount.Z + wheel.Radius) * MathF.Sin(rad) + (mount.X + tread) * MathF.Cos(rad);
        Place(new Vector3(OuterKerbX - reach - 0.05f, 0, KerbZ), angle);
    }

    /// <summary>
    /// Square-on at <paramref name="kmh"/> into the outer kerb: the speed lost between the front wheels meeting the
    /// kerb and the rear wheels being up, and the largest suspension travel of a front wheel in that time (the jolt).
    /// </summary>
    public (float Lost, float Travel, bool Upright) KerbAtSpeed(float kmh, float atZ)
    {
        Place(new Vector3(OuterKerbX - 80f, 0, atZ), 90f);
        float restComp = Vc.wheelFL!.Compression;
        ReachSpeed(kmh);
        float before = Vc.speed, travel = 0f, upMin = 1f;
        Game.RunUntil(() => T.Position.X > OuterKerbX - 3f, 10f);
        before = Vc.speed;
        // Off the throttle over the kerb, so the engine does not hide what the kerb takes.
        ReleaseKeys();
        float t = 0f;
        while (t < 2f && !RearOnPavement())
        {
            Game.Step();
            t += Dt;
            travel = MathF.Max(travel, MathF.Max(Vc.wheelFL!.Compression, Vc.wheelFR!.Compression) - restComp);
            upMin = MathF.Min(upMin, T.Up.Y);
        }
        float after = Vc.speed;
        // Off the throttle and on the brake before the buildings.
        ReleaseKeys();
        Hold(Key.Down); Hold(Key.Space);
        Game.RunFor(0.4f);
        ReleaseKeys();
        return (before - after, travel, upMin > 0.85f);
    }

    /// <summary>Mean deceleration, m/s², with no input from <paramref name="fromKmh"/> down to <paramref name="toKmh"/>, forward or in reverse.</summary>
    public float Coast(float fromKmh, float toKmh, bool reverse)
    {
        // The avenue's long straight.
        Place(new Vector3(CityLayout.AvenueWidth / 4, 0, reverse ? 200f : -400f), reverse ? 180f : 0f);
        if (reverse)
        {
            Hold(Key.Down);
            Game.RunUntil(() => -Vc.speed >= fromKmh, 10f);
            Release(Key.Down);
        }
        else ReachSpeed(fromKmh);
        float v0 = MathF.Abs(Vc.speed), t = 0f;
        while (MathF.Abs(Vc.speed) > toKmh && t < 60f) { Game.Step(); t += Dt; }
        return (v0 - MathF.Abs(Vc.speed)) / 3.6f / MathF.Max(t, Dt);
    }

    /// <summary>Seconds to come to rest, with no input, from <paramref name="kmh"/> (NaN if still rolling after 60 s).</summary>
    public float RollToRest(float kmh)
    {
        Place(new Vector3(CityLayout.AvenueWidth / 4, 0, -400f), 0f);
        ReachSpeed(kmh);
        float t = 0f;
        while (t < 60f) { Game.Step(); t += Dt; if (Body.Velocity.Length() < 0.05f) return t; }
        return float.NaN;
    }

    /// <summary>
    /// At <paramref name="kmh"/> straight down the avenue, a tap of <paramref name="tapSeconds"/> on the right key:
    /// how far the car has moved sideways off its line 1 s after the key is let go.
    /// </summary>
    public float Tap(float kmh, float tapSeconds)
    {
        Place(new Vector3(CityLayout.AvenueWidth / 4, 0, -460f), 0f);
        ReachSpeed(kmh, 30f);
        float x0 = T.Position.X;
        Hold(Key.Right);
        for (float t = 0; t < tapSeconds; t += Dt) KeepSpeed(kmh);
        Release(Key.Right);
        for (float t = 0; t < 1f; t += Dt) KeepSpeed(kmh);
        return MathF.Abs(T.Position.X - x0);
    }

    /// <summary>
    /// At <paramref name="kmh"/> on the open apron outside the city, the right key held: the settled lateral
    /// acceleration (m/s²), and the largest angle between the car's nose and its path (a spin shows as a large one).
    /// </summary>
    public (float Lateral, float Slip) HeldTurn(float kmh)
    {
        Place(new Vector3(-650f, 0, -300f), 0f);
        ReachSpeed(kmh, 30f);
        Hold(Key.Right);
        float sum = 0f, slip = 0f; int n = 0;
        for (float t = 0; t < 4f; t += Dt)
        {
            KeepSpeed(kmh);
            var v = Flat(Body.Velocity);
            float yawRate = Body.AngularVelocity.Y;
            if (t > 2f) { sum += MathF.Abs(yawRate) * v.Length(); n++; }
            if (v.Length() > 2f)
            {
                var f = Vector3.Normalize(Flat(T.Forward));
                slip = MathF.Max(slip, MathF.Acos(Math.Clamp(Vector3.Dot(f, Vector3.Normalize(v)), -1f, 1f)) * MathUtil.Rad2Deg);
            }
        }
        ReleaseKeys();
        return (sum / MathF.Max(1, n), slip);
    }

    /// <summary>
    /// Full lock at walking pace on the open apron: the diameter of the circle the outer front wheel's tyre wall
    /// sweeps (kerb to kerb).
    /// </summary>
    public float TurningCircle()
    {
        Place(new Vector3(-650f, 0, -300f), 0f);
        Hold(Key.Left);
        var points = new List<Vector3>();
        var outer = Vc.wheelFR!;
        float tyre = 0.1f; // half the tread width
        for (float t = 0; t < 14f; t += Dt)
        {
            KeepSpeed(8f);
            if (t > 4f) points.Add(outer.Transform.Position + outer.Transform.Right * tyre);
        }
        ReleaseKeys();
        float d = 0f;
        for (int i = 0; i < points.Count; i += 2)
            for (int j = i + 1; j < points.Count; j += 2)
                d = MathF.Max(d, Vector2.Distance(new(points[i].X, points[i].Z), new(points[j].X, points[j].Z)));
        return d;
    }

    /// <summary>Reverse key held from rest: the top speed in km/h after 6 s.</summary>
    public float ReverseTop()
    {
        Place(new Vector3(CityLayout.AvenueWidth / 4, 0, 100f), 0f);
        Hold(Key.Down);
        float top = 0f;
        for (float t = 0; t < 6f; t += Dt) { Game.Step(); top = MathF.Max(top, -Vc.speed); }
        ReleaseKeys();
        return top;
    }

    /// <summary>Straight line on the avenue: seconds 0–100 km/h, the top speed, and metres from 100 km/h to rest on the brake key.</summary>
    public (float T100, float Top, float Brake) StraightLine()
    {
        Place(new Vector3(-700f, 0, -780f), 0f);
        Hold(Key.Up);
        float t = 0f, t100 = float.NaN;
        while (t < 20f && float.IsNaN(t100)) { Game.Step(); t += Dt; if (Vc.speed >= 100f) t100 = t; }
        ReleaseKeys();
        Hold(Key.Down);
        var start = T.Position;
        Game.RunUntil(() => Vc.speed < 0.5f, 20f);
        float brake = Vector3.Distance(start, T.Position);
        ReleaseKeys();
        // Top speed on the 1.5 km straight beside the city.
        Place(new Vector3(-700f, 0, -790f), 0f);
        Hold(Key.Up);
        float top = 0f, lastTop = 0f;
        for (t = 0; t < 60f; t += Dt)
        {
            Game.Step();
            if (Vc.speed > top + 0.05f) { top = Vc.speed; lastTop = t; }
            if (t - lastTop > 6f || T.Position.Z > 780f) break;
        }
        ReleaseKeys();
        return (t100, top, brake);
    }

    /// <summary>
    /// Square-on at <paramref name="kmh"/> into the lamp post on the outer pavement of block (0, 1): the speed lost
    /// over the hit (from just before the car reaches the post to 0.3 s after) and whether the post is down.
    /// </summary>
    public (float Lost, bool Down) PostAtSpeed(float kmh) => HitAtSpeed(new Vector3(OuterKerbX + 0.8f, 0, LampZ), kmh);

    /// <summary>The litter bin beside the lamp post of <see cref="PostAtSpeed"/>.</summary>
    public static Vector3 BinSpot => new(OuterKerbX + 0.8f, 0, LampZ + CityBuilder.BinOffset);

    /// <summary>The street sign at the outer corner of block (0, 1).</summary>
    public static Vector3 SignSpot => new(OuterKerbX + 1.1f, 0, CityLayout.BlockWithPavement(0, 1).Min.Y + 1.1f);

    /// <summary>
    /// Square-on at <paramref name="kmh"/> into the piece of street furniture nearest <paramref name="spot"/> (on the
    /// outer pavement of block (0, 1)): the speed lost over the hit and whether the piece is down.
    /// </summary>
    public (float Lost, bool Down) HitAtSpeed(Vector3 spot, float kmh)
    {
        var post = NearestPost(spot);
        var home = post?.Transform.Position ?? spot;
        float atZ = post?.Transform.Position.Z ?? spot.Z;
        Place(new Vector3(OuterKerbX - 80f, 0, atZ), 90f);
        ReachSpeed(kmh);
        float front = CarCatalog.Cars[Game.Prefs.GetInt("SelectedVehicle", 0)].Length / 2;
        Game.RunUntil(() => { KeepSpeedNoStep(kmh); return T.Position.X + front > (post?.Transform.Position.X ?? OuterKerbX) - 1.2f; }, 10f);
        float before = Vc.speed;
        for (float t = 0; t < 0.3f; t += Dt) KeepSpeed(kmh);
        float after = Vc.speed;
        ReleaseKeys();
        Hold(Key.Down); Hold(Key.Space);
        Game.RunFor(0.5f);
        ReleaseKeys();
        Game.RunFor(1f);
        // Down: loose, and lying over or knocked well away from its foot.
        bool down = post != null && post.GetComponent<Kerbside.Game.Vehicle.BreakAway>()!.IsDown
            && (post.Transform.Up.Y < 0.7f || Vector3.Distance(Flat(post.Transform.Position), Flat(home)) > 1f);
        return (before - after, down);
    }

    private void KeepSpeedNoStep(float kmh)
    {
        if (Vc.speed < kmh - 0.5f) Hold(Key.Up); else Release(Key.Up);
    }

    /// <summary>The street-furniture body nearest a ground point (null when there is none within 3 m).</summary>
    public SceneObject? NearestPost(Vector3 near)
    {
        SceneObject? best = null;
        float bestD = 3f;
        foreach (var b in Game.Runtime.FindComponents<Kerbside.Game.Vehicle.BreakAway>())
        {
            float d = Vector3.Distance(Flat(b.Transform.Position), Flat(near));
            if (d < bestD) { bestD = d; best = b.SceneObject; }
        }
        return best;
    }
}
