/*
 * Lets the runner find and name the static marks benchmark.
 */
namespace Kerbside.Bench;

public sealed class MarksBenchmark : IBenchmark
{
    public string Name => "Marks";
    public void Run(BenchReport report) => MarksBench.Run(report);
}
