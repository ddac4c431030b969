using System.Diagnostics;
using System.Globalization;

namespace Kerbside.Bench;

/// <summary>The rows benchmarks add; printed as one table at the end of the run.</summary>
public sealed class BenchReport
{
    private readonly List<(string Bench, string Measure, string Value, string Goal, string Verdict)> _rows = new();

    /// <summary>The benchmark whose rows are being added.</summary>
    public string Current { get; set; } = "";

    /// <summary>Adds a figure; when a goal is given ("at most" <paramref name="goalMax"/>), the row says whether it was met.</summary>
    public void Add(string measure, double value, string unit, double? goalMax = null)
    {
        var v = value.ToString(Math.Abs(value) >= 100 ? "F0" : "0.###", CultureInfo.InvariantCulture) + (unit.Length > 0 ? " " + unit : "");
        var goal = goalMax is double g ? "<= " + g.ToString("0.###", CultureInfo.InvariantCulture) + (unit.Length > 0 ? " " + unit : "") : "";
        var verdict = goalMax is double g2 ? (value <= g2 ? "ok" : "MISSED") : "";
        _rows.Add((Current, measure, v, goal, verdict));
    }

    /// <summary>Adds a figure with a target range (<paramref name="min"/> to <paramref name="max"/>).</summary>
    public void AddRange(string measure, double value, string unit, double min, double max)
    {
        var v = value.ToString(Math.Abs(value) >= 100 ? "F0" : "0.###", CultureInfo.InvariantCulture) + (unit.Length > 0 ? " " + unit : "");
        var goal = min.ToString("0.###", CultureInfo.InvariantCulture) + "-" + max.ToString("0.###", CultureInfo.InvariantCulture) + (unit.Length > 0 ? " " + unit : "");
        _rows.Add((Current, measure, v, goal, value >= min && value <= max ? "ok" : "MISSED"));
    }

    private readonly List<string> _notes = new();

    /// <summary>A line about the conditions of the run, printed above the table.</summary>
    public void Note(string line) => _notes.Add(line);

    public int Missed => _rows.Count(r => r.Verdict == "MISSED");

    public void Print(TextWriter w, string? machine = null)
    {
        if (machine != null) w.WriteLine(machine);
        foreach (var n in _notes) w.WriteLine(n);
        w.WriteLine();
        string[] head = { "benchmark", "measure", "value", "goal", "" };
        var cols = Enumerable.Range(0, head.Length).Select(i => Math.Max(head[i].Length, _rows.Count == 0 ? 0 : _rows.Max(r => Cell(r, i).Length))).ToArray();
        string Line(Func<int, string> cell) => string.Join("  ", Enumerable.Range(0, head.Length).Select(i => cell(i).PadRight(cols[i]))).TrimEnd();
        w.WriteLine(Line(i => head[i]));
        w.WriteLine(Line(i => new string('-', cols[i])));
        foreach (var r in _rows) w.WriteLine(Line(i => Cell(r, i)));
    }

    private static string Cell((string, string, string, string, string) r, int i) => i switch
    {
        0 => r.Item1,
        1 => r.Item2,
        2 => r.Item3,
        3 => r.Item4,
        _ => r.Item5,
    };

    /// <summary>The median of <paramref name="samples"/> (sorts them).</summary>
    public static double Median(double[] samples)
    {
        Array.Sort(samples);
        int n = samples.Length;
        return n == 0 ? double.NaN : n % 2 == 1 ? samples[n / 2] : (samples[n / 2 - 1] + samples[n / 2]) / 2;
    }

    public static double ElapsedMicroseconds(long startTimestamp) =>
        (Stopwatch.GetTimestamp() - startTimestamp) * 1e6 / Stopwatch.Frequency;
}
