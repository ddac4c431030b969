/*
 * Wraps the static DrivingFeelBenchmark so it can run as an IBenchmark.
 */
namespace Kerbside.Bench;

public sealed class DrivingBenchmark : IBenchmark
{
    public string Name => "DrivingFeel";
    public void Run(BenchReport report) => DrivingFeelBenchmark.Run(report);
}
