/*
 * Turns the words after a command into a table of option names and values, then reads them back as
 * typed values. Parse fills the table and checks only its shape; number and range formats are
 * checked when a getter asks for them. An absent option gives the caller's fallback, unchecked,
 * and malformed input throws UsageException.
 */
using System.Globalization;

namespace Kerbside.Bots;

/// <summary>"--name value" and "--flag" options after the command.</summary>
public sealed class Options
{
    private readonly Dictionary<string, string?> _values = new(StringComparer.Ordinal);

    /// <summary>
    /// Names listed here take no value; any other "--" name consumes the argument after it.
    /// </summary>
    private static readonly HashSet<string> Flags = new(StringComparer.Ordinal) { "--quiet", "--verbose", "--forgetful" };

    public static Options Parse(IEnumerable<string> args)
    {
        var o = new Options();
        var list = args.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"unexpected argument '{a}'");
            if (Flags.Contains(a)) { o._values[a] = null; continue; }
            if (i + 1 >= list.Count) throw new UsageException($"{a} needs a value");
            // Stepping i skips the value on the next pass; a repeated name keeps its last value.
            o._values[a] = list[++i];
        }
        return o;
    }

    public bool Has(string name) => _values.ContainsKey(name);
    public bool Flag(string name) => _values.ContainsKey(name);
    public string? String(string name) => _values.TryGetValue(name, out var v) ? v : null;

    public int Int(string name, int fallback)
    {
        var v = String(name);
        if (v == null) return fallback;
        // Zero passes; a negative number parses but is refused.
        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0
            ? n : throw new UsageException($"{name} wants a whole number, not '{v}'");
    }

    public double Double(string name, double fallback)
    {
        var v = String(name);
        if (v == null) return fallback;
        // Zero is refused here, and NaN fails d > 0.
        return double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && double.IsFinite(d)
            ? d : throw new UsageException($"{name} wants a positive number, not '{v}'");
    }

    /// <summary>"A-B" or "A", both 1-based and inclusive.</summary>
    public (int From, int To) Range(string name, int from, int to)
    {
        var v = String(name);
        if (v == null) return (from, to);
        var parts = v.Split('-');
        // "3" splits into one part, read as both ends, giving (3, 3); "5-2" fails b >= a.
        if (parts.Length is 1 or 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var a)
            && int.TryParse(parts[^1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var b)
            && a >= 1 && b >= a)
            return (a, b);
        throw new UsageException($"{name} wants a range like 1-10 or 3, not '{v}'");
    }
}
