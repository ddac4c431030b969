/*
 * Checks the queue that carries ad events from other threads to the main thread. Actions enter
 * through Post on whichever thread raises them and run only inside RunPending, on the thread that
 * calls it. The tests pin the order, the absence of losses, and what one run does when a handler
 * throws or posts again.
 */
using Kerbside.Game.Ads;

namespace Kerbside.Game.Tests.Ads;

public class AdEventQueueTests
{
    [Fact]
    public void EventsFromManyThreads_RunOnTheMainThread_InArrivalOrder_NoneLost()
    {
        var queue = new AdEventQueue();
        const int Producers = 8, PerProducer = 5000;
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<(int Producer, int Seq, int Thread)>();
        var threads = Enumerable.Range(0, Producers).Select(p => new Thread(() =>
        {
            for (int i = 0; i < PerProducer; i++)
            {
                // Copies the loop counter, because the lambda runs later and would otherwise read
                // whatever value the shared variable has reached by then.
                int seq = i;
                queue.Post(() => seen.Add((p, seq, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // The main thread keeps handling while the producers post, as frames do.
        while (threads.Any(t => t.IsAlive)) queue.RunPending(e => throw e);
        // A producer can post its last event after the loop's final RunPending and end before the
        // next IsAlive check, so one more run collects what is left.
        queue.RunPending(e => throw e);

        Assert.Equal(Producers * PerProducer, seen.Count);
        Assert.All(seen, s => Assert.Equal(main, s.Thread));
        foreach (var g in seen.GroupBy(s => s.Producer))
            Assert.Equal(Enumerable.Range(0, PerProducer), g.Select(s => s.Seq));
    }

    [Fact]
    public void AFailingHandler_IsReported_AndTheRestStillRun_WhileEventsItPostsWaitForTheNextRun()
    {
        var queue = new AdEventQueue();
        var ran = new List<string>();
        var errors = new List<Exception>();
        queue.Post(() => ran.Add("a"));
        queue.Post(() => throw new InvalidOperationException("boom"));
        queue.Post(() => { ran.Add("c"); queue.Post(() => ran.Add("later")); });
        // The failing handler counts among the three, while the event posted during the run does
        // not, so it is left for the second call.
        Assert.Equal(3, queue.RunPending(errors.Add));
        Assert.Equal(new[] { "a", "c" }, ran);
        Assert.Single(errors);
        queue.RunPending(errors.Add);
        Assert.Equal(new[] { "a", "c", "later" }, ran);
    }
}
