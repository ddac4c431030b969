using System.Text;
using System.Text.Json;
using Kerbside.Engine.Logging;
using Kerbside.Engine.Storage;

namespace Kerbside.Engine.Input;

/// <summary>
/// The player's own bindings: "input.json" in the config folder overrides the default table per action.
/// <code>
/// { "Jump": { "keys": ["Space", "J"], "pad": ["South"] },
///   "Horizontal": { "negative": ["Left", "A"], "positive": ["Right", "D"], "stick": "LeftX", "invertStick": false, "stickSensitivity": 1 },
///   "Vertical": { "padPositive": "RightTrigger", "padNegative": "LeftTrigger" },
///   "Gamepad": { "deadzone": 0.15 } }
/// </code>
/// An axis's pad fields name a stick (or null for none), whether it is inverted, its sensitivity, and the triggers
/// (or stick halves) that push it each way; "Gamepad" holds the pad's own settings.
/// A bad entry is reported naming its action, and that action keeps its default binding. The file's place is the
/// config folder of <see cref="GamePaths"/> (<see cref="GamePaths.InputBindingsFile"/>).
/// </summary>
public static class InputBindingsFile
{
    public const string FileName = "input.json";
    /// <summary>The entry that holds the pad's own settings rather than an action.</summary>
    public const string GamepadEntry = "Gamepad";

    /// <summary>Applies the user file at <paramref name="path"/> if there is one; returns the errors (also written to the log).</summary>
    public static List<string> LoadUserFile(InputBindings bindings, Logger log, string path)
    {
        var kind = SafeFile.KindOf(path);
        if (kind == FileKind.Missing) return new List<string>();
        string? text = null, problem = null;
        // A pipe would block the start for ever, and a folder or a device is not a bindings file.
        if (kind != FileKind.Regular) problem = $"it is {SafeFile.Describe(kind)}, not a file";
        else
        {
            try
            {
                var bytes = File.ReadAllBytes(path).AsSpan();
                if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
                text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
            catch (DecoderFallbackException e) { problem = $"it is not UTF-8 text (an invalid byte at offset {e.Index})"; }
        }
        if (problem != null)
        {
            var err = $"The input file '{path}' could not be read ({problem}); the default bindings stay.";
            log.Error(err);
            return new List<string> { err };
        }
        var errors = Apply(bindings, text!);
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
        static System.Text.Json.Nodes.JsonNode? Axis(PadAxis? a) => a is PadAxis v ? System.Text.Json.Nodes.JsonValue.Create(v.ToString()) : null;
        foreach (var (name, a) in bindings.Axes)
            root[name] = new System.Text.Json.Nodes.JsonObject
            {
                ["negative"] = Arr(a.Negative),
                ["positive"] = Arr(a.Positive),
                ["stick"] = Axis(a.Pad),
                ["invertStick"] = a.InvertPad,
                ["stickSensitivity"] = a.PadSensitivity,
                ["padPositive"] = Axis(a.PadPositive),
                ["padNegative"] = Axis(a.PadNegative),
            };
        foreach (var (name, b) in bindings.Buttons)
            root[name] = new System.Text.Json.Nodes.JsonObject { ["keys"] = Arr(b.Keys), ["pad"] = Arr(b.Pad) };
        root[GamepadEntry] = new System.Text.Json.Nodes.JsonObject { ["deadzone"] = bindings.PadDeadzone };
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
                string action = "?";
                try
                {
                    action = entry.Name;
                    if (entry.Value.ValueKind != JsonValueKind.Object) throw new FormatException("it must be an object such as { \"keys\": [\"Space\"] }");
                    if (action == GamepadEntry && !bindings.Buttons.ContainsKey(action) && !bindings.Axes.ContainsKey(action)) ApplyGamepad(bindings, entry.Value);
                    else if (bindings.Buttons.TryGetValue(action, out var button)) ApplyButton(button, entry.Value);
                    else if (bindings.Axes.TryGetValue(action, out var axis)) ApplyAxis(axis, entry.Value);
                    else throw new FormatException($"there is no such action (actions: {string.Join(", ", bindings.Buttons.Keys.Concat(bindings.Axes.Keys))})");
                }
                catch (FormatException e)
                {
                    errors.Add($"action {LogText.Quote(action, quote: '"')}: {e.Message}; its default binding stays.");
                }
                catch (InvalidOperationException)
                {
                    // A name that is not valid text (a lone "\ud800"): that entry alone is ignored.
                    errors.Add(action == "?"
                        ? "an action name is not valid text (an unpaired \\u escape); that entry is ignored."
                        : $"action {LogText.Quote(action, quote: '"')}: a name in it is not valid text (an unpaired \\u escape); its default binding stays.");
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
        (PadAxis? Value, bool Set) stick = default, padPos = default, padNeg = default;
        bool? invert = null;
        float? sensitivity = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "negative": neg = Names<Key>(p.Value, "negative"); break;
                case "positive": pos = Names<Key>(p.Value, "positive"); break;
                case "stick": stick = (PadAxisName(p.Value, "stick"), true); break;
                case "padPositive": padPos = (PadAxisName(p.Value, "padPositive"), true); break;
                case "padNegative": padNeg = (PadAxisName(p.Value, "padNegative"), true); break;
                case "invertStick":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new FormatException("\"invertStick\" must be true or false");
                    invert = p.Value.GetBoolean();
                    break;
                case "stickSensitivity": sensitivity = Number(p.Value, "stickSensitivity", MinPadSensitivity, MaxPadSensitivity); break;
                default:
                    throw new FormatException($"unknown field \"{p.Name}\" (an axis takes \"negative\" and \"positive\" keys, \"stick\", \"invertStick\", \"stickSensitivity\", \"padPositive\" and \"padNegative\")");
            }
        }
        if (neg == null && pos == null && !stick.Set && !padPos.Set && !padNeg.Set && invert == null && sensitivity == null)
            throw new FormatException("it names no \"negative\" or \"positive\" keys and no pad axis");
        // An axis with a side left empty could never be pushed that way (no reverse, no steering left).
        if ((neg ?? a.Negative).Count == 0 || (pos ?? a.Positive).Count == 0) throw new FormatException("an axis needs at least one key on each side");
        if (neg != null) a.Negative = neg;
        if (pos != null) a.Positive = pos;
        if (stick.Set) a.Pad = stick.Value;
        if (padPos.Set) a.PadPositive = padPos.Value;
        if (padNeg.Set) a.PadNegative = padNeg.Value;
        if (invert is bool inv) a.InvertPad = inv;
        if (sensitivity is float sens) a.PadSensitivity = sens;
    }

    public const float MinPadSensitivity = 0.25f, MaxPadSensitivity = 3f, MaxPadDeadzone = 0.9f;

    private static void ApplyGamepad(InputBindings b, JsonElement e)
    {
        float? deadzone = null;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name != "deadzone") throw new FormatException($"unknown field \"{p.Name}\" (the gamepad entry takes \"deadzone\")");
            deadzone = Number(p.Value, "deadzone", 0f, MaxPadDeadzone);
        }
        if (deadzone is float d) b.PadDeadzone = d;
    }

