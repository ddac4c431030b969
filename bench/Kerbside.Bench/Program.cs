/*
 * Runs benchmarks, screenshot scripts or a frame probe, chosen by the first argument. The words
 * shots and probe must match exactly and pass on the remaining arguments; anything else is read as
 * benchmark names. Benchmarks and scripts are found by reflection, so a new one needs only its
 * interface and a public parameterless constructor, with no list to edit. The chosen benchmarks
 * run one after another into a single BenchReport, which is printed last under the machine line.
 */
using System.Reflection;
using System.Runtime.InteropServices;

namespace Kerbside.Bench;

/// <summary>Runs the benchmarks named on the command line (all when none are) and prints one table.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "shots") return Shots(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "probe")
        {
            // The hook is set before Run starts, so the probe has it for the whole run.
            GameFrameProbe.AddCars = ExtraCars.Add;
            return GameFrameProbe.Run(args.Skip(1).ToArray());
        }

        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) != null)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();

        // Checked before names are validated, so --list beside a misspelt name still prints the
        // list and returns 0.
        if (args.Contains("--help") || args.Contains("--list"))
        {
            Console.WriteLine("Usage: dotnet run -c Release --project bench/Kerbside.Bench [-- NAME...]");
            Console.WriteLine("Benchmarks: " + string.Join(", ", all.Select(b => b.Name)));
            return 0;
        }
        // One unknown name stops the run with code 2 before anything is measured. Case is ignored,
        // so render finds Render.
        var unknown = args.Where(a => all.All(b => !string.Equals(b.Name, a, StringComparison.OrdinalIgnoreCase))).ToArray();
        if (unknown.Length > 0)
        {
            Console.Error.WriteLine($"Unknown benchmark(s): {string.Join(", ", unknown)}. Known: {string.Join(", ", all.Select(b => b.Name))}.");
            return 2;
        }
        // Filtering the sorted list keeps its order and runs a benchmark once even if it is named
        // twice.
        var chosen = args.Length == 0 ? all : all.Where(b => args.Any(a => string.Equals(a, b.Name, StringComparison.OrdinalIgnoreCase))).ToList();

        string machine = Machine();
        Console.WriteLine(machine);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var report = new BenchReport();
        foreach (var b in chosen)
        {
            Console.WriteLine($"running {b.Name}...");
            report.Current = b.Name;
            // A benchmark that throws leaves a "failed" row and the next one still runs; the exit
            // code stays 0.
            try { b.Run(report); }
            catch (Exception e) { Console.Error.WriteLine($"{b.Name} failed: {e}"); report.Add("failed", 1, "", 0); }
        }
        Console.WriteLine();
        // Built after the loop, so Missed covers the whole run, and added before Print so that it
        // appears.
        report.Note($"run took {clock.Elapsed.TotalSeconds:0} s; {report.Missed} goal(s) missed");
        report.Print(Console.Out, machine);
        return 0;
    }

    /// <summary>The machine, for the top of the report: processor, cores, memory, system, runtime and build.</summary>
    private static string Machine()
    {
        string cpu = RuntimeInformation.ProcessArchitecture.ToString();
        try
        {
            // The first "model name" line wins, and splitting into two parts at most keeps later
            // colons in the name. With no such file or line, the architecture name stays.
            if (File.Exists("/proc/cpuinfo"))
                cpu = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? cpu;
        }
        catch (IOException) { }
        double memGb = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 1073741824.0;
        return $"Kerbside benchmarks on {cpu}, {Environment.ProcessorCount} cores, {memGb:0.#} GB, {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), "
            + $".NET {Environment.Version}, {(IsOptimized() ? "Release" : "Debug build: figures are not representative")}";
    }

    /// <summary>`shots NAME [OUTDIR]`: one scripted screenshot visit (the window is process-wide, so one per run).</summary>
    private static int Shots(string[] args)
    {
        var scripts = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(Shots.IShotScript).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) != null)
            .Select(t => (Shots.IShotScript)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name, StringComparer.Ordinal).ToList();
        // A missing name and an unknown one both give null, and so the usage text and code 2.
        var script = args.Length > 0 ? scripts.FirstOrDefault(s => string.Equals(s.Name, args[0], StringComparison.OrdinalIgnoreCase)) : null;
        if (script == null)
        {
            Console.Error.WriteLine($"Usage: shots NAME [OUTDIR]. Scripts: {string.Join(", ", scripts.Select(s => s.Name))}.");
            return 2;
        }
        string outDir = args.Length > 1 ? args[1] : "docs/screenshots";
        using var session = script.KeepsFiles ? Kerbside.Bench.Shots.ShotSession.WithFiles(outDir) : new Kerbside.Bench.Shots.ShotSession(outDir);
        script.Run(session);
        return 0;
    }

    /// <summary>
    /// An assembly without the attribute counts as optimized; only a disabled JIT optimizer marks a
    /// debug build.
    /// </summary>
    private static bool IsOptimized() =>
        typeof(Program).Assembly.GetCustomAttribute<System.Diagnostics.DebuggableAttribute>() is not { IsJITOptimizerDisabled: true };
}
