namespace Kerbside.Engine.Logging;

/// <summary>
/// Log lines at information and error level. Every line is kept in memory (for tests and bots) and handed to
/// the sinks: the console and, when the host sets one up, a log file.
/// </summary>
public sealed class Logger
{
    private readonly List<LogLine> _lines = new();
    private readonly object _gate = new();
    private readonly List<Action<LogLine>> _sinks = new();

    /// <summary>How many lines to keep in memory; older ones are dropped.</summary>
    public int Capacity { get; set; } = 20_000;

    public bool EchoToConsole { get; set; } = true;

    public Func<double>? Clock { get; set; }

    public IReadOnlyList<LogLine> Lines { get { lock (_gate) return _lines.ToArray(); } }

    public IEnumerable<LogLine> Errors => Lines.Where(l => l.Level == LogLevel.Error);

    public void AddSink(Action<LogLine> sink) { lock (_gate) _sinks.Add(sink); }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, Clock?.Invoke() ?? 0);
        Action<LogLine>[] sinks;
        lock (_gate)
        {
            _lines.Add(line);
            if (_lines.Count > Capacity) _lines.RemoveRange(0, _lines.Count - Capacity);
            sinks = _sinks.ToArray();
        }
        if (EchoToConsole)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(line.ToString());
            else Console.WriteLine(line.ToString());
        }
        foreach (var s in sinks)
        {
            try { s(line); } catch { /* a failing sink must not take the game down */ }
        }
    }

    public void Clear() { lock (_gate) _lines.Clear(); }
}
