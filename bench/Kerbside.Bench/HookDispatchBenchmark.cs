using Kerbside.Engine;
using Kerbside.Engine.Hosting;

namespace Kerbside.Bench;

/// <summary>
/// 10,000 active objects with one component each: the engine's whole frame (hook dispatch and the rest of the
/// frame's fixed work) against a plain loop calling the same method on the same components, and the bytes a
/// steady-state frame allocates.
/// </summary>
public sealed class HookDispatchBenchmark : IBenchmark
{
    private const int Objects = 10_000;
    private const int Frames = 400;

    public string Name => "HookDispatch";

    public sealed class Ticker : Component
    {
        public int Count;
        // Both sides call this same method; the engine through the frame hook, the plain loop directly.
        protected override void OnFrame() => Tick();
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public void Tick() => Count++;
    }

    public void Run(BenchReport report)
    {
        using var host = new EngineHost();
        var tickers = new Ticker[Objects];
        host.Runtime.Scenes.Register("Bench", _ =>
        {
            for (int i = 0; i < Objects; i++) tickers[i] = new SceneObject("O" + i).AddComponent<Ticker>();
        });
        host.LoadScene("Bench");
        if (host.Runtime.FrameHookCount != Objects) throw new InvalidOperationException($"{host.Runtime.FrameHookCount} frame hooks live, expected {Objects}.");

        // Warm up both paths so the JIT has settled.
        for (int i = 0; i < 200; i++) { host.Runtime.RunFrame(1f / 60f); PlainLoop(tickers); }

        var engine = new double[Frames];
        var plain = new double[Frames];
        for (int f = 0; f < Frames; f++)
        {
            // Interleaved, so drifts of the machine hit both sides alike.
            long t = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Runtime.RunFrame(1f / 60f);
            engine[f] = BenchReport.ElapsedMicroseconds(t);
            t = System.Diagnostics.Stopwatch.GetTimestamp();
            PlainLoop(tickers);
            plain[f] = BenchReport.ElapsedMicroseconds(t);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < Frames; f++) host.Runtime.RunFrame(1f / 60f);
        double bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;

        double e = BenchReport.Median(engine), p = BenchReport.Median(plain);
        report.Add("engine frame, 10k OnFrame (median)", e, "us");
        report.Add("plain loop, 10k calls (median)", p, "us");
        report.Add("engine / plain", e / p, "x", goalMax: 2);
        report.Add("allocated per steady frame", bytesPerFrame, "B", goalMax: 0);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void PlainLoop(Ticker[] tickers)
    {
        for (int i = 0; i < tickers.Length; i++) tickers[i].Tick();
    }
}
