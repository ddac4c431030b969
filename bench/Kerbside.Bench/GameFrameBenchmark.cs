using System.Diagnostics;
using System.Globalization;

namespace Kerbside.Bench;

/// <summary>
/// The real game's frame: free roam driven by the route follower, day and night, low and default quality, this
/// build against a baseline build of an earlier commit, each run in its own process and the two taken turn about
/// (A, B, A, B), both with traffic off (the baseline has none, so the comparison is like for like). Also the shadow pass's share of a day frame (shadows on and off in turn), the share of
/// static batches a street-level camera draws, and the bytes a steady frame allocates, with and without 50 extra
/// physics cars. The baseline is built into the temp folder from git (KERBSIDE_BASELINE_COMMIT, default below) or
/// taken ready-made from KERBSIDE_BASELINE_DLL; KERBSIDE_FRAME_SECONDS shortens the drives for a quick look.
/// </summary>
public sealed class GameFrameBenchmark : IBenchmark
{
    public const string DefaultBaselineCommit = "51ba4d1";
    private const int Rounds = 2;

    public string Name => "GameFrame";

    private sealed record Probe(double Median, double P99, double Visible, double AllocMain, double AllocAll, int Batches);

    public void Run(BenchReport report)
    {
        int seconds = int.TryParse(Environment.GetEnvironmentVariable("KERBSIDE_FRAME_SECONDS"), out var s) && s > 0 ? s : 30;
        string current = typeof(GameFrameBenchmark).Assembly.Location;
        string? baseline = Environment.GetEnvironmentVariable("KERBSIDE_BASELINE_DLL") ?? BuildBaseline(report);
        string baseName = Environment.GetEnvironmentVariable("KERBSIDE_BASELINE_COMMIT") ?? DefaultBaselineCommit;
        report.Note($"real-game frame: {seconds} s drives at 1280x720, vsync off, baseline {baseName}, {Rounds} rounds turn about, traffic off in both");

        var configs = new (string Name, bool Night, int Quality, double? Goal)[]
        {
            ("day, default quality", false, 3, 0.7), ("night, default quality", true, 3, 0.8),
            ("day, low quality", false, 1, null), ("night, low quality", true, 1, null),
        };
        foreach (var (name, night, quality, goal) in configs)
        {
            var args = $"--night {(night ? 1 : 0)} --quality {quality} --seconds {seconds} --traffic 0";
            var old = new List<Probe>(); var now = new List<Probe>();
            for (int r = 0; r < Rounds; r++)
            {
                if (baseline != null && RunProbe(baseline, args) is { } a) old.Add(a);
                if (RunProbe(current, args) is { } b) now.Add(b);
            }
            if (now.Count == 0) { report.Add($"{name}: probe failed", 1, "", goalMax: 0); continue; }
            double nm = Mid(now.Select(p => p.Median)), np99 = Mid(now.Select(p => p.P99));
            report.Add($"{name}: median frame, this build", nm, "ms");
            if (old.Count > 0)
            {
                double om = Mid(old.Select(p => p.Median));
                report.Add($"{name}: median frame, baseline", om, "ms");
                report.Add($"{name}: this build / baseline", nm / om, "x", goalMax: goal);
            }
            report.Add($"{name}: p99 / median, this build", np99 / nm, "x", goalMax: 1.5);
            if (!night && quality == 3)
                report.Add($"{name}: visible static batches / all ({now[0].Batches})", Mid(now.Select(p => p.Visible)), "", goalMax: 0.4);
        }

        // What a steady frame allocates is measured as the game is played: with the traffic of the default setting.
        if (RunProbe(current, $"--night 0 --quality 3 --seconds {seconds}") is { } played)
        {
            report.Add("day, default quality, traffic: bytes per steady frame, main thread", played.AllocMain, "B", goalMax: 0);
            report.Add("day, default quality, traffic: bytes per steady frame, all threads", played.AllocAll, "B", goalMax: 0);
        }

        // The shadow pass's share of a day frame: blocks of frames with and without it, in turn, in one run.
        var (on, off) = ShadowSplit(current, $"--night 0 --quality 3 --seconds {seconds} --shadow-ab");
        if (on > 0)
        {
            report.Add("day, default quality: frame with shadows / without (in turn)", on / off, "x");
            report.Add("day, default quality: shadow pass share of the frame", (on - off) / on, "", goalMax: 0.15);
        }
        if (RunProbe(current, $"--night 0 --quality 3 --seconds {Math.Min(seconds, 15)} --cars 50") is { } cars)
        {
            report.Add("day, 50 extra physics cars: bytes per steady frame, main thread", cars.AllocMain, "B", goalMax: 0);
            report.Add("day, 50 extra physics cars: bytes per steady frame, all threads", cars.AllocAll, "B", goalMax: 0);
            report.Add("day, 50 extra physics cars: median frame", cars.Median, "ms");
        }
    }

