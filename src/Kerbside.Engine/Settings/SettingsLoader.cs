using System.Reflection;
using System.Text.Json;

namespace Kerbside.Engine.Settings;

/// <summary>
/// Reads <see cref="GameSettings"/>: the default file shipped with the game must name every setting; the user's
/// file (optional) overrides any of them key by key, and the sibling games entry by entry. Anything wrong is a
/// <see cref="SettingsException"/> naming the file, the key and what was expected; nothing is guessed.
/// </summary>
public static class SettingsLoader
{
    public const string DefaultFileName = "settings.default.json";

    private static readonly PropertyInfo[] Keys = typeof(GameSettings)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite)
        .ToArray();

    /// <summary>Loads the defaults at <paramref name="defaultFile"/>, then the user's file when it exists.</summary>
    public static GameSettings Load(string defaultFile, string? userFile)
    {
        var settings = new GameSettings();
        if (!File.Exists(defaultFile)) throw new SettingsException($"Settings file '{defaultFile}' is missing; it ships with the game, so the installation is incomplete.");
        var seen = Apply(settings, defaultFile, File.ReadAllText(defaultFile));
        var missing = Keys.Select(k => k.Name).Where(k => !seen.Contains(k)).ToArray();
        if (missing.Length > 0) throw new SettingsException($"Settings file '{defaultFile}': missing key(s) {string.Join(", ", missing)}; the default file must give every setting.");
        if (userFile != null && File.Exists(userFile)) Apply(settings, userFile, File.ReadAllText(userFile));
        CheckTogether(settings, userFile != null && File.Exists(userFile) ? userFile : defaultFile);
        return settings;
    }

    /// <summary>Applies one file's keys onto <paramref name="settings"/>; returns the keys it gave.</summary>
    public static HashSet<string> Apply(GameSettings settings, string file, string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new SettingsException($"Settings file '{file}' is not valid JSON: {e.Message}", e); }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"Settings file '{file}': expected a JSON object of settings at the top level, found {Describe(doc.RootElement)}.");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var key = Keys.FirstOrDefault(k => k.Name == p.Name)
                    ?? throw new SettingsException($"Settings file '{file}': unknown key '{p.Name}'. Known keys: {string.Join(", ", Keys.Select(k => k.Name))}.");
                if (!seen.Add(p.Name)) throw new SettingsException($"Settings file '{file}': key '{p.Name}' is given twice.");
                key.SetValue(settings, Read(settings, key, p.Value, file));
            }
        }
        return seen;
    }

    private static object Read(GameSettings settings, PropertyInfo key, JsonElement v, string file)
    {
        string Where() => $"Settings file '{file}', key '{key.Name}'";
        var t = key.PropertyType;
        if (t == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.String) throw new SettingsException($"{Where()}: expected a string, found {Describe(v)}.");
            var s = v.GetString()!;
            if (key.Name.EndsWith("Address", StringComparison.Ordinal)) CheckAddress(s, Where());
            else if (string.IsNullOrWhiteSpace(s)) throw new SettingsException($"{Where()}: expected a non-empty identifier.");
            return s;
        }
        if (t == typeof(double))
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d)) throw new SettingsException($"{Where()}: expected a number, found {Describe(v)}.");
            if (key.Name == nameof(GameSettings.AdFillRate) && (d < 0 || d > 1)) throw new SettingsException($"{Where()}: expected a fill rate from 0 to 1, found {d}.");
            if (key.Name.Contains("Delay", StringComparison.Ordinal) && d < 0) throw new SettingsException($"{Where()}: expected seconds of 0 or more, found {d}.");
            return d;
        }
        if (t == typeof(bool))
        {
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new SettingsException($"{Where()}: expected true or false, found {Describe(v)}.");
            return v.GetBoolean();
        }
        if (t == typeof(Dictionary<string, string>))
        {
            if (v.ValueKind != JsonValueKind.Object) throw new SettingsException($"{Where()}: expected an object of names to identifiers, found {Describe(v)}.");
            // Entries merge into what the defaults gave; a user file may change one sibling game alone.
            var current = (Dictionary<string, string>)key.GetValue(settings)!;
            var merged = new Dictionary<string, string>(current);
            foreach (var e in v.EnumerateObject())
            {
                if (e.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e.Value.GetString()))
                    throw new SettingsException($"{Where()}, entry '{e.Name}': expected a non-empty string identifier, found {Describe(e.Value)}.");
                merged[e.Name] = e.Value.GetString()!;
            }
            return merged;
        }
        throw new InvalidOperationException($"Setting {key.Name} has a type the loader does not know.");
    }

    private static void CheckAddress(string s, string where)
    {
        if (!Uri.TryCreate(s, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(uri.Host))
            throw new SettingsException($"{where}: expected an absolute https address (https://host/...), found \"{s}\".");
    }

    private static void CheckTogether(GameSettings s, string file)
    {
        if (s.AdLoadDelayMin > s.AdLoadDelayMax)
            throw new SettingsException($"Settings file '{file}', key '{nameof(GameSettings.AdLoadDelayMin)}': expected at most {nameof(GameSettings.AdLoadDelayMax)} ({s.AdLoadDelayMax}), found {s.AdLoadDelayMin}.");
    }

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };
}
