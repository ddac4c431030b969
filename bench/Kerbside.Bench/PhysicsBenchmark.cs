/*
 * Lets the runner find and name the static physics benchmark.
 */
namespace Kerbside.Bench;

public sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "PhysicsStep";
    public void Run(BenchReport report) => PhysicsStepBenchmark.Run(report);
}
