using Kerbside.Engine;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Storage;

namespace Kerbside.Game.Replays;

/// <summary>
/// The saved replays: the last run ("last.rpl") and the best run of each level ("best-L3.rpl"), in the
/// "replays" folder beside the store (the data folder, or beside the file given with --prefs). A game on an
/// in-memory store keeps no files. Files are written crash-safely, as the store is.
/// </summary>
[OutsideTheWorld]
public sealed class ReplayStore
{
    public const string LastFileName = "last.rpl";

    public ReplayStore(string? folder) { Folder = folder; }

    /// <summary>Where the files go, or null when nothing is written.</summary>
    public string? Folder { get; }

    public static ReplayStore For(GameRuntime rt) =>
        new(rt.PlayerStore is FilePreferences f && Path.GetDirectoryName(Path.GetFullPath(f.TargetPath)) is { } dir
            ? new GamePaths(dir, dir).ReplayFolder
            : null);

    public string? LastPath => Folder == null ? null : Path.Combine(Folder, LastFileName);

    public string? BestPath(string levelKey) => Folder == null ? null : Path.Combine(Folder, "best-" + CheckKey(levelKey) + ".rpl");

    public void SaveLast(Replay replay) => Save(LastPath, replay);

    /// <summary>Keeps <paramref name="replay"/> as the best run of <paramref name="levelKey"/> ("L3", "Free"...).</summary>
    public void SaveBest(string levelKey, Replay replay) => Save(BestPath(levelKey), replay);

    private static void Save(string? path, Replay replay)
    {
        if (path == null) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        SafeFile.Write(path, ReplayFormat.Write(replay));
    }

    /// <summary>Reads a replay file; one missing, unreadable, cut off or of another version throws with the player's message.</summary>
    public static Replay Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"The replay {Path.GetFileName(path)} could not be read: {e.Message}");
        }
        return ReplayFormat.Read(bytes);
    }

    // A key becomes part of a file name: letters, digits, '-' and '_' only, so no key can reach another folder.
    private static string CheckKey(string key)
    {
        if (key.Length == 0 || key.Length > 32 || !key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw new ArgumentException($"'{key}' is not a level key.", nameof(key));
        return key;
    }
}
