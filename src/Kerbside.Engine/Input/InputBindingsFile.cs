using System.Text.Json;

namespace Kerbside.Engine.Input;

/// <summary>
/// The player's own bindings: "input.json" in the config folder overrides the default table per action.
/// <code>
/// { "Jump": { "keys": ["Space", "J"], "pad": ["South"] },
///   "Horizontal": { "negative": ["Left", "A"], "positive": ["Right", "D"] } }
/// </code>
/// A bad entry is reported naming its action, and that action keeps its default binding.
/// </summary>
public static class InputBindingsFile
{
    public const string FileName = "input.json";

    /// <summary>The game's config folder: $XDG_CONFIG_HOME/kerbside (~/.config/kerbside), or %APPDATA%\kerbside on Windows.</summary>
    public static string ConfigFolder()
    {
        string? root = OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData) : Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "kerbside");
    }

    /// <summary>Applies the user file if there is one; returns the errors (also written to the log).</summary>
    public static List<string> LoadUserFile(InputBindings bindings, Logging.Logger log, string? path = null)
    {
        path ??= Path.Combine(ConfigFolder(), FileName);
        if (!File.Exists(path)) return new List<string>();
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var err = $"The input file '{path}' could not be read ({e.Message}); the default bindings stay.";
            log.Error(err);
            return new List<string> { err };
        }
        var errors = Apply(bindings, text);
        foreach (var e in errors) log.Error($"{path}: {e}");
        if (errors.Count == 0) log.Info($"Input bindings read from {path}");
        return errors;
    }

    /// <summary>The whole table in the file's own form (what the settings panel writes after a rebinding).</summary>
    public static string ToJson(InputBindings bindings)
    {
        var root = new System.Text.Json.Nodes.JsonObject();
        static System.Text.Json.Nodes.JsonArray Arr<T>(IEnumerable<T> items) where T : struct, Enum =>
            new(items.Select(i => (System.Text.Json.Nodes.JsonNode)System.Text.Json.Nodes.JsonValue.Create(i.ToString())!).ToArray());
        foreach (var (name, a) in bindings.Axes)
            root[name] = new System.Text.Json.Nodes.JsonObject { ["negative"] = Arr(a.Negative), ["positive"] = Arr(a.Positive) };
        foreach (var (name, b) in bindings.Buttons)
            root[name] = new System.Text.Json.Nodes.JsonObject { ["keys"] = Arr(b.Keys), ["pad"] = Arr(b.Pad) };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Applies overrides from JSON text. Each entry is all-or-nothing: a bad one changes nothing of its action.</summary>
    public static List<string> Apply(InputBindings bindings, string json)
    {
        var errors = new List<string>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            errors.Add($"the input file is not valid JSON ({e.Message}); the default bindings stay.");
            return errors;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                errors.Add("the input file must hold an object of actions; the default bindings stay.");
                return errors;
            }
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                var action = entry.Name;
                try
                {
                    if (entry.Value.ValueKind != JsonValueKind.Object) throw new FormatException("it must be an object such as { \"keys\": [\"Space\"] }");
                    if (bindings.Buttons.TryGetValue(action, out var button)) ApplyButton(button, entry.Value);
                    else if (bindings.Axes.TryGetValue(action, out var axis)) ApplyAxis(axis, entry.Value);
                    else throw new FormatException($"there is no such action (actions: {string.Join(", ", bindings.Buttons.Keys.Concat(bindings.Axes.Keys))})");
                }
                catch (FormatException e)
                {
                    errors.Add($"action \"{action}\": {e.Message}; its default binding stays.");
                }
            }
        }
        return errors;
    }

    private static void ApplyButton(ButtonBinding b, JsonElement e)
    {
        List<Key>? keys = null; List<PadButton>? pad = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "keys": keys = Names<Key>(p.Value, "keys"); break;
                case "pad": pad = Names<PadButton>(p.Value, "pad"); break;
                default: throw new FormatException($"unknown field \"{p.Name}\" (a button takes \"keys\" and \"pad\")");
            }
        }
        if (keys == null && pad == null) throw new FormatException("it names no \"keys\" or \"pad\" buttons");
        if ((keys ?? b.Keys).Count == 0 && (pad ?? b.Pad).Count == 0) throw new FormatException("it would leave the action with nothing to press");
        if (keys != null) b.Keys = keys;
        if (pad != null) b.Pad = pad;
    }

    private static void ApplyAxis(AxisBinding a, JsonElement e)
    {
        List<Key>? neg = null, pos = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "negative": neg = Names<Key>(p.Value, "negative"); break;
                case "positive": pos = Names<Key>(p.Value, "positive"); break;
                default: throw new FormatException($"unknown field \"{p.Name}\" (an axis takes \"negative\" and \"positive\" keys)");
            }
        }
        if (neg == null && pos == null) throw new FormatException("it names no \"negative\" or \"positive\" keys");
        if (neg != null) a.Negative = neg;
        if (pos != null) a.Positive = pos;
    }

    private static List<T> Names<T>(JsonElement e, string field) where T : struct, Enum
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{field}\" must be a list of names");
        var list = new List<T>();
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) throw new FormatException($"\"{field}\" holds {item.ValueKind.ToString().ToLowerInvariant()} where a name belongs");
            var s = item.GetString()!;
            // Names only: a number would otherwise pass as an enum value.
            if (s.Length == 0 || char.IsDigit(s[0]) || s[0] == '-' || !Enum.TryParse<T>(s, ignoreCase: true, out var v) || Convert.ToInt32(v) == 0)
                throw new FormatException($"\"{s}\" in \"{field}\" is not a known {(typeof(T) == typeof(Key) ? "key" : "gamepad button")}");
            if (!list.Contains(v)) list.Add(v);
        }
        return list;
    }
}
