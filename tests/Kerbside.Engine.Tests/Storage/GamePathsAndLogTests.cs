/*
 * Covers where the game keeps its files and how its log behaves. GamePaths.For derives folders
 * from environment values passed in as a function, so no test alters the real environment. Logger
 * holds recent lines in memory and passes lines on to sinks, and FileLogSink writes them to one
 * file per run and prunes old runs. The file tests pass in made-up start times, one minute apart,
 * to get predictable names and ages.
 */
using Kerbside.Engine.Logging;
using Kerbside.Engine.Storage;

namespace Kerbside.Engine.Tests.Storage;

public class GamePathsAndLogTests
{
    [Theory]
    [InlineData("/x/data", "/x/conf", "/x/data/kerbside", "/x/conf/kerbside")]
    [InlineData(null, null, "/home/p/.local/share/kerbside", "/home/p/.config/kerbside")]
    [InlineData("relative/data", "", "/home/p/.local/share/kerbside", "/home/p/.config/kerbside")] // a relative XDG path is ignored
    public void Folders_FollowTheXdgBaseDirectories(string? dataHome, string? configHome, string data, string config)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/p", ["XDG_DATA_HOME"] = dataHome, ["XDG_CONFIG_HOME"] = configHome };
        var paths = GamePaths.For("kerbside", k => env.GetValueOrDefault(k));
        Assert.Equal(data, paths.DataFolder);
        Assert.Equal(config, paths.ConfigFolder);
        Assert.Equal(Path.Combine(data, "prefs.json"), paths.StoreFile);
        Assert.Equal(Path.Combine(config, "settings.json"), paths.UserSettingsFile);
    }

    [Fact]
    public void LogFile_GetsEveryLine_AndOnlyTheLastFiveRunsAreKept()
    {
        using var folder = new StoreFolder();
        var start = new DateTime(2026, 1, 1, 12, 0, 0);
        string last = "";
        for (int run = 0; run < 8; run++)
        {
            var log = new Logger { EchoToConsole = false };
            // Open is given the logger and connects itself to it, so no AddSink call is needed.
            // The sink closes at the end of each pass, as it would when a run ends.
            using var sink = FileLogSink.Open(folder.Dir, "kerbside", log, now: start.AddMinutes(run));
            // All eight files are really created within moments, so their write times are set to
            // match the pretended runs.
            File.SetLastWriteTimeUtc(sink.FilePath, start.AddMinutes(run).ToUniversalTime());
            log.Info($"run {run}");
            log.Error("broke");
            last = sink.FilePath;
        }
        var files = Directory.GetFiles(folder.Dir, "*.log").Order().ToArray();
        Assert.Equal(5, files.Length);
        // Runs 0 to 7 start at 12:00 to 12:07. The newest five are 3 to 7, so the oldest file left
        // is that of 12:03.
        Assert.EndsWith("kerbside-20260101-120300.log", files[0]);
        var text = File.ReadAllText(last);
        Assert.Contains("info  run 7", text);
        Assert.Contains("ERROR broke", text);
    }

    [Fact]
    public void Pruning_LeavesTheLogAnotherRunningCopyHasOpen()
    {
        using var folder = new StoreFolder();
        var start = new DateTime(2026, 1, 1, 12, 0, 0);
        // The oldest file is still being written by another copy of the game.
        var otherLog = new Logger { EchoToConsole = false };
        using var other = FileLogSink.Open(folder.Dir, "kerbside", otherLog, now: start);
        // Made the oldest on purpose: with seven more runs to come, this file would be the first
        // to go if being open did not protect it.
        File.SetLastWriteTimeUtc(other.FilePath, start.ToUniversalTime());
        for (int run = 1; run < 8; run++)
        {
            using var sink = FileLogSink.Open(folder.Dir, "kerbside", new Logger { EchoToConsole = false }, now: start.AddMinutes(run));
            File.SetLastWriteTimeUtc(sink.FilePath, start.AddMinutes(run).ToUniversalTime());
        }
        Assert.True(File.Exists(other.FilePath));
        otherLog.Info("still writing");
        // The sink is still open, so the line must reach the file without waiting for a dispose.
        Assert.Contains("still writing", File.ReadAllText(other.FilePath));
    }

    [Fact]
    public void FullDisk_WriteAndDispose_NeverThrow()
    {
        // On Linux each write to this device fails as if the disk were full; elsewhere the test
        // has nothing to work with.
        if (!File.Exists("/dev/full")) return;
        var log = new Logger { EchoToConsole = false };
        var sink = FileLogSink.OnStream("/dev/full", new FileStream("/dev/full", FileMode.Open, FileAccess.Write));
        log.AddSink(sink.Write);
        // Each text is longer than FileStream's default buffer of 4096 bytes, so the failure comes
        // during the writes and not just at the close.
        for (int i = 0; i < 3; i++) log.Error(new string('x', 10_000));
        sink.Dispose();
        Assert.True(sink.Broken);
        Assert.Equal(3, log.ErrorCount);
    }

    [Fact]
    public void Logger_KeepsTheNewestLinesInARing_AndCountsEveryError()
    {
        var log = new Logger { EchoToConsole = false, Capacity = 100 };
        for (int i = 0; i < 1000; i++) { if (i % 10 == 0) log.Error($"e{i}"); else log.Info($"i{i}"); }
        var kept = log.Lines;
        Assert.Equal(100, kept.Count);
        Assert.Equal("e900", kept[0].Text);
        Assert.Equal("i999", kept[^1].Text);
        Assert.Equal(100, log.ErrorCount);
        Assert.Equal(1000, log.LineCount);

        // Lines are numbered from 0. Asking from 850 when the oldest kept is 900 gives 50 as
        // dropped, and the result starts at 900.
        var since = log.LinesSince(850, out long dropped);
        Assert.Equal(50, dropped);
        Assert.Equal("e900", since[0].Text);
        Assert.Equal(10, log.LinesSince(990, out dropped).Count);
        Assert.Equal(0, dropped);

        log.Capacity = 10;   // shrinking keeps the newest
        Assert.Equal(new[] { "e990", "i991" }, log.Lines.Take(2).Select(l => l.Text));
        log.Clear();
        Assert.Empty(log.Lines);
        // Clear empties the kept lines but leaves the error count standing.
        Assert.Equal(100, log.ErrorCount);
    }
}
