namespace Kerbside.Engine.Logging;

/// <summary>
/// Log lines at information and error level. The newest lines are kept in memory (for tests and bots) in a ring,
/// so a long run costs the same per line as a short one; every line is also counted and handed to the sinks:
/// the console and, when the host sets one up, a log file.
/// </summary>
public sealed class Logger
{
    private LogLine[] _ring = new LogLine[64];
    private int _start, _count;
    private int _capacity = 20_000;
    private readonly object _gate = new();
    private readonly List<Action<LogLine>> _sinks = new();

    /// <summary>How many lines to keep in memory; older ones are dropped (the counters still see them).</summary>
    public int Capacity
    {
        get => _capacity;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            lock (_gate)
            {
                _capacity = value;
                if (_count > value) { _start = (_start + _count - value) % _ring.Length; _count = value; }
                Compact(Math.Min(_ring.Length, value));
            }
        }
    }

    public bool EchoToConsole { get; set; } = true;

    public Func<double>? Clock { get; set; }

    /// <summary>Every line written since the logger was made, kept or not (<see cref="Clear"/> leaves it).</summary>
    public long LineCount { get { lock (_gate) return _lineCount; } }

    /// <summary>Every error line written since the logger was made, kept or not (<see cref="Clear"/> leaves it).</summary>
    public long ErrorCount { get { lock (_gate) return _errorCount; } }

    private long _lineCount, _errorCount;

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_gate)
            {
                var copy = new LogLine[_count];
                for (int i = 0; i < _count; i++) copy[i] = _ring[(_start + i) % _ring.Length];
                return copy;
            }
        }
    }

    public IEnumerable<LogLine> Errors => Lines.Where(l => l.Level == LogLevel.Error);

    /// <summary>
    /// The kept lines written after the first <paramref name="seen"/> lines of the run (a reader's position in
    /// <see cref="LineCount"/> terms); <paramref name="dropped"/> says how many of those fell out of memory unread.
    /// </summary>
    public IReadOnlyList<LogLine> LinesSince(long seen, out long dropped)
    {
        lock (_gate)
        {
            long firstKept = _lineCount - _count;
            long from = Math.Max(seen, firstKept);
            dropped = Math.Max(0, firstKept - seen);
            int n = (int)Math.Max(0, _lineCount - from);
            var copy = new LogLine[n];
            int offset = (int)(from - firstKept);
            for (int i = 0; i < n; i++) copy[i] = _ring[(_start + offset + i) % _ring.Length];
            return copy;
        }
    }

    public void AddSink(Action<LogLine> sink) { lock (_gate) _sinks.Add(sink); }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, Clock?.Invoke() ?? 0);
        Action<LogLine>[] sinks;
        lock (_gate)
        {
            _lineCount++;
            if (level == LogLevel.Error) _errorCount++;
            Keep(line);
            sinks = _sinks.ToArray();
        }
        if (EchoToConsole)
        {
            try
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line.ToString());
                else Console.WriteLine(line.ToString());
            }
            catch (IOException) { /* a closed terminal must not take the game down */ }
        }
        foreach (var s in sinks)
        {
            try { s(line); } catch { /* a failing sink must not take the game down */ }
        }
    }

    private void Keep(LogLine line)
    {
        if (_count < _capacity)
        {
            if (_count == _ring.Length) Compact(Math.Min(_capacity, _ring.Length * 2));
            _ring[(_start + _count) % _ring.Length] = line;
            _count++;
        }
        else
        {
            // Full: the newest line takes the oldest one's slot.
            _ring[_start] = line;
            _start = (_start + 1) % _ring.Length;
        }
    }

    /// <summary>Lays the kept lines out from slot 0 in an array of <paramref name="size"/> slots.</summary>
    private void Compact(int size)
    {
        var next = new LogLine[Math.Max(size, 1)];
        for (int i = 0; i < _count; i++) next[i] = _ring[(_start + i) % _ring.Length];
        _ring = next;
        _start = 0;
    }

    /// <summary>Forgets the kept lines; the counters go on.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            Array.Clear(_ring);
            _start = 0; _count = 0;
        }
    }
}
