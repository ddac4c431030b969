/*
 * Resumes iterators in stages. Start runs a body up to its first wait; Advance records that wait
 * in the Routine's fields, and RunAll later resumes those that Ready finds due. A finished,
 * stopped or failed routine is marked IsDone.
 */
using System.Collections;

namespace Kerbside.Engine.Time;

/// <summary>A staged routine: an iterator resumed once per frame or after the wait it yielded.</summary>
public sealed class Routine
{
    /// <summary>
    /// Nested iterators, innermost on top; only the top one is advanced.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner = null!;
    /// <summary>
    /// Negative infinity means no wait on this clock.
    /// </summary>
    internal double ResumeAtScaled = double.NegativeInfinity;
    internal double ResumeAtUnscaled = double.NegativeInfinity;
    internal Func<bool>? ResumeWhen;
    internal long ResumeAfterFrame;

    public bool IsDone { get; internal set; }
}

/// <summary>Runs staged routines after the delayed calls of each frame.</summary>
internal sealed class RoutineRunner
{
    private readonly GameRuntime _rt;
    private readonly List<Routine> _routines = new();

    /// <summary>Moves every wait on scaled time by <paramref name="seconds"/> (the game clock was set again).</summary>
    internal void ShiftScaled(double seconds)
    {
        // If the clock goes from 100 to 0.02, the shift is -99.98: a resume time of 105 becomes
        // 5.02, leaving the same 5 seconds.
        foreach (var r in _routines) if (!double.IsNegativeInfinity(r.ResumeAtScaled)) r.ResumeAtScaled += seconds;
    }
    private readonly List<Routine> _batch = new();

    public RoutineRunner(GameRuntime rt) { _rt = rt; }

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine { Owner = owner };
        r.Stack.Push(body);
        if (owner.IsDestroyed) { r.IsDone = true; return r; }
        // Added before its first stage runs, so a Stop or StopAll from inside that stage finds it.
        _routines.Add(r);
        Advance(r); // the first stage runs at once, up to its first wait
        return r;
    }

    public void Stop(Routine r)
    {
        // The flag also makes a RunAll in progress skip the routine, which its batch may still
        // hold.
        r.IsDone = true;
        _routines.Remove(r);
    }

    public void StopAll(Component owner)
    {
        // Backwards, so a removal does not shift entries still to be visited.
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            if (_routines[i].Owner != owner) continue;
            _routines[i].IsDone = true;
            _routines.RemoveAt(i);
        }
    }

    public void RunAll()
    {
        if (_routines.Count == 0) return;
        // A resumed routine may start or stop others and change _routines, so the loop walks a
        // copy; routines started meanwhile are not in it.
        _batch.AddRange(_routines);
        foreach (var r in _batch)
        {
            if (r.IsDone || !Ready(r)) continue;
            Advance(r);
        }
        _batch.Clear();
        _routines.RemoveAll(static r => r.IsDone);
    }

    private bool Ready(Routine r)
    {
        var t = _rt.Time;
        if (t.FrameCount <= r.ResumeAfterFrame) return false;
        // The tolerance absorbs rounding in the summed clock.
        if (t.ScaledTimeExact + 1e-9 < r.ResumeAtScaled) return false;
        if (t.UnscaledTimeExact + 1e-9 < r.ResumeAtUnscaled) return false;
        // Asked last, so the condition runs only once the frame and time waits are over.
        if (r.ResumeWhen != null)
        {
            try { if (!r.ResumeWhen()) return false; }
            catch (Exception e) { Fail(r, e); return false; }
        }
        return true;
    }

    private void Advance(Routine r)
    {
        r.ResumeAtScaled = double.NegativeInfinity;
        r.ResumeAtUnscaled = double.NegativeInfinity;
        r.ResumeWhen = null;
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { Fail(r, e); return; }
            // A finished nested iterator hands back to its parent at once, without waiting a
            // frame.
            if (!moved) { r.Stack.Pop(); continue; }

            var t = _rt.Time;
            r.ResumeAfterFrame = t.FrameCount;
            switch (top.Current)
            {
                case null:
                    return;
                case WaitSeconds ws:
                    if (ws.Scaled) r.ResumeAtScaled = t.ScaledTimeExact + ws.Duration;
                    else r.ResumeAtUnscaled = t.UnscaledTimeExact + ws.Duration;
                    return;
                case WaitCondition wc:
                    r.ResumeWhen = () => wc.Done;
                    return;
                case WaitFrames wf:
                    // Frames = 3 yielded in frame 10 gives 12, so the routine resumes in frame 13;
                    // Frames = 1 acts like yielding null.
                    r.ResumeAfterFrame = t.FrameCount + wf.Frames - 1;
                    return;
                case SceneLoadOperation op:
                    r.ResumeWhen = () => op.IsDone;
                    return;
                case Routine other:
                    // Failure or a stop also sets IsDone, so the waiting routine goes on then too.
                    r.ResumeWhen = () => other.IsDone;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    return; // any other value waits one frame
            }
        }
        r.IsDone = true;
    }

    private void Fail(Routine r, Exception e)
    {
        // Only marked here; RunAll removes it from the list after its loop.
        r.IsDone = true;
        _rt.Lifecycle.HookFailed(r.Owner, "staged routine", e);
    }
}
