namespace Kerbside.Bench;

// The subsystem benchmarks print their detailed figures as they go and add their key ones to the report.

public sealed class RenderBenchmark : IBenchmark
{
    public string Name => "Render";
    public void Run(BenchReport report) => RenderBench.Run(report);
}

public sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "PhysicsStep";
    public void Run(BenchReport report) => PhysicsStepBenchmark.Run(report);
}

public sealed class DrivingBenchmark : IBenchmark
{
    public string Name => "DrivingFeel";
    public void Run(BenchReport report) => DrivingFeelBenchmark.Run(report);
}

public sealed class MarksBenchmark : IBenchmark
{
    public string Name => "Marks";
    public void Run(BenchReport report) => MarksBench.Run(report);
}
