using System.Diagnostics;

namespace Kerbside.Game.Tests.Replays;

/// <summary>
/// A run goes the same way in every process, not only twice in one: a replay file is played tomorrow, in a game
/// started afresh. Each case starts the bots' tool as child processes (on stores of their own) and compares what
/// they print.
/// </summary>
[Trait("Category", "Slow")]
public sealed class AcrossProcessesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kerbside-across-" + Guid.NewGuid().ToString("N"));

    public AcrossProcessesTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private List<string> Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kerbside.Bots.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_dir, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config");
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null) lines.Add(line);
        if (!p.WaitForExit(180_000)) { p.Kill(true); Assert.Fail($"{args[0]} did not end"); }
        Assert.True(p.ExitCode == 0, $"{args[0]} exited {p.ExitCode}: {stderr.Result}\n{string.Join("\n", lines.TakeLast(5))}");
        return lines;
    }

    private static void AssertAlike(List<string> first, List<string> second)
    {
        int n = Math.Min(first.Count, second.Count);
        for (int i = 0; i < n; i++)
            Assert.True(first[i] == second[i], $"the runs part at line {i}:\n  {first[i]}\n  {second[i]}");
        Assert.Equal(first.Count, second.Count);
    }

    [Fact]
    public void CarsPilingUp_InTwoProcesses_EveryBodyEndsAlike()
    {
        var one = Run("pileup", "--steps", "600").Where(l => l.StartsWith("step ", StringComparison.Ordinal)).ToList();
        var two = Run("pileup", "--steps", "600").Where(l => l.StartsWith("step ", StringComparison.Ordinal)).ToList();
        Assert.Equal(6, one.Count);
        AssertAlike(one, two);
    }

    [Fact]
    public void RammingDriveInHeavyTraffic_ItsReplayPlayedInAnotherProcess_GoesAsRecorded()
    {
        var rec = Run("replay-record", "--dir", Path.Combine(_dir, "drive"), "--seconds", "180", "--seed", "4");
        string file = rec.Single(l => l.StartsWith("file ", StringComparison.Ordinal))[5..];
        Assert.True(File.Exists(file), file);
        // The drive did what it is for: traffic cars wrecked, knocked into each other and about the streets.
        int wrecks = int.Parse(rec.Single(l => l.StartsWith("wrecks ", StringComparison.Ordinal))[7..]);
        Assert.True(wrecks >= 4, $"{wrecks} wrecks");

        var played = Run("replay-play", "--file", file, "--dir", Path.Combine(_dir, "watch"));
        var recorded = rec.Where(l => l.StartsWith("frame ", StringComparison.Ordinal) || l.StartsWith("end ", StringComparison.Ordinal)).ToList();
        Assert.True(recorded.Count > 300, $"{recorded.Count} samples");
        AssertAlike(recorded, played);
    }
}
