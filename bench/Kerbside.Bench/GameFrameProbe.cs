using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kerbside.Bots;
using Kerbside.Engine.Raylib;
using Kerbside.Engine.Storage;
using Kerbside.Game;
using Kerbside.Game.Menus;
using Kerbside.Game.Missions;
using Kerbside.Game.Scenes;

namespace Kerbside.Bench;

/// <summary>
/// One run of the real game in a window: free roam in the Gameplay scene, the car driven round the city by the route
/// follower, every frame timed. Prints one "probe" line of figures, so two builds can be run turn about by the
/// real-game frame benchmark (this file builds against older trees too: it reads newer renderer figures by name).
/// Usage: probe --night 0|1 --quality STEP --seconds S [--traffic DENSITY] [--shots DIR] [--cars N]
/// (--traffic sets the traffic setting by its store key, so a tree from before traffic takes it too and ignores it).
/// </summary>
public static class GameFrameProbe
{
    /// <summary>Puts extra physics cars in the scene (set by builds that have a way to).</summary>
    public static Action<KerbsideGame, int>? AddCars;

    public static int Run(string[] args)
    {
        bool night = Arg(args, "--night", 0) != 0;
        int quality = Arg(args, "--quality", 3);
        double seconds = Arg(args, "--seconds", 30);
        int extraCars = Arg(args, "--cars", 0);
        int traffic = Arg(args, "--traffic", -1);
        string? shots = ArgText(args, "--shots");
        // Shadows on and off in turn, for what the shadow pass costs within one run.
        bool shadowAb = Array.IndexOf(args, "--shadow-ab") >= 0;
        var withShadows = new List<double>(); var withoutShadows = new List<double>();

        VirtualDisplay.Ensure();
        var prefs = new MemoryPreferences();
        prefs.SetInt("SelectedMode", night ? 1 : 0);
        prefs.SetInt("SelectedCareer", 0);
        prefs.SetInt("SelectedVehicle", 0);
        prefs.SetInt("Settings.Quality", quality);
        if (traffic >= 0) prefs.SetInt("Settings.Traffic", traffic);
        using var game = KerbsideGame.CreateWindowed(prefs, new Engine.Logging.Logger { EchoToConsole = false });
        using var backend = new RaylibBackend(game.Runtime, new WindowOptions { Width = 1280, Height = 720, VSync = false, Resizable = false, Audio = false });
        game.Runtime.Backend = backend;
        KerbsideGame.StartAt(game.Runtime, "Gameplay");
        game.Step(5);
        ApplySettings.ApplyQuality(game.Render, quality);
        if (extraCars > 0) AddCars?.Invoke(game, extraCars);

        var drive = new RouteDrive();
        var times = new List<double>();
        var visible = new List<double>();
        double shadowMs = 0, verts = 0, shadowVerts = 0;
        long allocMain = 0, allocAll = 0;
        int allocFrames = 0;
        int total = (int)(seconds * 60), warm = 180;
        int shot = 0;
        for (int f = 0; f < warm + total; f++)
        {
            drive.Steer(game);
            if (shots != null && f >= warm && (f - warm) % (total / 4) == 0)
            {
                backend.PendingScreenshot = Path.Combine(shots, $"frame-{(night ? "night" : "day")}-q{quality}-{shot++}.png");
            }
            // Blocks of 20 frames each way (the first two of a block not counted), so a map kept across frames counts as it would.
            bool shadowsNow = (f / 20 & 1) == 0;
            if (shadowAb) game.Render.Shadows = shadowsNow;
            long a0 = GC.GetAllocatedBytesForCurrentThread(), a1 = GC.GetTotalAllocatedBytes(true);
            long t0 = Stopwatch.GetTimestamp();
            game.Step(1);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long m = GC.GetAllocatedBytesForCurrentThread() - a0, all = GC.GetTotalAllocatedBytes(true) - a1;
            if (f < warm) continue;
            times.Add(ms);
            if (shadowAb && f % 20 >= 2) (shadowsNow ? withShadows : withoutShadows).Add(ms);
            if (Figure(backend, "VisibleStaticBatches") is double vis) visible.Add(vis / Math.Max(1, backend.StaticBatchCount));
            if (Figure(backend, "ShadowPassMs") is double sh) shadowMs += sh;
            if (Figure(backend, "StaticVerticesDrawn") is double sv) { verts += sv; shadowVerts += Figure(backend, "ShadowVerticesDrawn") ?? 0; }
            allocMain += m; allocAll += all; allocFrames++;
        }
        var sorted = times.OrderBy(x => x).ToArray();
        double median = sorted[sorted.Length / 2], p99 = sorted[(int)(sorted.Length * 0.99)];
        var inv = CultureInfo.InvariantCulture;
        if (shadowAb)
            Console.WriteLine(string.Format(inv, "shadows on={0:0.000} off={1:0.000}", Median(withShadows), Median(withoutShadows)));
        Console.WriteLine(string.Format(inv,
            "probe median={0:0.000} p99={1:0.000} mean={2:0.000} frames={3} batches={4} visible={5:0.000} shadowms={6:0.000} allocmain={7:0.0} allocall={8:0.0} drawcalls={9} verts={10:0} shadowverts={11:0}",
            median, p99, times.Average(), times.Count, backend.StaticBatchCount, visible.Count > 0 ? visible.Average() : double.NaN,
            shadowMs / Math.Max(1, times.Count), allocMain / (double)allocFrames, allocAll / (double)allocFrames, backend.Draw3DCalls,
            verts / Math.Max(1, times.Count), shadowVerts / Math.Max(1, times.Count)));
        return 0;
    }

