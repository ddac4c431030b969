using System.Diagnostics;
using Kerbside.Engine.Raylib;
using Kerbside.Engine.Storage;
using Kerbside.Game;
using Kerbside.Game.Traffic;

namespace Kerbside.Bench;

/// <summary>
/// What heavy traffic and its pedestrians cost a whole game frame. Headless: two free-roam games of the same seed in
/// one process, one with heavy traffic and one with the setting off (no cars, no people), each driven round the same
/// tour by the route follower and stepped turn about in blocks of frames (after some seconds of driving untimed, while
/// the runtime still speeds up hot code), so both see the same moments of the machine;
/// besides the ratio, the milliseconds the traffic adds to a frame and per car, since an empty city's headless frame
/// is so small that the ratio is mostly what the traffic adds. Drawn (one window a process): the same city with its
/// traffic held off (director stopped, cars and people out of the world) in alternating blocks, the player standing,
/// so each block draws the same view. Also the bytes a frame allocates with the traffic running.
/// </summary>
public sealed class TrafficBenchmark : IBenchmark
{
    private const int Blocks = 12, BlockFrames = 60, Warmup = 10;
    private const double SettleSeconds = 8;

    public string Name => "Traffic";

    public void Run(BenchReport report)
    {
        {
            var (on, off, cpuOn, cpuOff, bytesOn, bytesOff, cars, crashes) = MeasureDriven();
            report.Add($"headless frame, driven, heavy traffic (~{cars:0} cars) + pedestrians (median)", on, "ms");
            report.Add("headless frame, driven, traffic off (median)", off, "ms");
            report.Add("headless: heavy traffic / none", on / off, "x", goalMax: 1.25);
            report.Add("headless: what the traffic adds to a frame", on - off, "ms");
            report.Add("headless: what the traffic adds to a frame, per car", (on - off) * 1000 / Math.Max(1, cars), "us");
            // The thread's processor time: what the frame's work costs, however long it waited for a core.
            report.Add("headless frame, driven, heavy traffic, processor time (median)", cpuOn, "ms");
            report.Add("headless frame, driven, traffic off, processor time (median)", cpuOff, "ms");
            report.Add("headless, processor time: heavy traffic / none", cpuOn / cpuOff, "x");
            report.Add("allocated per frame, traffic on", bytesOn, "B", goalMax: 0);
            report.Add("allocated per frame, traffic off (the same drive without it)", bytesOff, "B");
            // A crash allocates (its log line, its sound): the route follower meets cars now and then.
            report.Add("cars the driven player hit while measured", crashes, "");
        }
        try
        {
            VirtualDisplay.Ensure();
            using var game = KerbsideGame.CreateWindowed(new MemoryPreferences(), new Engine.Logging.Logger { EchoToConsole = false });
            using var backend = new RaylibBackend(game.Runtime, new WindowOptions { Width = 1280, Height = 720, VSync = false, Resizable = false, Audio = false });
            game.Runtime.Backend = backend;
            var (on, off, cars, callsOn, callsOff) = Measure(game);
            report.Add($"drawn frame, player standing, heavy traffic ({cars} cars) + pedestrians (median)", on, "ms");
            report.Add("drawn frame, player standing, traffic held (median)", off, "ms");
            report.Add("drawn: heavy traffic / none", on / off, "x", goalMax: 1.15);
            report.Add("drawn: what the traffic adds to a frame", on - off, "ms");
            // Draw calls do not depend on how busy the machine is: what the traffic adds to a frame, shadows included.
            report.Add("draw calls per frame, heavy traffic + pedestrians", callsOn, "");
            report.Add("draw calls per frame, no traffic", callsOff, "");
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            report.Note("traffic, drawn: no display (" + e.Message + ")");
        }
    }

    // Free roam with the traffic at the given setting, its ring of cars filled.
    private static TrafficDirector StartFreeRoam(KerbsideGame game, TrafficDensity density, GameFrameProbe.RouteDrive? drive)
    {
        game.Prefs.SetInt("SelectedCareer", 0);
        game.Prefs.SetInt(TrafficDirector.PrefsKey, (int)density);
        game.LoadScene("Gameplay");
        game.Step(30);
        if (game.Find("RateUsScreen") != null) game.Click("RateUsNo");
        for (int f = 0; f < 6 * 60; f++) { drive?.Steer(game); game.Step(1); }   // the ring fills
        return game.Runtime.FindComponent<TrafficDirector>()!;
    }

    private static (double On, double Off, int Cars, double CallsOn, double CallsOff) Measure(KerbsideGame game)
    {
        var director = StartFreeRoam(game, TrafficDensity.Heavy, null);
        int cars = director.Sim!.Count;

        var on = new List<double>();
        var off = new List<double>();
        long callsOn = 0, callsOff = 0;
        var backend = game.Runtime.Backend as RaylibBackend;
        int framesOn = 0, framesOff = 0;
        for (int b = 0; b < Blocks * 2; b++)
        {
            bool traffic = b % 2 == 0;
            Hold(director, !traffic);
            for (int f = 0; f < Warmup + BlockFrames; f++)
            {
                long t = Stopwatch.GetTimestamp();
                game.Step(1);
                double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                if (f < Warmup) continue;
                int calls = backend?.DrawCalls ?? 0;
                if (traffic) { on.Add(ms); framesOn++; callsOn += calls; } else { off.Add(ms); framesOff++; callsOff += calls; }
            }
        }
        Hold(director, false);
        return (BenchReport.Median(on.ToArray()), BenchReport.Median(off.ToArray()), cars, callsOn / (double)framesOn, callsOff / (double)framesOff);
    }

