using Kerbside.Engine;
using Kerbside.Engine.Hosting;

namespace Kerbside.Game.Replays;

/// <summary>
/// The world of a replay copied every few seconds as it plays (and as a seek runs through it), so that a seek puts
/// back the nearest copy before its target and runs on from there instead of from the start. The replay's own bar,
/// its cameras and everything of the UI are left as they are when a copy is put back.
/// </summary>
[OutsideTheWorld]
internal sealed class ReplayCheckpoints
{
    /// <summary>Frames between two checkpoints: a seek runs at most this many after putting one back.</summary>
    public const int Every = 480;

    public sealed class Entry
    {
        public required int Frame;
        public required ReplayCursor Cursor;
        public required int ClickIndex;
        public required WorldCheckpoint World;

        public bool CanPutBack(GameRuntime rt) => World.CanRestore(rt);
        public bool TryPutBack(GameRuntime rt) => World.TryRestore(rt);
    }

    private readonly List<Entry> _entries = new(); // by frame

    public int Count => _entries.Count;
    public long Bytes => _entries.Sum(e => e.World.Bytes);
    public long SharedBytes => _entries.Sum(e => e.World.SharedBytes);

    public bool Has(int frame) => _entries.Exists(e => e.Frame == frame);

    /// <summary>The latest checkpoint before <paramref name="frame"/> (a frame that can still be run to it).</summary>
    public Entry? Before(int frame)
    {
        Entry? best = null;
        foreach (var e in _entries) if (e.Frame < frame && (best == null || e.Frame > best.Frame)) best = e;
        return best;
    }

    public void Add(int frame, ReplayCursor cursor, int clickIndex, GameRuntime rt)
    {
        var e = new Entry { Frame = frame, Cursor = cursor, ClickIndex = clickIndex, World = WorldCheckpoint.Take(rt, KeptLive, _latest) };
        _latest = e.World;
        int i = _entries.FindIndex(x => x.Frame > frame);
        _entries.Insert(i < 0 ? _entries.Count : i, e);
    }

    private WorldCheckpoint? _latest;

    public void Clear()
    {
        _entries.Clear();
        _latest = null;
    }

    // The replay's bar and notices, and the replay's camera rig: the player's view of the replay, not the replay.
    // The camera itself is the world's: the levels switch it off and on.
    internal static bool KeptLive(object o)
    {
        if (o is Cameras.ReplayCameraRig) return true;
        if (o is not SceneObject so) return false;
        for (var x = so; x != null; x = x.Parent)
            if (x.Name.StartsWith("Replay", StringComparison.Ordinal)) return true;
        return false;
    }
}
