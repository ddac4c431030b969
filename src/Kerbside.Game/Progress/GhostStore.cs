using Kerbside.Engine;
using Kerbside.Engine.Logging;
using Kerbside.Engine.Storage;

namespace Kerbside.Game.Progress;

/// <summary>
/// Where the best run's ghost of each level is kept: "ghost-L3.bin" in the data folder's replays folder, written
/// crash-safely. Without a folder (headless runs) the ghosts live in memory for as long as the game does. Both
/// belong to the running game, so games side by side (tests) keep their own.
/// </summary>
public static class GhostStore
{
    private sealed class Place
    {
        public string? Folder;
        public readonly Dictionary<string, byte[]> Memory = new();
    }

    private static readonly RuntimeLocal<Place> Current = new(() => new Place());
    private const long LargestFile = 16L << 20;

    /// <summary>The running game's replays folder (the executable sets it); null keeps its ghosts in memory.</summary>
    public static string? Folder
    {
        get => Current.Value!.Folder;
        set => Current.Value!.Folder = value;
    }

    private static Dictionary<string, byte[]> Memory => Current.Value!.Memory;

    public static string FileName(string key) => "ghost-" + key + ".bin";

    public static void Save(GhostTrack track, Logger log)
    {
        var bytes = track.ToBytes();
        if (Folder == null)
        {
            Memory[track.Key] = bytes;
            return;
        }
        var path = Path.Combine(Folder, FileName(track.Key));
        try { SafeFile.Write(path, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The ghost of {track.Key} could not be saved to '{path}': {e.Message}");
        }
    }

    /// <summary>The saved ghost of <paramref name="key"/>, or null (none, or a file that is not whole: said in the log).</summary>
    public static GhostTrack? Load(string key, Logger log)
    {
        byte[] bytes;
        string where;
        if (Folder == null)
        {
            if (!Memory.TryGetValue(key, out var kept)) return null;
            bytes = kept;
            where = "the ghost kept in memory";
        }
        else
        {
            var path = Path.Combine(Folder, FileName(key));
            where = $"'{path}'";
            var kind = SafeFile.KindOf(path);
            if (kind == FileKind.Missing) return null;
            try
            {
                if (kind != FileKind.Regular) throw new IOException($"it is {SafeFile.Describe(kind)}");
                if (new FileInfo(path).Length > LargestFile) throw new IOException("it is far too large");
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"No ghost for {key}: {where} cannot be read ({e.Message}).");
                return null;
            }
        }
        var track = GhostTrack.FromBytes(bytes, key, out var problem);
        if (track == null) log.Error($"No ghost for {key}: {where} is not used because {problem}.");
        return track;
    }
}
