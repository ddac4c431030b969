using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Storage;
using Kerbside.Engine.Vehicles;
using Kerbside.Game;
using Kerbside.Game.Core;
using Kerbside.Game.Replays;
using Kerbside.Game.Traffic;

namespace Kerbside.Bots;

/// <summary>
/// A rough free-roam drive in heavy traffic, recorded in one process and played from its file in another, to show
/// that a replay goes the same way wherever it is played. The drive rams whatever traffic car is ahead, so wrecks
/// pile up and knock into each other and the street furniture.
///
/// Lines (stdout): <c>frame N STATE</c> every <see cref="SampleEvery"/> frames of the drive and <c>end N STATE</c>
/// after its last frame, where STATE is the player car's pose and speed as bits, then a hash of every body's pose
/// and speed, the store, the clock and the traffic's wrecks. Recording also prints <c>wrecks N</c> and
/// <c>file PATH</c> (the replay it left). <see cref="PileUp"/> does the same for a crowd of cars on the engine
/// alone.
/// </summary>
public static class ReplayProbe
{
    public const int SampleEvery = 30;

    // The drive: at this speed, for the nearest traffic car within this reach and this far round from the nose
    // (the cosine of the angle: past the side, so the car turns back for the wrecks it has left).
    private const float Speed = 30f, Reach = 70f, Cone = -0.2f;