    // Two games, each on a thread of its own (a game belongs to the flow that runs it), stepped turn about.
    private static (double On, double Off, double CpuOn, double CpuOff, double BytesOn, double BytesOff, double Cars, int Crashes) MeasureDriven()
    {
        using var heavy = new GameThread(TrafficDensity.Heavy);
        using var none = new GameThread(TrafficDensity.Off);
        var on = new List<double>();
        var off = new List<double>();
        var cpuOn = new List<double>();
        var cpuOff = new List<double>();
        long bytesOn = 0, bytesOff = 0;
        int carFrames = 0;
        long carsSeen = 0;
        int crashes = 0;
        // The runtime keeps making hot code faster for some seconds after a scene starts (with what it learns of how
        // the code runs): both games are driven on untimed, turn about, until that has settled.
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed.TotalSeconds < SettleSeconds)
        {
            heavy.Run(g => { for (int f = 0; f < BlockFrames; f++) g.Frame(); });
            none.Run(g => { for (int f = 0; f < BlockFrames; f++) g.Frame(); });
        }
        for (int b = 0; b < Blocks; b++)
        {
            heavy.Run(g =>
            {
                int wrecks = g.Director!.Wrecks;
                for (int f = 0; f < Warmup + BlockFrames; f++)
                {
                    var (ms, cpu, bytes) = g.Frame();
                    if (f < Warmup) continue;
                    on.Add(ms); cpuOn.Add(cpu); bytesOn += bytes; carsSeen += g.Director!.Sim!.Count; carFrames++;
                }
                crashes += g.Director!.Wrecks - wrecks;
            });
            none.Run(g =>
            {
                for (int f = 0; f < Warmup + BlockFrames; f++)
                {
                    var (ms, cpu, bytes) = g.Frame();
                    if (f >= Warmup) { off.Add(ms); cpuOff.Add(cpu); bytesOff += bytes; }
                }
            });
        }
        return (BenchReport.Median(on.ToArray()), BenchReport.Median(off.ToArray()), BenchReport.Median(cpuOn.ToArray()), BenchReport.Median(cpuOff.ToArray()), bytesOn / (double)carFrames, bytesOff / (double)off.Count, carsSeen / (double)carFrames, crashes);
    }

    private sealed class DrivenGame(KerbsideGame game, TrafficDensity density)
    {
        private readonly GameFrameProbe.RouteDrive _drive = new();
        public readonly KerbsideGame Game = game;
        public TrafficDirector? Director;

        public void Start() => Director = StartFreeRoam(Game, density, _drive);

        /// <summary>One driven frame: its time and the bytes it allocated (the driver's own steering not counted).</summary>
        public (double Ms, double CpuMs, long Bytes) Frame()
        {
            _drive.Steer(Game);
            long a = GC.GetAllocatedBytesForCurrentThread();
            double cpu = ThreadClock.Ms();
            long t = Stopwatch.GetTimestamp();
            Game.Step(1);
            double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            return (ms, ThreadClock.Ms() - cpu, GC.GetAllocatedBytesForCurrentThread() - a);
        }
    }

    private sealed class GameThread : IDisposable
    {
        private readonly System.Collections.Concurrent.BlockingCollection<Action> _work = new();
        private readonly Thread _thread;
        private DrivenGame? _game;

        public GameThread(TrafficDensity density)
        {
            _thread = new Thread(() => { foreach (var a in _work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "game " + density };
            _thread.Start();
            Run(_ => { }, () => { _game = new DrivenGame(KerbsideGame.CreateHeadless(), density); _game.Start(); });
        }

        public void Run(Action<DrivenGame> body) => Run(body, null);

        private void Run(Action<DrivenGame> body, Action? first)
        {
            Exception? failed = null;
            using var done = new ManualResetEventSlim();
            _work.Add(() =>
            {
                try { first?.Invoke(); body(_game!); }
                catch (Exception e) { failed = e; }
                finally { done.Set(); }
            });
            done.Wait();
            if (failed != null) throw new InvalidOperationException("a benchmark game failed", failed);
        }

        public void Dispose()
        {
            Run(_ => { }, () => _game?.Game.Dispose());
            _work.CompleteAdding();
            _thread.Join();
        }
    }

    // Holding the traffic: the director and the crowd stop and every car and person leaves the world, as if there were none.
    private static void Hold(TrafficDirector d, bool hold)
    {
        d.Enabled = !hold;
        for (int i = 0; i < d.cars.Length; i++)
            d.cars[i].SceneObject.SetActive(!hold);
        if (d.crowd is { } crowd)
        {
            crowd.Enabled = !hold;
            foreach (var w in crowd.walkers) w.Root.SetActive(!hold);
        }
    }
}
