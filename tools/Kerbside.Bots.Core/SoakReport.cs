namespace Kerbside.Bots;

/// <summary>What a soak run saw.</summary>
public sealed class SoakReport
{
    public long Frames { get; set; }
    public double GameSeconds { get; set; }
    public int Actions { get; set; }
    public int Clicks { get; set; }
    /// <summary>Presses shorter than a frame (of the clicks), and controls pressed from the keyboard (Tab, Enter).</summary>
    public int Taps { get; set; }
    public int KeyboardPresses { get; set; }
    public int SceneSwitches { get; set; }
    public int Restarts { get; set; }
    public int FocusLosses { get; set; }
    public int ByDesignErrorLines { get; set; }
    /// <summary>Error lines the logger counted that had left its memory before the soak read them.</summary>
    public long UnreadErrorLines { get; set; }
    public long LogLines { get; set; }
    /// <summary>What the log file would hold, bytes.</summary>
    public long LogBytes { get; set; }
    public double RealSeconds { get; set; }
    public bool StoppedEarly { get; set; }
    public Dictionary<string, int> ScenesVisited { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> ClicksByControl { get; } = new(StringComparer.Ordinal);
    public List<string> Errors { get; } = new();
    public List<string> Exceptions { get; } = new();

    /// <summary>Managed heap (MB, after a full collection) after each scene switch, with the scene entered.</summary>
    public List<(string Scene, double HeapMb)> Heap { get; } = new();

    public bool Clean => Errors.Count == 0 && UnreadErrorLines == 0 && Exceptions.Count == 0;

    /// <summary>
    /// The largest rise of the heap in one scene from its second visit to its last, MB (the first visit of a scene
    /// fills caches and compiles code once). Near zero when memory does not keep growing across switches.
    /// </summary>
    public double HeapGrowthMb =>
        Heap.GroupBy(h => h.Scene).Where(g => g.Count() >= 3).Select(g => g.Last().HeapMb - g.ElementAt(1).HeapMb).DefaultIfEmpty(0).Max();

}
