namespace Kerbside.Bots;

/// <summary>What a crash-safety run against the real executable saw.</summary>
public sealed class ExecutableCrashReport
{
    public int Kills { get; set; }
    public int Purchases { get; set; }
    public int StatesRead { get; set; }
    public int Refills { get; set; }
    /// <summary>Cars bought on stores since refilled.</summary>
    public int Bought { get; set; }
    public List<string> Problems { get; } = new();
    public bool Clean => Problems.Count == 0 && Kills > 0;
}
