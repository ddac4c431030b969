using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Kerbside.Bench;

/// <summary>
/// 10,000 active objects with one component each: the engine's whole frame (hook dispatch and the rest of the
/// frame's fixed work) against a plain loop calling the same method on the same components, and the bytes a
/// steady-state frame allocates. The two are close enough that a hand-timed median flipped either side of the
/// goal between runs, so the statistics and the allocation count are the benchmark library's.
/// </summary>
public sealed class HookDispatchBenchmark : IBenchmark
{
    public string Name => "HookDispatch";

    public void Run(BenchReport report)
    {
        // In process: one runtime per process is the engine's rule, and a child build per run buys nothing here.
        var config = ManualConfig.CreateEmpty()
            .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(5).WithIterationCount(20))
            .AddDiagnoser(BenchmarkDotNet.Diagnosers.MemoryDiagnoser.Default)
            .AddLogger(NullLogger.Instance)
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "kerbside-bench"))
            .WithOptions(ConfigOptions.DisableOptimizationsValidator | ConfigOptions.JoinSummary);
        var summary = BenchmarkRunner.Run<HookDispatchCases>(config);

        double Median(string method) => summary.Reports.Single(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method).ResultStatistics!.Median / 1000.0;
        long Allocated(string method)
        {
            var r = summary.Reports.Single(x => x.BenchmarkCase.Descriptor.WorkloadMethod.Name == method);
            return r.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase) ?? -1;
        }

        double e = Median(nameof(HookDispatchCases.EngineFrame)), p = Median(nameof(HookDispatchCases.PlainLoop));
        report.Add("engine frame, 10k OnFrame (median)", e, "us");
        report.Add("plain loop, 10k calls (median)", p, "us");
        report.Add("engine / plain", e / p, "x", goalMax: 2);
        report.Add("allocated per steady frame", Allocated(nameof(HookDispatchCases.EngineFrame)), "B", goalMax: 0);
    }
}
