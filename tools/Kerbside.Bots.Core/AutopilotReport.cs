/*
 * Gathers result rows and logged errors during a run, then prints them as a Markdown table with
 * totals.
 */
namespace Kerbside.Bots;

/// <summary>Every level and job the autopilot played, in order.</summary>
public sealed class AutopilotReport
{
    public List<AutopilotRow> Rows { get; } = new();
    public List<string> Errors { get; } = new();
    /// <summary>
    /// All is true for an empty list, so the count check keeps a run without rows from passing.
    /// </summary>
    public bool AllFinished => Rows.Count > 0 && Rows.All(r => r.Finished);

    public void PrintTable(TextWriter o)
    {
        o.WriteLine();
        o.WriteLine("| level / job | result | game time | coins before | coins after | earned | note |");
        o.WriteLine("|---|---|---:|---:|---:|---:|---|");
        // Earned shows its sign: 500 to 650 coins prints +150, no change prints 0.
        foreach (var r in Rows)
            o.WriteLine($"| {r.Name} | {r.Result} | {BotKit.Clock(r.GameSeconds)} | {r.CoinsBefore} | {r.CoinsAfter} | {r.Earned:+0;-0;0} | {r.Note} |");
        o.WriteLine();
        o.WriteLine($"{Rows.Count(r => r.Finished)} of {Rows.Count} finished; error lines logged by the game: {Errors.Count}");
        // Lists at most 20 errors; the total above counts them all.
        foreach (var e in Errors.Take(20)) o.WriteLine("  ERROR " + e);
    }
}
