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
            using var sink = FileLogSink.Open(folder.Dir, log, now: start.AddMinutes(run));
            File.SetLastWriteTimeUtc(sink.FilePath, start.AddMinutes(run).ToUniversalTime());
            log.Info($"run {run}");
            log.Error("broke");
            last = sink.FilePath;
        }
        var files = Directory.GetFiles(folder.Dir, "*.log").Order().ToArray();
        Assert.Equal(5, files.Length);
        Assert.EndsWith("kerbside-20260101-120300.log", files[0]);
        var text = File.ReadAllText(last);
        Assert.Contains("info  run 7", text);
        Assert.Contains("ERROR broke", text);
    }
}
