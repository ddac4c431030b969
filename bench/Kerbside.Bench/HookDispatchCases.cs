/*
 * Setup fills one scene with 10,000 Ticker components and keeps each in an array, so the engine
 * frame and the plain loop tick the same objects. It has to run before either benchmark method,
 * because both read what it leaves behind.
 */
using BenchmarkDotNet.Attributes;
using Kerbside.Engine.Hosting;

namespace Kerbside.Bench;

/// <summary>The two sides of <see cref="HookDispatchBenchmark"/>, as the benchmark library runs them.</summary>
public class HookDispatchCases : IDisposable
{
    private const int Objects = 10_000;

    public sealed class Ticker : Component
    {
        public int Count;
        // Both sides call this same method; the engine through the frame hook, the plain loop directly.
        protected override void OnFrame() => Tick();
        /// <summary>
        /// Without this the loop's call could be inlined to a bare increment, and the two sides
        /// would no longer pay for the same call.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public void Tick() => Count++;
    }

    private EngineHost? _host;
    private readonly Ticker[] _tickers = new Ticker[Objects];

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        _host.Runtime.Scenes.Register("Bench", _ =>
        {
            for (int i = 0; i < Objects; i++) _tickers[i] = new SceneObject("O" + i).AddComponent<Ticker>();
        });
        _host.LoadScene("Bench");
        // A wrong hook count would make the sides do unequal work, so setup stops here.
        if (_host.Runtime.FrameHookCount != Objects) throw new InvalidOperationException($"{_host.Runtime.FrameHookCount} frame hooks live, expected {Objects}.");
    }

    [GlobalCleanup]
    public void Cleanup() => Dispose();

    public void Dispose()
    {
        // Clearing the field makes a second call do nothing.
        _host?.Dispose();
        _host = null;
        GC.SuppressFinalize(this);
    }

    [Benchmark]
    public void EngineFrame() => _host!.Runtime.RunFrame(1f / 60f);

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var t = _tickers;
        for (int i = 0; i < t.Length; i++) t[i].Tick();
    }
}
