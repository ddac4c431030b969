using System.Collections.Concurrent;
using System.Reflection;

namespace Kerbside.Engine.Time;

/// <summary>
/// Delayed and repeating calls to a component's method by name, on scaled game time. They still run while the
/// component's object is inactive and never after the component is destroyed. A repeating call keeps its phase
/// (each due time is the previous one plus the period), so it does not drift whatever the frame length.
/// </summary>
internal sealed class Scheduler
{
    private sealed class Call
    {
        public required Component Target;
        public required string Method;
        public required Action Action;
        public double Due;
        public float Period;
        public bool Unscaled;
        public bool Cancelled;
        public long Order;
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private readonly GameRuntime _rt;
    private readonly List<Call> _calls = new();

    /// <summary>Moves every call on scaled time by <paramref name="seconds"/> (the game clock was set again).</summary>
    internal void ShiftScaled(double seconds)
    {
        foreach (var c in _calls) if (!c.Unscaled) c.Due += seconds;
    }
    private long _order;

    public Scheduler(GameRuntime rt)
    {
        _rt = rt;
        // The comparers the first removal from this list makes are made now, not in a frame mid-drive.
        _ = EqualityComparer<Call>.Default;
    }

    public int PendingCount => _calls.Count;

    public static MethodInfo ResolveMethod(Type type, string method)
    {
        var m = Methods.GetOrAdd((type, method), static key =>
        {
            for (var t = key.Item1; t != null; t = t.BaseType)
            {
                var found = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (found != null) return found;
            }
            return null;
        });
        return m ?? throw new MissingMethodException($"{type.Name} has no parameterless method named '{method}' to call.");
    }

    public void Schedule(Component target, string method, float delay, float period, bool unscaled = false)
    {
        if (target.IsDestroyed) return;
        var mi = ResolveMethod(target.GetType(), method);
        var action = (Action)Delegate.CreateDelegate(typeof(Action), target, mi);
        if (!float.IsFinite(delay) || delay < 0) delay = 0;
        _calls.Add(new Call
        {
            Target = target,
            Method = method,
            Action = action,
            Due = (unscaled ? _rt.Time.UnscaledTimeExact : _rt.Time.ScaledTimeExact) + delay,
            Period = period,
            Unscaled = unscaled,
            Order = _order++,
        });
    }

    public void Cancel(Component target, string? method)
    {
        for (int i = _calls.Count - 1; i >= 0; i--)
        {
            var c = _calls[i];
            if (c.Target == target && (method == null || c.Method == method))
            {
                c.Cancelled = true;
                _calls.RemoveAt(i);
            }
        }
    }

    public bool IsPending(Component target, string? method)
    {
        foreach (var c in _calls)
            if (c.Target == target && !c.Cancelled && (method == null || c.Method == method)) return true;
        return false;
    }

    /// <summary>Runs every call due by now, earliest first; a repeating call that fell behind catches up.</summary>
    public void RunDue()
    {
        double now = _rt.Time.ScaledTimeExact + 1e-9;
        double unscaledNow = _rt.Time.UnscaledTimeExact + 1e-9;
        long passStart = _order;
        for (int guard = 0; guard < 100_000; guard++)
        {
            Call? next = null;
            foreach (var c in _calls)
            {
                if (c.Order >= passStart || c.Due > (c.Unscaled ? unscaledNow : now)) continue;
                if (next == null || c.Due < next.Due || (c.Due == next.Due && c.Order < next.Order)) next = c;
            }
            if (next == null) return;

            if (next.Period > 0) next.Due += next.Period;
            else _calls.Remove(next);

            if (next.Target.IsDestroyed) { _calls.Remove(next); continue; }
            try { next.Action(); }
            catch (Exception e) { _rt.Lifecycle.HookFailed(next.Target, $"delayed call '{next.Method}'", e); }
        }
    }

    public void Clear() => _calls.Clear();
}
