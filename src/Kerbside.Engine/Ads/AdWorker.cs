using System.Collections.Concurrent;

namespace Kerbside.Engine.Ads;

/// <summary>
/// The ad network's own thread. Every event of the simulated network is raised here, never on the main thread,
/// as a real network library may do; the game must hand events over to its main thread itself.
/// </summary>
internal sealed class AdWorker : IDisposable
{
    private readonly BlockingCollection<Action> _jobs = new();
    private readonly Thread _thread;
    private readonly object _gate = new();
    private readonly Action<Exception> _onError;
    private int _outstanding;

    public AdWorker(Action<Exception> onError)
    {
        _onError = onError;
        _thread = new Thread(Run) { IsBackground = true, Name = "Ad network" };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    public void Post(Action job)
    {
        lock (_gate) _outstanding++;
        try { _jobs.Add(job); }
        catch (InvalidOperationException) { Done(); } // shutting down: drop the job
    }

    /// <summary>Blocks until every job posted so far has run (or the timeout passes); true when idle.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_outstanding > 0)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
        }
        return true;
    }

    private void Run()
    {
        foreach (var job in _jobs.GetConsumingEnumerable())
        {
            try { job(); }
            catch (Exception e) { _onError(e); }
            finally { Done(); }
        }
    }

    private void Done()
    {
        lock (_gate)
        {
            _outstanding--;
            if (_outstanding <= 0) Monitor.PulseAll(_gate);
        }
    }

    public void Dispose()
    {
        _jobs.CompleteAdding();
        if (Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(2));
    }
}
