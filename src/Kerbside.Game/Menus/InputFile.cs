using System.Text.Json;
using System.Text.Json.Nodes;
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

    public static string DefaultPath()
    {
        string root;
        if (OperatingSystem.IsWindows()) root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        else if (OperatingSystem.IsMacOS()) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            root = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config") : xdg;
        }
        return Path.Combine(root, "kerbside", "input.json");
    }

    /// <summary>Reads the file onto the runtime's bindings; true when a file was applied.</summary>
    public static bool Load(GameRuntime rt)
    {
        var path = PathFor(rt);
        if (path == null || !File.Exists(path)) return false;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("the file is not a JSON object");
            var b = rt.Input.Bindings;
            // Parse everything first, so a bad entry changes no binding at all.
            var changes = new List<Action>();
            if (root["axes"] is JsonObject axes)
                foreach (var (name, node) in axes)
                    if (b.Axes.TryGetValue(name, out var axis) && node is JsonObject a)
                    {
                        if (a["negative"] is JsonArray neg) { var k = Keys(neg); changes.Add(() => axis.Negative = k); }
                        if (a["positive"] is JsonArray pos) { var k = Keys(pos); changes.Add(() => axis.Positive = k); }
                    }
            if (root["buttons"] is JsonObject buttons)
                foreach (var (name, node) in buttons)
                    if (b.Buttons.TryGetValue(name, out var button) && node is JsonArray keys) { var k = Keys(keys); changes.Add(() => button.Keys = k); }
            foreach (var c in changes) c();
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
        {
            rt.Log.Error($"Key bindings in {path} could not be read ({e.Message}); the default keys are used and the file is left as it is.");
            return false;
        }
    }

    private static List<Key> Keys(JsonArray arr)
    {
        var list = new List<Key>();
        foreach (var n in arr)
        {
            var s = n?.GetValue<string>() ?? "";
            if (!Enum.TryParse<Key>(s, ignoreCase: false, out var k) || k == Key.None) throw new FormatException($"'{s}' is not a key name");
            list.Add(k);
        }
        return list;
    }

    /// <summary>Writes the runtime's key bindings (crash-safe: a temporary file renamed over the old one).</summary>
    public static void Save(GameRuntime rt)
    {
        var path = PathFor(rt);
        if (path == null) return;
        var b = rt.Input.Bindings;
        var axes = new JsonObject();
        foreach (var (name, a) in b.Axes)
            axes[name] = new JsonObject { ["negative"] = Array(a.Negative), ["positive"] = Array(a.Positive) };
        var buttons = new JsonObject();
        foreach (var (name, btn) in b.Buttons) buttons[name] = Array(btn.Keys);
        var text = new JsonObject { ["axes"] = axes, ["buttons"] = buttons }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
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

    private static JsonArray Array(List<Key> keys) => new(keys.Select(k => (JsonNode)JsonValue.Create(k.ToString())!).ToArray());
}
