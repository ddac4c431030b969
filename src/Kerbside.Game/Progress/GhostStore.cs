using Kerbside.Engine;
using Kerbside.Engine.Logging;
using Kerbside.Engine.Storage;

namespace Kerbside.Game.Progress;

/// <summary>
/// Where the best run's ghost of each level is kept: "ghost-L3.bin" in the data folder's replays folder, written
/// crash-safely. Without a folder (headless runs) the ghosts live in memory for as long as the runtime does.
/// </summary>
public static class GhostStore
{
    /// <summary>The replays folder (the executable sets it); null keeps ghosts in memory.</summary>
    public static string? Folder;

    private static readonly Dictionary<string, byte[]> Memory = new();
    private static GameRuntime? _memoryOwner;
    private const long LargestFile = 16L << 20;

    public static string FileName(string key) => "ghost-" + key + ".bin";

    public static void Save(GhostTrack track, Logger log)
    {
        var bytes = track.ToBytes();
        if (Folder == null)
        {
            MemoryForThisRun()[track.Key] = bytes;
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
            if (!MemoryForThisRun().TryGetValue(key, out var kept)) return null;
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

    private static Dictionary<string, byte[]> MemoryForThisRun()
    {
        // A new runtime (the next test, the next run of a tool) starts with no ghosts.
        if (_memoryOwner != GameRuntime.Current)
        {
            Memory.Clear();
            _memoryOwner = GameRuntime.Current;
        }
        return Memory;
    }
}