    private static double Mid(IEnumerable<double> xs) => BenchReport.Median(xs.ToArray());

    private static Probe? RunProbe(string dll, string args)
    {
        var lines = RunDotnet(dll, "probe " + args);
        var line = lines.LastOrDefault(l => l.StartsWith("probe ", StringComparison.Ordinal));
        if (line == null) return null;
        var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(kv => kv.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => double.TryParse(kv[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : double.NaN);
        Console.WriteLine($"  {dll} {args}: {line}");
        return new Probe(f["median"], f["p99"], f.GetValueOrDefault("visible", double.NaN), f["allocmain"], f["allocall"], (int)f["batches"]);
    }

    private static (double On, double Off) ShadowSplit(string dll, string args)
    {
        var line = RunDotnet(dll, "probe " + args).LastOrDefault(l => l.StartsWith("shadows ", StringComparison.Ordinal));
        if (line == null) return (0, 0);
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(kv => double.Parse(kv.Split('=')[1], CultureInfo.InvariantCulture)).ToArray();
        return (parts[0], parts[1]);
    }

    private static List<string> RunDotnet(string dll, string args)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine(); p.BeginErrorReadLine();
        p.WaitForExit();
        return lines;
    }

    /// <summary>Builds the baseline commit with this probe added, in the temp folder; null (and a note) when it cannot.</summary>
    private static string? BuildBaseline(BenchReport report)
    {
        string commit = Environment.GetEnvironmentVariable("KERBSIDE_BASELINE_COMMIT") ?? DefaultBaselineCommit;
        var repo = FindRepo();
        if (repo == null) { report.Note("real-game frame: no repository found, baseline skipped"); return null; }
        var dir = Path.Combine(Path.GetTempPath(), "kerbside-baseline-" + commit);
        var dll = Path.Combine(dir, "bench", "Kerbside.Bench", "bin", "Release", "net10.0", "Kerbside.Bench.dll");
        if (File.Exists(dll)) return dll;
        Directory.CreateDirectory(dir);
        if (!Run("bash", $"-c \"git -C '{repo}' archive {commit} | tar -x -C '{dir}'\"", repo))
        {
            report.Note($"real-game frame: could not unpack {commit}, baseline skipped");
            return null;
        }
        // The baseline gets this probe and the route follower; nothing else of it changes.
        var bench = Path.Combine(dir, "bench", "Kerbside.Bench");
        File.Copy(Path.Combine(repo, "bench", "Kerbside.Bench", "GameFrameProbe.cs"), Path.Combine(bench, "GameFrameProbe.cs"), overwrite: true);
        var program = Path.Combine(bench, "Program.cs");
        var text = File.ReadAllText(program);
        if (!text.Contains("GameFrameProbe", StringComparison.Ordinal))
        {
            const string anchor = "    public static int Main(string[] args)\n    {\n";
            text = text.Replace(anchor, anchor + "        if (args.Length > 0 && args[0] == \"probe\") return GameFrameProbe.Run(args.Skip(1).ToArray());\n");
            File.WriteAllText(program, text);
        }
        var proj = Path.Combine(bench, "Kerbside.Bench.csproj");
        var csproj = File.ReadAllText(proj);
        if (!csproj.Contains("Kerbside.Bots.Core", StringComparison.Ordinal))
            File.WriteAllText(proj, csproj.Replace("  </ItemGroup>\n</Project>",
                "    <ProjectReference Include=\"..\\..\\tools\\Kerbside.Bots.Core\\Kerbside.Bots.Core.csproj\" />\n  </ItemGroup>\n</Project>"));
        if (!Run("dotnet", "build -c Release bench/Kerbside.Bench", dir) || !File.Exists(dll))
        {
            report.Note($"real-game frame: the baseline {commit} did not build, baseline skipped");
            return null;
        }
        return dll;
    }

    private static bool Run(string file, string args, string workDir)
    {
        var psi = new ProcessStartInfo(file, args) { UseShellExecute = false, WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    private static string? FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kerbside.slnx"))) return d.FullName;
        return null;
    }
}
