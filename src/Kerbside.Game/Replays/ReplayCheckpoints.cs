using Kerbside.Engine;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Storage;

namespace Kerbside.Game.Replays;

/// <summary>
/// The world of a drive copied every few seconds, so that a seek puts back the nearest copy before its target and
/// runs on from there instead of from the start. They are taken as the drive is recorded (its replay then plays in
/// the drive's own world, from the copy of its first frame) and as a replay plays or a seek runs through it. The
/// replay's own bar, its cameras and everything of the UI are left as they are when a copy is put back.
/// </summary>
[OutsideTheWorld]
internal sealed class ReplayCheckpoints
{
    /// <summary>Frames between two checkpoints: a seek runs at most this many after putting one back.</summary>
    public const int Every = 480;

    /// <summary>Most checkpoints kept (some 6 minutes of driving at <see cref="Every"/>); past it every other one goes.</summary>
    public const int MostKept = 48;

    public sealed class Entry
    {
        public required int Frame;
        public required ReplayCursor Cursor;
        public required int ClickIndex;
        public required WorldCheckpoint World;

        /// <summary>
        /// The store as it stood, for a copy taken while the drive ran on the player's own store (which no copy of
        /// the world holds): put back, the replay runs on a stand-in with these values. Null when the store was the
        /// replay's stand-in, which the copy holds itself.
        /// </summary>
        public IReadOnlyDictionary<string, int>? Ints;
        public IReadOnlyDictionary<string, float>? Floats;

        public bool CanPutBack(GameRuntime rt) => World.CanRestore(rt);

        public bool TryPutBack(GameRuntime rt)
        {
            if (!World.TryRestore(rt)) return false;
            if (Ints != null) rt.UseStandInStore(StandIn(Ints, Floats!));
            return true;
        }
    }

    /// <summary>A store of its own holding these values, as a replay runs on.</summary>
    public static MemoryPreferences StandIn(IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, float> floats)
    {
        var s = new MemoryPreferences();
        foreach (var (k, v) in ints) s.SetInt(k, v);
        foreach (var (k, v) in floats) s.SetFloat(k, v);
        s.Flush();
        return s;
    }

    private readonly List<Entry> _entries = new(); // by frame

    public int Count => _entries.Count;
    public long Bytes => _entries.Sum(e => e.World.Bytes);
    public long SharedBytes => _entries.Sum(e => e.World.SharedBytes);

    /// <summary>Frames between the checkpoints now taken: <see cref="Every"/>, doubled each time the most were kept.</summary>
    public int Spacing { get; private set; } = Every;

    /// <summary>
    /// Whether a checkpoint is due at <paramref name="frame"/>: the second frame, then one every <see cref="Spacing"/>
    /// (the second frame's is not wanted beside the first frame's a drive keeps).
    /// </summary>
    public bool Due(int frame) => frame % Spacing == 1 && !Has(frame) && !(frame == 1 && Has(0));

    public bool Has(int frame) => _entries.Exists(e => e.Frame == frame);

    /// <summary>The latest checkpoint before <paramref name="frame"/> (a frame that can still be run to it).</summary>
    public Entry? Before(int frame)
    {
        Entry? best = null;
        foreach (var e in _entries) if (e.Frame < frame && (best == null || e.Frame > best.Frame)) best = e;
        return best;
    }

    public Entry? At(int frame) => _entries.Find(e => e.Frame == frame);

    /// <summary>Copies the world as it stands as the checkpoint of <paramref name="frame"/>; with the player's store's values when it runs on that.</summary>
    public Entry Add(int frame, ReplayCursor cursor, int clickIndex, GameRuntime rt, MemoryPreferences? playersStore = null)
    {
        var e = new Entry { Frame = frame, Cursor = cursor, ClickIndex = clickIndex, World = Take(rt) };
        if (playersStore != null)
        {
            e.Ints = playersStore.IntSnapshot();
            e.Floats = playersStore.FloatSnapshot();
        }
        int i = _entries.FindIndex(x => x.Frame > frame);
        _entries.Insert(i < 0 ? _entries.Count : i, e);
        if (_entries.Count > MostKept)
        {
            // A long drive: half as many, twice as far apart (the first frame's stays, as the start of its replay).
            Spacing *= 2;
            _entries.RemoveAll(x => x.Frame != 0 && x.Frame % Spacing != 1);
        }
        return e;
    }

    /// <summary>The world as it stands, copied (sharing what is unchanged with the latest checkpoint).</summary>
    public WorldCheckpoint Take(GameRuntime rt)
    {
        var w = WorldCheckpoint.Take(rt, KeptLive, _latest);
        _latest = w;
        return w;
    }

    private WorldCheckpoint? _latest;

    public void Clear()
    {
        _entries.Clear();
        _latest = null;
        Spacing = Every;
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
