namespace Kerbside.Bots;

/// <summary>What a soak run saw.</summary>
public sealed class SoakReport
{
    public long Frames { get; set; }
    public double GameSeconds { get; set; }
    public int Actions { get; set; }
    public int Clicks { get; set; }
    public int SceneSwitches { get; set; }
    public int Restarts { get; set; }
    public int ByDesignErrorLines { get; set; }
    public Dictionary<string, int> ScenesVisited { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> ClicksByControl { get; } = new(StringComparer.Ordinal);
    public List<string> Errors { get; } = new();
    public List<string> Exceptions { get; } = new();

    /// <summary>Managed heap (MB, after a full collection) after each scene switch, with the scene entered.</summary>
    public List<(string Scene, double HeapMb)> Heap { get; } = new();

    public bool Clean => Errors.Count == 0 && Exceptions.Count == 0;

    /// <summary>Heap growth between the first and the last quarter of the switches, MB (median against median).</summary>
    public double HeapGrowthMb
    {
        get
        {
            if (Heap.Count < 8) return 0;
            int q = Heap.Count / 4;
            static double Median(IEnumerable<double> xs) { var a = xs.Order().ToArray(); return a[a.Length / 2]; }
            return Median(Heap.Skip(Heap.Count - q).Select(h => h.HeapMb)) - Median(Heap.Take(q).Select(h => h.HeapMb));
        }
    }
}