    private static double? Figure(object o, string name) => o.GetType().GetProperty(name)?.GetValue(o) switch
    {
        int i => i,
        double d => d,
        float f => f,
        _ => null,
    };

    /// <summary>
    /// The drive every frame figure here is taken on: round a fixed tour of the city by the street grid, the route
    /// follower at the wheel (it knows nothing of traffic, so it can meet a car), the same each time for a seed.
    /// </summary>
    public sealed class RouteDrive
    {
        private static readonly Vector2[] Goals = { new(-240, -240), new(240, -240), new(240, 240), new(-240, 240), new(0, 0), new(-360, 120) };
        private readonly CityRoadGraph _graph = StreetGrid();
        private readonly CarDriver _driver = new();
        private RouteFollower? _route;
        private int _goal;

        /// <summary>Sets this frame's controls of the player's car (nothing while there is none).</summary>
        public void Steer(KerbsideGame game)
        {
            var car = game.FindWithTag("Player");
            if (car == null) return;
            _driver.Observe(car, game.Time.FrameDeltaTime);
            var pos = new Vector2(car.Transform.Position.X, car.Transform.Position.Z);
            if (_route == null || _route.Remaining < 12 || _route.CrossTrack > 14)
            {
                if (_route != null && _route.Remaining < 12) _goal = (_goal + 1) % Goals.Length;
                _route = new RouteFollower(_graph.Route(pos, Goals[_goal]));
            }
            float v = MathF.Max(0, _driver.ForwardSpeed);
            var aim = _route.Update(pos, Math.Clamp(5f + 0.55f * v, 6f, 16f));
            float corner = _route.CornerAngle > 60 ? 8.5f : _route.CornerAngle > 20 ? 12.5f : 20f;
            float want = MathF.Min(20f, MathF.Sqrt(corner * corner + 7f * MathF.Max(0, _route.CornerDistance - 6f)));
            _driver.Steer(game, car, new Vector3(aim.X, 0, aim.Y), want, game.Time.FrameDeltaTime);
        }
    }

    // The street grid built here from the layout, the same way in every tree this file is built in.
    private static CityRoadGraph StreetGrid()
    {
        int n = CityLayout.Lines;
        var nodes = new List<Vector2>();
        var edges = new List<(int, int)>();
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                nodes.Add(new Vector2(CityLayout.Line(i), CityLayout.Line(j)));
                if (i + 1 < n) edges.Add((i * n + j, (i + 1) * n + j));
                if (j + 1 < n) edges.Add((i * n + j, i * n + j + 1));
            }
        return new CityRoadGraph(nodes, edges);
    }

    private static double Median(List<double> xs) => xs.Count == 0 ? double.NaN : xs.OrderBy(x => x).ElementAt(xs.Count / 2);

    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    private static string? ArgText(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
