namespace Kerbside.Bots;

/// <summary>One level or job the autopilot played.</summary>
public sealed record AutopilotRow(string Name, string Result, double GameSeconds, int CoinsBefore, int CoinsAfter, string Note)
{
    public bool Finished => Result == AutopilotResults.Completed;
    public int Earned => CoinsAfter - CoinsBefore;
}
