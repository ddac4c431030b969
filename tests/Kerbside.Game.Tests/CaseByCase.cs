using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Kerbside.Game.Tests;

/// <summary>
/// Runs every test case of the game's tests as its own piece of work, side by side on all cores, the longest
/// first. Each case builds its own game (see GameRuntime), so two cases of one class need not wait for each other:
/// a class whose cases each drive the city for seconds would otherwise keep the run going alone long after the
/// rest are done. Kept one after another, as xunit runs them: the cases of a named collection (the window's run
/// alone, after the rest), of a class with a class fixture (its cases share it), the slow cases of a class (they
/// start programs and windows), and everything when parallel runs are turned off
/// (<c>-- xUnit.ParallelizeTestCollections=false</c>).
/// </summary>
public sealed class CaseByCase : XunitTestFramework
{
    public CaseByCase(IMessageSink messageSink) : base(messageSink) { }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor : XunitTestFrameworkExecutor
    {
        public Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
            : base(assemblyName, sourceInformationProvider, diagnosticMessageSink) { }

        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new Runner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class Runner : XunitTestAssemblyRunner
    {
        public Runner(ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink,
            IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
            : base(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions) { }

        private sealed record Piece(ITestCollection Collection, List<IXunitTestCase> Cases, string Key);

        protected override async Task<RunSummary> RunTestCollectionsAsync(IMessageBus messageBus, CancellationTokenSource cancellationTokenSource)
        {
            if (ExecutionOptions.DisableParallelization() == true) return await base.RunTestCollectionsAsync(messageBus, cancellationTokenSource);

            var pieces = new List<Piece>();
            var alone = new List<Piece>();
            foreach (var (collection, cases) in OrderTestCollections())
            {
                if (collection.CollectionDefinition != null && RunsAlone(collection)) alone.Add(new Piece(collection, cases, collection.DisplayName));
                else if (collection.CollectionDefinition != null || HasClassFixture(cases[0])) pieces.Add(new Piece(collection, cases, collection.DisplayName));
                else
                {
                    var slow = cases.Where(IsSlow).ToList();
                    if (slow.Count > 0) pieces.Add(new Piece(collection, slow, collection.DisplayName + " (slow)"));
                    pieces.AddRange(cases.Where(c => !IsSlow(c)).Select(c => new Piece(collection, new List<IXunitTestCase> { c }, c.UniqueID)));
                }
            }

            var times = TestTimes.Load();
            // By the times of earlier runs; what has none yet (a new test, a first run) goes first, in the collection
            // orderer's order, as it may be long.
            var ordered = pieces.OrderByDescending(p => times.TryGetValue(p.Key, out double s) ? s : double.MaxValue).ToList();
            int threads = ExecutionOptions.MaxParallelThreads() is > 0 and int n ? n : Environment.ProcessorCount;
            // The cases block the pool's threads while they drive their games; the pool's own work must not queue behind them.
            ThreadPool.GetMinThreads(out int workers, out int io);
            ThreadPool.SetMinThreads(Math.Max(workers, 2 * threads), io);

            // Pieces of one class run at once, but the runner must hear of each collection, class and method starting once.
            using var once = new StartedOnce(messageBus);
            messageBus = once;
            using var gate = new SemaphoreSlim(threads);
            var measured = new Dictionary<string, double>();
            async Task<RunSummary> Run(Piece p)
            {
                await gate.WaitAsync();
                try
                {
                    var summary = await Task.Run(() => RunTestCollectionAsync(messageBus, p.Collection, p.Cases, cancellationTokenSource));
                    lock (measured) measured[p.Key] = (double)summary.Time;
                    return summary;
                }
                finally { gate.Release(); }
            }
            var summaries = (await Task.WhenAll(ordered.Select(Run))).ToList();
            foreach (var p in alone)
            {
                if (cancellationTokenSource.IsCancellationRequested) break;
                summaries.Add(await RunTestCollectionAsync(messageBus, p.Collection, p.Cases, cancellationTokenSource));
            }
            TestTimes.Save(times, measured);
            return new RunSummary
            {
                Total = summaries.Sum(s => s.Total),
                Failed = summaries.Sum(s => s.Failed),
                Skipped = summaries.Sum(s => s.Skipped),
            };
        }

        /// <summary>
        /// Passes on the first start of a collection, class or method among the pieces running at once, and its
        /// finish when the last of them is done.
        /// </summary>
        private sealed class StartedOnce : IMessageBus
        {
            private readonly IMessageBus _inner;
            private readonly Dictionary<string, int> _running = new(StringComparer.Ordinal);

            public StartedOnce(IMessageBus inner) { _inner = inner; }

            public bool QueueMessage(IMessageSinkMessage message)
            {
                var (key, starts) = message switch
                {
                    ITestCollectionStarting m => (Of(m.TestCollection), true),
                    ITestCollectionFinished m => (Of(m.TestCollection), false),
                    ITestClassStarting m => (Of(m.TestCollection) + "/" + m.TestClass.Class.Name, true),
                    ITestClassFinished m => (Of(m.TestCollection) + "/" + m.TestClass.Class.Name, false),
                    ITestMethodStarting m => (Of(m.TestCollection) + "/" + m.TestClass.Class.Name + "." + m.TestMethod.Method.Name, true),
                    ITestMethodFinished m => (Of(m.TestCollection) + "/" + m.TestClass.Class.Name + "." + m.TestMethod.Method.Name, false),
                    _ => (null, false),
                };
                if (key != null)
                    lock (_running)
                    {
                        _running.TryGetValue(key, out int n);
                        _running[key] = starts ? n + 1 : n - 1;
                        if (starts ? n > 0 : n > 1) return true;
                    }
                return _inner.QueueMessage(message);
            }

            private static string Of(ITestCollection c) => c.UniqueID.ToString();

            public void Dispose() { }
        }

        private static bool RunsAlone(ITestCollection collection) =>
            collection.CollectionDefinition.GetCustomAttributes(typeof(CollectionDefinitionAttribute)).SingleOrDefault()
                ?.GetNamedArgument<bool>(nameof(CollectionDefinitionAttribute.DisableParallelization)) == true;

        private static bool IsSlow(IXunitTestCase testCase) =>
            testCase.Traits.TryGetValue("Category", out var values) && values.Contains("Slow");

        private static bool HasClassFixture(IXunitTestCase testCase) =>
            testCase.TestMethod.TestClass.Class.ToRuntimeType().GetInterfaces()
                .Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IClassFixture<>));
    }
}
