using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// Removes every <see cref="destroyAfter"/> object whose time is up, once per frame, from a list kept in order of
/// the due time: one hook for all the marks instead of one per mark. Skid marks that are due are deactivated and
/// kept for reuse rather than destroyed.
/// </summary>
public sealed class MarkSweeper : Component
{
    private static readonly RuntimeLocal<MarkSweeper> _current = new();
    private readonly List<destroyAfter> pending = new();
    private readonly List<destroyAfter> again = new();
    private readonly Stack<destroyAfter> spare = new();
    private int head;

    internal int Pending => pending.Count - head;
    internal int Spare => spare.Count;

    /// <summary>The sweeper of the runtime's scene, made on first use.</summary>
    internal static MarkSweeper For(GameRuntime runtime)
    {
        var current = _current.Value;
        if (current == null || current.IsDestroyed || current.SceneObject.IsDestroyed || current.Runtime != runtime)
            _current.Value = current = new SceneObject("MarkSweeper").AddComponent<MarkSweeper>();
        return current;
    }

    internal void Add(destroyAfter d)
    {
        // Marks arrive in time order, so this is nearly always an append.
        int i = pending.Count;
        while (i > head && pending[i - 1].Due > d.Due) i--;
        pending.Insert(i, d);
    }

    /// <summary>
    /// Builds put-away skid marks until there are <paramref name="count"/> in all, so a drive's skids reuse marks
    /// made before it started instead of building new ones mid-drive (which the collector would pay for later).
    /// </summary>
    internal void Reserve(int count)
    {
        // The due list holds the live marks and up to 256 swept ones before it is compacted.
        pending.EnsureCapacity(2 * count + 260);
        RenderWorld.Of(Runtime).ReserveGroundMarks(count + RenderWorld.Of(Runtime).GroundMarks.Count);
        for (int n = pending.Count - head + spare.Count; n < count; n++)
        {
            var mark = new SceneObject("Mark");
            mark.SetActive(false); // its components wake when it is first laid
            var d = mark.AddComponent<destroyAfter>();
            d.Mark = mark.AddComponent<GroundMark>();
            spare.Push(d);
        }
    }

    /// <summary>A put-away skid mark to reuse (inactive, its life not yet restarted), or null.</summary>
    internal destroyAfter? TakeSpare()
    {
        while (spare.Count > 0)
        {
            var d = spare.Pop();
            if (!d.IsDestroyed && !d.SceneObject.IsDestroyed) return d;
        }
        return null;
    }

    protected override void OnFrame()
    {
        again.Clear();
        double now = Time.ScaledTimeExact + 1e-9;
        while (head < pending.Count && pending[head].Due <= now)
        {
            var d = pending[head++];
            if (d.IsDestroyed) continue;
            if (d.Timer < d.destroyTime) again.Add(d);                         // its lifetime was lengthened since it was laid
            else if (d.Mark != null) { d.SceneObject.SetActive(false); spare.Push(d); }
            else d.SceneObject.Destroy();
        }
        // Drop the swept head now and then rather than shifting the list every frame.
        if (head > 256 && head * 2 > pending.Count) { pending.RemoveRange(0, head); head = 0; }
        foreach (var d in again) Add(d);
        // Objects destroyed by other means leave the list as their turn comes.
    }

    protected override void OnDestroyed()
    {
        if (_current.Value == this) _current.Value = null;
    }
}