    private static float Number(JsonElement e, string field, float min, float max)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var v) || !float.IsFinite(v))
            throw new FormatException($"\"{field}\" must be a number");
        if (v < min || v > max)
            throw new FormatException($"\"{field}\" is {v.ToString(System.Globalization.CultureInfo.InvariantCulture)}, outside {min.ToString(System.Globalization.CultureInfo.InvariantCulture)}..{max.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        return v;
    }

    /// <summary>A pad axis by its exact name, or null for none (every axis is a real one, the first included).</summary>
    private static PadAxis? PadAxisName(JsonElement e, string field)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.String) throw new FormatException($"\"{field}\" must name a pad axis or be null");
        var s = e.GetString()!;
        foreach (var name in Enum.GetNames<PadAxis>())
            if (string.Equals(name, s, StringComparison.OrdinalIgnoreCase)) return Enum.Parse<PadAxis>(name);
        throw new FormatException($"{LogText.Quote(s, quote: '"')} in \"{field}\" is not a pad axis ({string.Join(", ", Enum.GetNames<PadAxis>())})");
    }

    /// <summary>
    /// Exactly one named key or button. The enum parser would also take "A,B" (and combine the values into some
    /// other key), numbers, and padding: none of those is a name a player wrote on purpose.
    /// </summary>
    public static bool TryName<T>(string s, out T value) where T : struct, Enum
    {
        value = default;
        foreach (var name in Enum.GetNames<T>())
        {
            if (!string.Equals(name, s, StringComparison.OrdinalIgnoreCase)) continue;
            value = Enum.Parse<T>(name);
            return Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture) != 0;
        }
        return false;
    }

    private static List<T> Names<T>(JsonElement e, string field) where T : struct, Enum
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{field}\" must be a list of names");
        var list = new List<T>();
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) throw new FormatException($"\"{field}\" holds {item.ValueKind.ToString().ToLowerInvariant()} where a name belongs");
            var s = item.GetString()!;
            if (!TryName<T>(s, out var v))
                throw new FormatException($"{LogText.Quote(s, quote: '"')} in \"{field}\" is not a known {(typeof(T) == typeof(Key) ? "key" : "gamepad button")}");
            if (!list.Contains(v)) list.Add(v);
        }
        return list;
    }
}
