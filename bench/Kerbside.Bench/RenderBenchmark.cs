/*
 * Lets the command line run RenderBench.Run under the name Render.
 */
namespace Kerbside.Bench;

public sealed class RenderBenchmark : IBenchmark
{
    public string Name => "Render";
    public void Run(BenchReport report) => RenderBench.Run(report);
}