    /// <summary>Drives for <paramref name="seconds"/> on a store in <paramref name="folder"/> and leaves the drive, so its replay is kept.</summary>
    public static int Record(string folder, float seconds, int seed, TextWriter output)
    {
        Directory.CreateDirectory(folder);
        using var game = KerbsideGame.CreateHeadless(Path.Combine(folder, "prefs.json"));
        game.Prefs.SetInt("SelectedCareer", 0);
        game.Prefs.SetInt("SelectedLevel", 0);
        game.Prefs.SetInt("SelectedVehicle", 0);
        game.Prefs.SetInt(TrafficDirector.PrefsKey, (int)TrafficDensity.Heavy);
        game.Runtime.Random.Reseed(seed);
        var d = ReplayDirector.For(game.Runtime);
        game.Runtime.InputReady += () =>
        {
            if (d.Mode == ReplayDirector.DirectorMode.Recording && d.Recording is { } r && r.Log.FrameCount % SampleEvery == 0 && game.FindWithTag("Player") != null)
                Write(output, $"frame {r.Log.FrameCount} {State(game)}");
        };
        game.LoadScene(GameConstants.Gameplay);
        var driver = new CarDriver();
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            var car = game.FindWithTag("Player")!;
            driver.Observe(car, game.Time.FrameDeltaTime);
            driver.Steer(game, car, Target(game, car, i), Speed, game.Time.FrameDeltaTime);
            game.Step(1);
        }
        CarDriver.Release(game);
        Write(output, $"end {State(game)}");
        Write(output, $"wrecks {Wrecks(game)}");
        game.LoadScene(GameConstants.MainMenu);
        game.Step(2);
        Write(output, $"file {d.Store.LastPath}");
        return 0;
    }

    /// <summary>Plays the replay at <paramref name="file"/> to its end, on a store of its own in <paramref name="folder"/>, as --replay does.</summary>
    public static int Play(string file, string folder, TextWriter output)
    {
        Directory.CreateDirectory(folder);
        using var game = KerbsideGame.CreateHeadless(Path.Combine(folder, "prefs.json"));
        var d = ReplayDirector.For(game.Runtime);
        game.Runtime.InputReady += () =>
        {
            if (d.Mode == ReplayDirector.DirectorMode.Playing && !game.Runtime.WorldStill && (d.Position - 1) % SampleEvery == 0 && game.FindWithTag("Player") != null)
                Write(output, $"frame {d.Position - 1} {State(game)}");
        };
        // As the game started with --replay does: the file is played once the menus are up.
        game.LoadScene(GameConstants.Splash);
        d.PlayFileWhenReady(file);
        // (An ad the menus open is closed, as a player closes it.)
        for (int i = 0; i < 3600 && d.Position == 0 && d.LastRefusal == null; i++) { game.DismissAd(); game.Step(1); }
        if (d.Mode != ReplayDirector.DirectorMode.Playing || d.Position == 0 || d.Playing == null)
        {
            Write(output, $"not played: {d.LastRefusal ?? $"the director is {d.Mode} in {game.ActiveSceneName}"}");
            return 1;
        }
        if (!game.RunUntil(() => d.Playing == null || d.Position >= d.Playing.Log.FrameCount, 3600)) return 1;
        Write(output, $"end {State(game)}");
        return 0;
    }

    /// <summary>
    /// Thirty cars packed close on open ground, all at full throttle with their wheels swinging, so that they crash
    /// into each other again and again: prints <c>step N HASH</c> of every body's pose and speed each 100 steps.
    /// </summary>
    public static int PileUp(int steps, TextWriter output)
    {
        using var host = new EngineHost();
        host.Runtime.Scenes.Register("PileUp", _ =>
        {
            VehicleBuilder.Ground(400f);
            for (int c = 0; c < 30; c++) VehicleBuilder.Build("Car" + c, new Vector3((c % 6) * 2.6f, 0, -(c / 6) * 5.5f));
        });
        host.LoadScene("PileUp");
        for (int s = 0; s < steps; s++)
        {
            host.Input.SetAxis("Vertical", 1f);
            host.Input.SetAxis("Horizontal", MathF.Sin(s / 23f) * (s % 300 < 150 ? 1 : -1));
            host.Step();
            if (s % 100 != 99) continue;
            ulong h = 14695981039346656037UL;
            foreach (var b in host.Runtime.FindComponents<RigidBody>())
            {
                var p = b.Transform.Position;
                var q = b.Transform.Rotation;
                var v = b.Velocity;
                foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z })
                    h = (h ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL;
            }
            Write(output, $"step {s + 1} {h:x16}");
        }
        return 0;
    }

    // The nearest traffic car ahead, else on round a wide circle, so the car keeps finding more of them.
    private static Vector3 Target(KerbsideGame game, SceneObject car, int frame)
    {
        var p = car.Transform.Position;
        var fwd = CarDriver.Flat(car.Transform.Forward);
        Vector3? best = null;
        float bestDist = Reach;
        foreach (var t in game.Runtime.FindComponents<TrafficCar>())
        {
            var to = t.Transform.Position - p;
            to.Y = 0;
            float dist = to.Length();
            if (dist < 1f || dist > bestDist || Vector3.Dot(to / dist, fwd) < Cone) continue;
            best = t.Transform.Position;
            bestDist = dist;
        }
        float a = frame / 240f;
        return best ?? p + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 30f;
    }

    /// <summary>The player's car as bits, then a hash of the rest of the world that the drive could have moved.</summary>
    public static string State(KerbsideGame game)
    {
        var car = game.FindWithTag("Player")!;
        var body = car.GetComponent<RigidBody>()!;
        var p = car.Transform.Position;
        var q = car.Transform.Rotation;
        var v = body.Velocity;
        string pose = string.Join(",", new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z }
            .Select(f => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture)));
        ulong h = 14695981039346656037UL;
        void Mix(int x) { h = (h ^ (uint)x) * 1099511628211UL; }
        void MixF(float f) => Mix(BitConverter.SingleToInt32Bits(f));
        void MixS(string s) { foreach (char c in s) Mix(c); }
        foreach (var b in game.Runtime.FindComponents<RigidBody>())
        {
            var t = b.Transform;
            MixS(b.SceneObject.Name);
            MixF(t.Position.X); MixF(t.Position.Y); MixF(t.Position.Z);
            MixF(t.Rotation.X); MixF(t.Rotation.Y); MixF(t.Rotation.Z); MixF(t.Rotation.W);
            var bv = b.Velocity;
            MixF(bv.X); MixF(bv.Y); MixF(bv.Z);
        }
        if (game.Prefs is MemoryPreferences m)
        {
            foreach (var (k, x) in m.IntSnapshot().OrderBy(k => k.Key, StringComparer.Ordinal)) { MixS(k); Mix(x); }
            foreach (var (k, x) in m.FloatSnapshot().OrderBy(k => k.Key, StringComparer.Ordinal)) { MixS(k); MixF(x); }
        }
        MixF((float)game.Time.ScaledTimeExact);
        Mix(Wrecks(game));
        return pose + " " + h.ToString("x16", CultureInfo.InvariantCulture);
    }

    private static int Wrecks(KerbsideGame game) => game.Runtime.FindComponents<TrafficDirector>().FirstOrDefault()?.Wrecks ?? -1;

    private static void Write(TextWriter output, string line)
    {
        output.WriteLine(line);
        output.Flush();
    }
}
