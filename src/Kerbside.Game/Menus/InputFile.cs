using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Storage;

namespace Kerbside.Game.Menus;

/// <summary>
/// The player's key bindings, kept in input.json in the user's config folder: the keys of each named axis and
/// button. A file that cannot be read whole is reported and, before anything is written over it, moved aside
/// byte for byte (as the store does with its own), so a slip of the player's editor costs nothing.
/// </summary>
public static class InputFile
{
    /// <summary>
    /// Set to use another file (tests, the soak); headless runs without it read and write no file. Set before the
    /// game starts, it holds for the flow of control that set it, so tests side by side each name their own.
    /// </summary>
    public static string? OverridePath { get => _overridePath.Value; set => _overridePath.Value = value; }
    private static readonly AsyncLocal<string?> _overridePath = new();

    /// <summary>The file last read with errors: kept as it is until the first write moves it aside.</summary>
    private static string? UnreadPath { get => _unread.Value; set => _unread.Value = value; }
    private static readonly RuntimeLocal<string> _unread = new();

    /// <summary>What the player should know about the file (shown in the settings panel), or null.</summary>
    public static string? Notice { get => _notice.Value; private set => _notice.Value = value; }
    private static readonly RuntimeLocal<string> _notice = new();

    /// <summary>The player's input.json (in the config folder of the game's paths); the executable sets it.</summary>
    public static string? UserPath;

    public static string? PathFor(GameRuntime rt) => OverridePath ?? (rt.Headless ? null : UserPath);

    /// <summary>Reads the file onto the runtime's bindings; true when a file was applied without errors.</summary>
    public static bool Load(GameRuntime rt)
    {
        var path = PathFor(rt);
        UnreadPath = null;
        Notice = null;
        if (path == null || SafeFile.KindOf(path) == FileKind.Missing) return false;
        // The file's form and its checks are the input system's; each bad entry is reported and keeps its default.
        var errors = InputBindingsFile.LoadUserFile(rt.Input.Bindings, rt.Log, path);
        if (errors.Count == 0) return true;
        UnreadPath = path;
        Notice = $"{Path.GetFileName(path)} has {(errors.Count == 1 ? "an error" : $"{errors.Count} errors")}; the default keys stand in. It is kept until you change a key.";
        return false;
    }

    /// <summary>Writes the runtime's key bindings crash-safely; true when they were written.</summary>
    public static bool Save(GameRuntime rt)
    {
        var path = PathFor(rt);
        if (path == null) return false;
        if (!MoveAsideUnread(rt, path)) return false;
        try
        {
            SafeFile.WriteText(path, InputBindingsFile.ToJson(rt.Input.Bindings));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Error($"Key bindings could not be written to {path}: {e.Message}");
            Notice = "Your keys could not be saved: " + e.Message;
            return false;
        }
    }

    /// <summary>Moves a file read with errors out of the way, once; false when it could not be (then nothing is written).</summary>
    private static bool MoveAsideUnread(GameRuntime rt, string path)
    {
        if (UnreadPath != path) return true;
        var target = SafeFile.ResolveTarget(path);
        if (SafeFile.KindOf(target) != FileKind.Regular)
        {
            // A folder or pipe in the way: leave it, and write nothing over it.
            rt.Log.Error($"Key bindings are not written: '{target}' is {SafeFile.Describe(SafeFile.KindOf(target))}, not a file.");
            Notice = $"Your keys cannot be saved: {Path.GetFileName(path)} is not a file.";
            return false;
        }
        var stamped = target + ".unreadable-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = stamped;
        for (int n = 2; File.Exists(aside); n++) aside = stamped + "-" + n;
        try { File.Move(target, aside); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Error($"Key bindings are not written: the unreadable '{target}' could not be moved aside ({e.Message}).");
            Notice = "Your keys cannot be saved: " + e.Message;
            return false;
        }
        UnreadPath = null;
        rt.Log.Error($"The input file '{target}' had errors; it was moved to '{aside}' before the new keys were written.");
        Notice = $"Your old {Path.GetFileName(path)} had errors; it was kept as {Path.GetFileName(aside)}.";
        return true;
    }
}
