using Kerbside.Engine;
using Kerbside.Engine.Input;

namespace Kerbside.Game.Menus;

/// <summary>
/// The player's key bindings, kept in input.json in the user's config folder: the keys of each named axis and
/// button. A file that cannot be read is reported and left as it is; the default keys stay in force.
/// </summary>
public static class InputFile
{
    /// <summary>Set to use another file (tests); headless runs without it read and write no file.</summary>
    public static string? OverridePath;

    public static string? PathFor(GameRuntime rt) => OverridePath ?? (rt.Headless ? null : DefaultPath());

    /// <summary>input.json in the game's config folder, the same file the window reads at start-up.</summary>
    public static string DefaultPath() => Path.Combine(InputBindingsFile.ConfigFolder(), InputBindingsFile.FileName);

    /// <summary>Reads the file onto the runtime's bindings; true when a file was applied without errors.</summary>
    public static bool Load(GameRuntime rt)
    {
        var path = PathFor(rt);
        if (path == null || !File.Exists(path)) return false;
        // The file's form and its checks are the input system's; each bad entry is reported and keeps its default.
        return InputBindingsFile.LoadUserFile(rt.Input.Bindings, rt.Log, path).Count == 0;
    }

    /// <summary>Writes the runtime's key bindings (crash-safe: a temporary file renamed over the old one).</summary>
    public static void Save(GameRuntime rt)
    {
        var path = PathFor(rt);
        if (path == null) return;
        var text = InputBindingsFile.ToJson(rt.Input.Bindings);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            using (var w = new StreamWriter(f)) { w.Write(text); w.Flush(); f.Flush(true); }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Error($"Key bindings could not be written to {path}: {e.Message}");
        }
    }
}
