using System.Collections.Concurrent;

namespace Kerbside.Game.Ads;

/// <summary>
/// Hands events that the ad network raises on its own thread to the main thread. Any thread may post; the main
/// thread runs what was posted, in the order it arrived, once per frame. A handler that throws is reported and
/// the rest still run.
/// </summary>
public sealed class AdEventQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public int Count => _queue.Count;

    public void Post(Action handler) => _queue.Enqueue(handler);

    /// <summary>Runs the events queued so far (not ones they queue in turn, which wait for the next frame).</summary>
    public int RunPending(Action<Exception> onError)
    {
        int n = _queue.Count, ran = 0;
        while (ran < n && _queue.TryDequeue(out var handler))
        {
            ran++;
            try { handler(); }
            catch (Exception e) { onError(e); }
        }
        return ran;
    }
}
