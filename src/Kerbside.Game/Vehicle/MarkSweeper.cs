using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// Removes every <see cref="destroyAfter"/> object whose time is up, once per frame, from a list kept in order of
/// the due time: one hook for all the marks instead of one per mark.
/// </summary>
public sealed class MarkSweeper : Component
{
    private static MarkSweeper? current;
    private readonly List<destroyAfter> pending = new();
    private readonly List<destroyAfter> again = new();

    internal int Pending => pending.Count;

    /// <summary>The sweeper of the scene <paramref name="near"/> lives in, made on first use.</summary>
    internal static MarkSweeper For(SceneObject near)
    {
        if (current == null || current.IsDestroyed || current.SceneObject.IsDestroyed || current.Runtime != near.Runtime)
            current = new SceneObject("MarkSweeper").AddComponent<MarkSweeper>();
        return current;
    }

    internal void Add(destroyAfter d)
    {
        // Marks arrive in time order, so this is nearly always an append.
        int i = pending.Count;
        while (i > 0 && pending[i - 1].Due > d.Due) i--;
        pending.Insert(i, d);
    }

    protected override void OnFrame()
    {
        int done = 0;
        again.Clear();
        while (done < pending.Count && pending[done].Due <= Time.ScaledTimeExact + 1e-9)
        {
            var d = pending[done++];
            if (d.IsDestroyed) continue;
            if (d.Timer >= d.destroyTime) d.SceneObject.Destroy();
            else again.Add(d);            // its lifetime was lengthened since it was laid
        }
        if (done > 0) pending.RemoveRange(0, done);
        foreach (var d in again) Add(d);
        // Objects destroyed by other means leave the list as their turn comes.
    }

    protected override void OnDestroyed()
    {
        if (current == this) current = null;
    }
}
