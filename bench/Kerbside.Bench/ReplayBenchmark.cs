using System.Diagnostics;
using Kerbside.Engine.Input;
using Kerbside.Game;
using Kerbside.Game.Replays;

namespace Kerbside.Bench;

/// <summary>
/// Replays in free roam with traffic: what recording costs a frame (and the checkpoints the drive keeps as it is
/// recorded), how long a seek into a 5-minute run takes, in the replay of the drive in progress and in the same run
/// played from its file, how long going back to the drive takes, and how big a minute of driving is on disk, for
/// analogue steering that changes every frame and for keys.
/// </summary>
public sealed class ReplayBenchmark : IBenchmark
{
    public string Name => "Replay";

    private const float Frame = 1f / 60f;

    public void Run(BenchReport report)
    {
        using var game = KerbsideGame.CreateHeadless();
        game.Prefs.SetInt("SelectedCareer", 0);
        game.LoadScene("Gameplay");
        game.Step(2);
        if (game.Find("RateUsScreen") != null) game.Click("RateUsNo");
        var d = ReplayDirector.For(game.Runtime);
        // The game keeps only the drive's first checkpoint while driving (a take is a hitch); this measures what
        // keeping one every few seconds would cost and give. The game's own first seek onwards in a replay is the
        // "played from its file" rows below: no checkpoint ahead of where the replay has been.
        d.KeepsCheckpointsWhileDriving = true;
        report.Note("replay: the drive-in-progress rows keep checkpoints while driving, which the game does not (its first seeks onwards are as the file rows)");

        // Five minutes: the first two and a half with the stick swinging, the rest on keys.
        const int minute = 3600, frames = 5 * minute;
        long before = Stopwatch.GetTimestamp();
        long ticks0 = d.RecordTicks, bytes0 = d.RecordBytes, calls0 = d.RecordCalls;
        int keysFrom = frames / 2, keysRuns = 0;
        for (int f = 0; f < frames; f++)
        {
            if (f < keysFrom)
            {
                game.Input.SetAxis("Vertical", f % 600 < 480 ? 1f : -0.6f);
                game.Input.SetAxis("Horizontal", MathF.Sin(f / 70f) * 0.8f);
            }
            else
            {
                if (f == keysFrom) { game.Input.ClearAxes(); keysRuns = d.Recording!.Log.RunCount; }
                Hold(game, Key.W, f % 600 < 480);
                Hold(game, Key.S, f % 600 >= 480);
                Hold(game, Key.A, f % 240 < 50);
                Hold(game, Key.D, f % 240 is >= 120 and < 170);
            }
            game.Step(1);
        }
        double wall = Stopwatch.GetElapsedTime(before).TotalMilliseconds / frames;
        long calls = d.RecordCalls - calls0;
        double recordMs = (d.RecordTicks - ticks0) * 1000.0 / Stopwatch.Frequency / calls;
        report.Add("recording: time per frame", recordMs * 1000, "us");
        report.Add("recording: share of a 60 fps frame", 100 * recordMs / (Frame * 1000), "%", goalMax: 1);
        report.Add("recording: share of this headless frame", 100 * recordMs / wall, "%");
        report.Add("recording: bytes allocated per frame", (double)(d.RecordBytes - bytes0) / calls, "B", goalMax: 0);
        double tick = 1000.0 / Stopwatch.Frequency;
        report.Add($"recording: a checkpoint kept as the drive is recorded, mean of {d.LiveCheckpointCount} (a frame that keeps one is that much longer)", d.LiveCheckpointTicks * tick / Math.Max(1, d.LiveCheckpointCount), "ms");
        report.Add("recording: the longest checkpoint kept", d.LiveCheckpointMaxTicks * tick, "ms");
        report.Add("recording: checkpoints' share of all frames' time", 100 * d.LiveCheckpointTicks * tick / frames / (Frame * 1000), "% of 60 fps");

        var rec = d.Recording!;
        var stick = Slice(rec, 0, keysFrom);
        var keys = Slice(rec, keysFrom, rec.Log.FrameCount - keysFrom);
        report.Add("file size per minute, analogue stick changing every frame", ReplayFormat.Write(stick).Length / 1024.0 / (stick.Seconds / 60), "KB", goalMax: 20);
        report.Add("file size per minute, keys", ReplayFormat.Write(keys).Length / 1024.0 / (keys.Seconds / 60), "KB", goalMax: 20);
        report.Note($"replay: runs of equal frames, 2.5 min stick / 2.5 min keys: {keysRuns} / {rec.Log.RunCount - keysRuns}");

        // Seeks into the 5-minute run, from the start of the replay, paused.
        game.Click("PauseButton");
        game.Click("ReplayButton");
        game.Step(2);
        game.Click("ReplayPlayButton");
        // The replay of the drive in progress has the checkpoints the drive kept as it was recorded, the first time
        // out as the second.
        foreach (var round in new[] { "first", "again" })
            foreach (float share in new[] { 0.1f, 0.6f, 0.9f, 0.5f })
            {
                int target = (int)(share * rec.Log.FrameCount);
                int from = d.Position;
                long t = Stopwatch.GetTimestamp();
                d.SeekTo(target);
                game.Step(1);
                while (d.Seeking) game.Step(1);
                double s = Stopwatch.GetElapsedTime(t).TotalSeconds;
                string how = target >= from ? "onwards" : "backwards";
                report.Add($"seek to {share:P0} of a 5-minute run kept while driving, {round} ({how}; at frame {d.Position} of {target})", s, "s", goalMax: 0.3);
            }
        if (d.SlowSeeks > 0) report.Note($"replay: {d.SlowSeeks} seek(s) could not put a checkpoint back and ran the long way");
        var cpsLive = d.Checkpoints;
        report.Add($"checkpoints kept for a 5-minute run (one every {cpsLive.Spacing} frames)", cpsLive.Count, "");
        report.Note($"checkpoints: {cpsLive.Bytes / 1048576.0:F0} MB copied, {cpsLive.SharedBytes / 1048576.0:F0} MB shared with the one before");

        // Back to the drive: the world as the player left it is put back.
        long tb = Stopwatch.GetTimestamp();
        d.Back();
        int backFrames = 0;
        do { game.Step(1); backFrames++; } while (d.Mode != ReplayDirector.DirectorMode.Recording);
        report.Add($"back to the drive from its replay ({backFrames} frame(s))", Stopwatch.GetElapsedTime(tb).TotalSeconds, "s");
        long withThem = GC.GetTotalMemory(true);

        // The same run from its file (as LAST RUN plays it): a world of its own, checkpoints only as far as it has been.
        string file = Path.Combine(Path.GetTempPath(), $"kerbside-bench-{Environment.ProcessId}.rpl");
        File.WriteAllBytes(file, ReplayFormat.Write(rec));
        d.PlayFile(file, "MainMenu");
        long without = GC.GetTotalMemory(true); // the drive's checkpoints let go, its world not yet
        report.Add("checkpoints: memory held for a 5-minute run", (withThem - without) / 1048576.0, "MB");
        game.Step(2);
        d.Paused = true;
        foreach (float share in new[] { 0.6f, 0.9f })
        {
            int target = (int)(share * rec.Log.FrameCount);
            long t = Stopwatch.GetTimestamp();
            d.SeekTo(target);
            game.Step(1);
            while (d.Seeking) game.Step(1);
            report.Add($"seek to {share:P0} of the run played from its file, first time", Stopwatch.GetElapsedTime(t).TotalSeconds, "s", goalMax: 0.3);
        }
        File.Delete(file);

        // What a checkpoint costs to take and put back.
        var watch = Stopwatch.StartNew();
        var one = Kerbside.Engine.Hosting.WorldCheckpoint.Take(game.Runtime, ReplayCheckpoints.KeptLive);
        report.Add("checkpoint: time to take one", watch.Elapsed.TotalMilliseconds, "ms");
        watch.Restart();
        one.TryRestore(game.Runtime);
        report.Add("checkpoint: time to put one back", watch.Elapsed.TotalMilliseconds, "ms");
    }

    private static void Hold(KerbsideGame g, Key k, bool down)
    {
        if (down) g.Input.HoldKey(k); else g.Input.ReleaseKey(k);
    }

    // The frames [from, from + count) of a recording as a replay of their own, for sizing.
    private static Replay Slice(Replay r, int from, int count)
    {
        var s = new Replay { BuildId = r.BuildId, ContentHash = r.ContentHash, LevelKey = r.LevelKey, Seed = r.Seed, StoreInts = r.StoreInts, StoreFloats = r.StoreFloats };
        var cursor = new ReplayCursor();
        for (int f = from; f < from + count; f++) s.Log.Append(r.Log.FrameAt(f, ref cursor));
        return s;
    }
}
