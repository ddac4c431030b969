using System.Diagnostics;
using System.Numerics;
using Kerbside.Game;
using Kerbside.Game.Progress;

namespace Kerbside.Bench;

/// <summary>
/// What the ghost car costs a frame: career level 1 headless with a five-minute ghost of the best run, the ghost's
/// update switched on and off in alternate blocks of frames in one run (the car and the clock run in both), and the
/// bytes a steady frame allocates either way. Also the bare cost of one pose look-up and placement, and the size
/// of the ghost file for five minutes of driving.
/// </summary>
public sealed class GhostBenchmark : IBenchmark
{
    private const int Blocks = 40, FramesPerBlock = 60;
    private const double FrameMs = 1000.0 / 60;

    public string Name => "Ghost";

    public void Run(BenchReport report)
    {
        Console.WriteLine("Ghost car (career level 1 headless, a five-minute ghost; ghost on and off in alternate blocks)");
        using var game = KerbsideGame.CreateHeadless();
        var track = FiveMinuteLoop();
        GhostStore.Save(track, game.Log);
        game.Prefs.SetInt("SelectedCareer", 1);
        game.Prefs.SetInt("SelectedLevel", 0);
        game.Prefs.SetInt(Kerbside.Game.Traffic.TrafficDirector.PrefsKey, 0);
        game.LoadScene("Gameplay");
        game.Step(2);
        game.ClickThroughAds("ObjectiveOkButton");
        // Creeping along keeps the car, the clock and the recording at work as in a drive.
        game.Input.SetAxis("Vertical", 0.3f);
        game.Step(120);
        var ghost = game.Runtime.FindComponent<GhostCar>()!;
        if (ghost.Ghost == null) { report.Add("ghost shown", 0, "", goalMax: -1); return; }

        var on = new double[Blocks];
        var off = new double[Blocks];
        for (int b = 0; b < Blocks; b++)
        {
            ghost.Enabled = true;
            on[b] = BlockMs(game);
            ghost.Enabled = false;
            off[b] = BlockMs(game);
        }
        ghost.Enabled = true;
        double onMs = BenchReport.Median(on), offMs = BenchReport.Median(off);
        double added = Math.Max(0, onMs - offMs);
        long bytesOn = BytesPerFrame(game);
        ghost.Enabled = false;
        long bytesOff = BytesPerFrame(game);
        ghost.Enabled = true;

        // One pose: the look-up between two samples and the placement of the model.
        var probe = new SceneObject("Probe");
        const int Calls = 200_000;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Calls; i++)
        {
            var p = track.At(i * 0.37f % track.Duration);
            probe.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        }
        double poseUs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000 / Calls;

        Console.WriteLine($"  frame with the ghost {onMs:F4} ms, without {offMs:F4} ms; added {added:F4} ms ({added / FrameMs * 100:F3} % of a 60 fps frame)");
        Console.WriteLine($"  bytes per steady frame: {bytesOn} with the ghost, {bytesOff} without; one pose {poseUs:F3} us; file {track.ToBytes().Length / 1024.0:F0} KB for 5 min");
        report.Add("level 1 headless frame, ghost on (median of blocks)", onMs, "ms");
        report.Add("level 1 headless frame, ghost off (median of blocks)", offMs, "ms");
        report.Add("ghost: added share of a 60 fps frame", added / FrameMs * 100, "%", goalMax: 2);
        report.Add("ghost: bytes per steady frame, added", Math.Max(0, bytesOn - bytesOff), "B", goalMax: 0);
        report.Add("ghost: one pose looked up and placed", poseUs, "us");
        report.Add("ghost file, 5 minutes of driving", track.ToBytes().Length / 1024.0, "KB");
    }

    private static double BlockMs(KerbsideGame game)
    {
        long t0 = Stopwatch.GetTimestamp();
        game.Step(FramesPerBlock);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / FramesPerBlock;
    }

    private static long BytesPerFrame(KerbsideGame game)
    {
        game.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(600);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / 600;
    }

    /// <summary>Laps of a 200 m circle, 15 poses a second for five minutes, as the run's clock samples them.</summary>
    private static GhostTrack FiveMinuteLoop()
    {
        int n = 5 * 60 * 15;
        var t = new GhostTrack(BestTimes.LevelKey(0), car: 0, RunClock.SampleInterval, n);
        for (int i = 0; i < n; i++)
        {
            float a = i * 0.01f;
            t.Add(new Vector3(MathF.Cos(a) * 32, 0, MathF.Sin(a) * 32), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a));
        }
        return t;
    }
}
