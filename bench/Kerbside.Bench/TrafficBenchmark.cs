using System.Diagnostics;
using Kerbside.Engine.Raylib;
using Kerbside.Engine.Storage;
using Kerbside.Game;
using Kerbside.Game.Traffic;

namespace Kerbside.Bench;

/// <summary>
/// The free-roam city with heavy traffic and its pedestrians against the same city with its traffic held off (director stopped, cars
/// hidden), in alternating blocks of frames of one run: frame cost headless and drawn, and the bytes a frame
/// allocates with the traffic running.
/// </summary>
public sealed class TrafficBenchmark : IBenchmark
{
    private const int Blocks = 12, BlockFrames = 60, Warmup = 10;

    public string Name => "Traffic";

    public void Run(BenchReport report)
    {
        using (var game = KerbsideGame.CreateHeadless())
        {
            var (on, off, bytesOn, bytesOff, cars, _, _) = Measure(game);
            report.Add($"headless frame, heavy traffic ({cars} cars) + pedestrians (median)", on, "ms");
            report.Add("headless frame, no traffic (median)", off, "ms");
            report.Add("headless: heavy traffic / none", on / off, "x", goalMax: 1.25);
            report.Add("allocated per frame, traffic on", bytesOn, "B", goalMax: 0);
            report.Add("allocated per frame, traffic held (the rest of the frame)", bytesOff, "B");
        }
        try
        {
            VirtualDisplay.Ensure();
            using var game = KerbsideGame.CreateWindowed(new MemoryPreferences(), new Engine.Logging.Logger { EchoToConsole = false });
            using var backend = new RaylibBackend(game.Runtime, new WindowOptions { Width = 1280, Height = 720, VSync = false, Resizable = false, Audio = false });
            game.Runtime.Backend = backend;
            var (on, off, _, _, cars, callsOn, callsOff) = Measure(game);
            report.Add($"drawn frame, heavy traffic ({cars} cars) + pedestrians (median)", on, "ms");
            report.Add("drawn frame, no traffic (median)", off, "ms");
            report.Add("drawn: heavy traffic / none", on / off, "x", goalMax: 1.15);
            // Draw calls do not depend on how busy the machine is: what the traffic adds to a frame, shadows included.
            report.Add("draw calls per frame, heavy traffic + pedestrians", callsOn, "");
            report.Add("draw calls per frame, no traffic", callsOff, "");
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            report.Note("traffic, drawn: no display (" + e.Message + ")");
        }
    }

    private static (double On, double Off, double BytesOn, double BytesOff, int Cars, double CallsOn, double CallsOff) Measure(KerbsideGame game)
    {
        game.Prefs.SetInt("SelectedCareer", 0);
        game.Prefs.SetInt(TrafficDirector.PrefsKey, (int)TrafficDensity.Heavy);
        game.LoadScene("Gameplay");
        game.Step(30);
        if (game.Find("RateUsScreen") != null) game.Click("RateUsNo");
        var director = game.Runtime.FindComponent<TrafficDirector>()!;
        game.RunFor(6f);   // the ring fills
        int cars = director.Sim!.Count;

        var on = new List<double>();
        var off = new List<double>();
        long bytesOn = 0, bytesOff = 0, callsOn = 0, callsOff = 0;
        var backend = game.Runtime.Backend as RaylibBackend;
        int framesOn = 0, framesOff = 0;
        for (int b = 0; b < Blocks * 2; b++)
        {
            bool traffic = b % 2 == 0;
            Hold(director, !traffic);
            for (int f = 0; f < Warmup + BlockFrames; f++)
            {
                long a = GC.GetAllocatedBytesForCurrentThread();
                long t = Stopwatch.GetTimestamp();
                game.Step(1);
                double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a;
                if (f < Warmup) continue;
                int calls = backend?.DrawCalls ?? 0;
                if (traffic) { on.Add(ms); bytesOn += bytes; framesOn++; callsOn += calls; } else { off.Add(ms); bytesOff += bytes; framesOff++; callsOff += calls; }
            }
        }
        Hold(director, false);
        return (BenchReport.Median(on.ToArray()), BenchReport.Median(off.ToArray()), bytesOn / (double)framesOn, bytesOff / (double)framesOff, cars,
            callsOn / (double)framesOn, callsOff / (double)framesOff);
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
