/*
 * Turns two JSON files into one checked settings object. Load first confirms through reflection
 * that each writable setting has a rule, then passes the text of each file to Apply, which looks
 * up every key and has Read convert its value by that rule. Both passes write to the same
 * GameSettings instance, so the order matters: defaults first, the user's values over them, and
 * the check that compares two settings last. The helpers at the end take strings and numbers out
 * of the JSON and word what was found for error messages.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using Kerbside.Engine.Logging;
using Kerbside.Engine.Storage;

namespace Kerbside.Engine.Settings;

/// <summary>
/// Reads <see cref="GameSettings"/>: the default file shipped with the game must name every setting; the user's
/// file (optional) overrides any of them key by key, and the sibling games entry by entry. Anything wrong is a
/// <see cref="SettingsException"/> naming the file, the key and what was expected; nothing is guessed.
/// </summary>
public static class SettingsLoader
{
    public const string DefaultFileName = "settings.default.json";

    /// <summary>The rule of each setting. A setting added to <see cref="GameSettings"/> without one fails every load.</summary>
    public static readonly IReadOnlyDictionary<string, SettingRule> Rules = new Dictionary<string, SettingRule>(StringComparer.Ordinal)
    {
        [nameof(GameSettings.StoreAddress)] = SettingRule.HttpsAddress,
        [nameof(GameSettings.ApplicationId)] = SettingRule.Identifier,
        [nameof(GameSettings.DeveloperId)] = SettingRule.Identifier,
        [nameof(GameSettings.PrivacyPolicyAddress)] = SettingRule.HttpsAddress,
        [nameof(GameSettings.SiblingGames)] = SettingRule.Identifiers,
        [nameof(GameSettings.BannerAdUnitId)] = SettingRule.Identifier,
        [nameof(GameSettings.InterstitialAdUnitId)] = SettingRule.Identifier,
        [nameof(GameSettings.RewardedAdUnitId)] = SettingRule.Identifier,
        [nameof(GameSettings.TestDeviceId)] = SettingRule.Identifier,
        [nameof(GameSettings.VideoAdsGameId)] = SettingRule.Identifier,
        [nameof(GameSettings.AdFillRate)] = SettingRule.Fraction,
        [nameof(GameSettings.AdLoadDelayMin)] = SettingRule.Seconds,
        [nameof(GameSettings.AdLoadDelayMax)] = SettingRule.Seconds,
        [nameof(GameSettings.PauseOnFocusLoss)] = SettingRule.Switch,
    };

    /// <summary>
    /// Reflection makes the properties of GameSettings themselves the list of valid keys, so a new
    /// one is recognised without an edit here, though it still needs an entry in Rules. Asking for
    /// instance properties leaves out the static Defaults, and CanWrite leaves out computed ones,
    /// which no file could set.
    /// </summary>
    private static readonly PropertyInfo[] Keys = typeof(GameSettings)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite)
        .ToArray();

    /// <summary>Loads the defaults at <paramref name="defaultFile"/>, then the user's file when it exists.</summary>
    public static GameSettings Load(string defaultFile, string? userFile)
    {
        // Runs before any file is touched, because a missing rule is a mistake in the program, not
        // in a file. That is why it throws InvalidOperationException where bad files give a
        // SettingsException. Read's lookup in Rules relies on this check.
        var unruled = Keys.Select(k => k.Name).Where(k => !Rules.ContainsKey(k)).ToArray();
        if (unruled.Length > 0) throw new InvalidOperationException($"Setting(s) {string.Join(", ", unruled)} have no rule in the settings loader.");
        var settings = new GameSettings();
        if (SafeFile.KindOf(defaultFile) == FileKind.Missing) throw new SettingsException($"Settings file '{defaultFile}' is missing; it ships with the game, so the installation is incomplete.");
        var seen = Apply(settings, defaultFile, ReadText(defaultFile));
        // Completeness is asked of the default file alone. Without this, a forgotten key would
        // silently keep the value from the GameSettings initialiser, such as an empty identifier.
        var missing = Keys.Select(k => k.Name).Where(k => !seen.Contains(k)).ToArray();
        if (missing.Length > 0) throw new SettingsException($"Settings file '{defaultFile}': missing key(s) {string.Join(", ", missing)}; the default file must give every setting.");
        // Only a missing user file is skipped. A folder or pipe at that path still counts as
        // present, so ReadText reports it instead of the user's settings being silently ignored.
        bool user = userFile != null && SafeFile.KindOf(userFile) != FileKind.Missing;
        if (user) Apply(settings, userFile!, ReadText(userFile!));
        // Must wait until both files are applied, since each may be fine alone. If the defaults
        // give delays of 0.5 to 2 and the user's file sets only the minimum to 3, the merged pair
        // is 3 and 2, and the error names the user's file.
        CheckTogether(settings, user ? userFile! : defaultFile);
        return settings;
    }

    /// <summary>A settings file's text; anything but a readable file of UTF-8 is an error naming the file.</summary>
    private static string ReadText(string file)
    {
        // Opening a pipe would wait for a writer for ever; a folder or a device is no settings file either.
        var kind = SafeFile.KindOf(file);
        if (kind != FileKind.Regular) throw new SettingsException($"Settings file '{file}' is {SafeFile.Describe(kind)}, not a file.");
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"Settings file '{file}' cannot be read: {e.Message}", e);
        }
        try
        {
            var span = bytes.AsSpan();
            // The mark takes three bytes in UTF-8. GetString would keep it as a leading character,
            // which the JSON parser rejects.
            if (span.StartsWith("\uFEFF"u8)) span = span[3..];
            // A strict decoder is needed because the default one replaces bad bytes with U+FFFD,
            // which would let a damaged identifier through unnoticed.
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(span);
        }
        catch (DecoderFallbackException e)
        {
            throw new SettingsException($"Settings file '{file}' is not UTF-8 text (an invalid byte at offset {e.Index}); save it as UTF-8.", e);
        }
    }

    /// <summary>Applies one file's keys onto <paramref name="settings"/>; returns the keys it gave.</summary>
    public static HashSet<string> Apply(GameSettings settings, string file, string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new SettingsException($"Settings file '{file}' is not valid JSON: {e.Message}", e); }
        // Fresh for each call, so a key repeated within one file is an error while the same key in
        // both files is an ordinary override.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"Settings file '{file}': expected a JSON object of settings at the top level, found {Describe(doc.RootElement)}.");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var prop = p;
                // JsonProperty decodes its name only when asked, so a bad escape passes the parser
                // and throws here; Text needs a delegate to catch it.
                var name = Text(() => prop.Name, () => $"Settings file '{file}': a key");
                var key = Keys.FirstOrDefault(k => k.Name == name)
                    ?? throw new SettingsException($"Settings file '{file}': unknown key {LogText.Quote(name)}. Known keys: {string.Join(", ", Keys.Select(k => k.Name))}.");
                if (!seen.Add(name)) throw new SettingsException($"Settings file '{file}': key '{name}' is given twice.");
                // Settings are written one at a time, so an error at a later key leaves the
                // earlier ones changed. Load never returns such a half-filled object, but a direct
                // caller of Apply should discard it. The boxed value must have the property's
                // exact type, or SetValue throws.
                key.SetValue(settings, Read(settings, key, p.Value, file));
            }
        }
        return seen;
    }

    /// <summary>A string from the document; one that is not valid text (a lone "\ud800") is an error naming where it was.</summary>
    private static string Text(Func<string> get, Func<string> where)
    {
        try { return get(); }
        catch (InvalidOperationException e) { throw new SettingsException($"{where()} is not valid text (an unpaired \\u escape such as \\ud800).", e); }
    }

    /// <summary>
    /// Checks one value against its setting's rule and returns it boxed: a string, double, bool or
    /// dictionary. The current settings are needed only for merging the sibling games.
    /// </summary>
    private static object Read(GameSettings settings, PropertyInfo key, JsonElement v, string file)
    {
        // A local function, so the text is put together only when an error needs it.
        string Where() => $"Settings file '{file}', key '{key.Name}'";
        switch (Rules[key.Name])
        {
            case SettingRule.HttpsAddress:
                {
                    var s = String(v, Where);
                    if (!Uri.TryCreate(s, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(uri.Host))
                        throw new SettingsException($"{Where()}: expected an absolute https address (https://host/...), found {LogText.Quote(s)}.");
                    return s;
                }
            case SettingRule.Identifier:
                {
                    var s = String(v, Where);
                    if (string.IsNullOrWhiteSpace(s)) throw new SettingsException($"{Where()}: expected a non-empty identifier.");
                    return s;
                }
            case SettingRule.Fraction:
                {
                    double d = Number(v, Where);
                    // Both ends are allowed. NaN would slip past these comparisons, but Number has
                    // already refused anything not finite.
                    if (d < 0 || d > 1) throw new SettingsException($"{Where()}: expected a fill rate from 0 to 1, found {d}.");
                    return d;
                }
            case SettingRule.Seconds:
                {
                    double d = Number(v, Where);
                    if (d < 0) throw new SettingsException($"{Where()}: expected seconds of 0 or more, found {d}.");
                    return d;
                }
            case SettingRule.Switch:
                if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new SettingsException($"{Where()}: expected true or false, found {Describe(v)}.");
                return v.GetBoolean();
            case SettingRule.Identifiers:
                {
                    if (v.ValueKind != JsonValueKind.Object) throw new SettingsException($"{Where()}: expected an object of names to identifiers, found {Describe(v)}.");
                    // Entries merge into what the defaults gave; a user file may change one sibling game alone.
                    var current = (Dictionary<string, string>)key.GetValue(settings)!;
                    // Works on a copy, so a bad entry leaves the current dictionary untouched.
                    // With defaults A=1 and B=2, a user file giving only B=3 yields A=1 and B=3.
                    // An entry can be replaced but not removed, as an empty identifier is refused
                    // below.
                    var merged = new Dictionary<string, string>(current);
                    foreach (var e in v.EnumerateObject())
                    {
                        JsonProperty entry = e;
                        var name = Text(() => entry.Name, () => $"{Where()}, an entry's name");
                        string EntryWhere() => $"{Where()}, entry {LogText.Quote(name)}";
                        if (e.Value.ValueKind != JsonValueKind.String) throw new SettingsException($"{EntryWhere()}: expected a non-empty string identifier, found {Describe(e.Value)}.");
                        var id = String(e.Value, EntryWhere);
                        if (string.IsNullOrWhiteSpace(id)) throw new SettingsException($"{EntryWhere()}: expected a non-empty string identifier, found {Describe(e.Value)}.");
                        // The indexer adds a new name or replaces an existing one; Add would throw
                        // on a name the defaults already gave.
                        merged[name] = id;
                    }
                    return merged;
                }
        }
        // Reached when a SettingRule member is in use but has no case above, so a new member needs
        // one here as well.
        throw new InvalidOperationException($"Setting {key.Name} has a rule the loader does not know.");
    }

    private static string String(JsonElement v, Func<string> where)
    {
        if (v.ValueKind != JsonValueKind.String) throw new SettingsException($"{where()}: expected a string, found {Describe(v)}.");
        return Text(() => v.GetString()!, where);
    }

    private static double Number(JsonElement v, Func<string> where)
    {
        // The finite test matters for a literal such as 1e999, which is valid JSON but parses to
        // infinity as a double.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d)) throw new SettingsException($"{where()}: expected a number, found {Describe(v)}.");
        return d;
    }

    private static void CheckTogether(GameSettings s, string file)
    {
        // Equal values are allowed and give a fixed delay. Each was already checked to be 0 or
        // more.
        if (s.AdLoadDelayMin > s.AdLoadDelayMax)
            throw new SettingsException($"Settings file '{file}', key '{nameof(GameSettings.AdLoadDelayMin)}': expected at most {nameof(GameSettings.AdLoadDelayMax)} ({s.AdLoadDelayMax}), found {s.AdLoadDelayMin}.");
    }

    private static string DescribeString(JsonElement v)
    {
        // Runs while another error is being worded, so a string that cannot be decoded must not
        // throw from here and hide that error.
        try { return "the string " + LogText.Quote(v.GetString()!, quote: '"'); }
        catch (InvalidOperationException) { return "a string that is not valid text"; }
    }

    /// <summary>
    /// Numbers are shown as spelt in the file, cut at LogText.MaxQuoted characters because JSON
    /// sets no limit on their digits.
    /// </summary>
    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => DescribeString(v),
        JsonValueKind.Number => "the number " + (v.GetRawText() is { Length: > LogText.MaxQuoted } raw ? raw[..LogText.MaxQuoted] + "..." : v.GetRawText()),
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };
}
