using System.Globalization;

namespace Kerbside.Engine.Logging;

/// <summary>
/// Writes log lines to <c>logs/NAME-&lt;timestamp&gt;.log</c> (the game gives the name) and keeps only the newest
/// few runs' files. Each line is flushed at once, so a crash leaves the log complete up to its last line. A full
/// disk or a vanished folder never reaches the game: the sink goes quiet after its first failed write.
/// </summary>
public sealed class FileLogSink : IDisposable
{
    public const int RunsKept = 5;
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private bool _disposed, _broken;

    private FileLogSink(string path, StreamWriter writer)
    {
        FilePath = path;
        _writer = writer;
    }

    public string FilePath { get; }

    /// <summary>True once a write failed; nothing more is written this run.</summary>
    public bool Broken { get { lock (_gate) return _broken; } }

    /// <summary>
    /// Starts this run's log file, <paramref name="name"/>-time.log, in <paramref name="folder"/>, removes all but the
    /// newest <paramref name="keep"/> of that name (never one another running copy still has open) and hooks it to
    /// <paramref name="log"/>. Lines the logger already holds go first, so what was said before the file opened is in
    /// it too. Open it only once this copy holds the store's lock: before that, the other copy it would be racing is
    /// not known to be gone.
    /// </summary>
    public static FileLogSink Open(string folder, string name, Logger log, int keep = RunsKept, DateTime? now = null)
    {
        Directory.CreateDirectory(folder);
        var stamp = (now ?? DateTime.Now).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"{name}-{stamp}.log");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{name}-{stamp}-{n}.log");
        // Shared for reading only: a pruner in another copy sees the file as in use and leaves it.
        var writer = new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        var sink = new FileLogSink(path, writer);
        Prune(folder, name, keep, path);
        foreach (var line in log.Lines) sink.Write(line);
        log.AddSink(sink.Write);
        return sink;
    }

    /// <summary>A sink writing to <paramref name="stream"/> (tests hand it a device that fails, such as a full disk).</summary>
    internal static FileLogSink OnStream(string path, Stream stream) => new(path, new StreamWriter(stream) { AutoFlush = true });

    private static void Prune(string folder, string name, int keep, string current)
    {
        // Names sort by time stamp; the current file always stays.
        string[] files;
        try { files = Directory.GetFiles(folder, name + "-*.log"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        var old = files
            .Where(f => f != current)
            .OrderByDescending(f => File.GetLastWriteTimeUtc(f))
            .ThenByDescending(f => f, StringComparer.Ordinal)
            .Skip(Math.Max(0, keep - 1));
        foreach (var f in old)
        {
            if (InUse(f)) continue;
            try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>True when another process (or this one) has the file open for its log.</summary>
    private static bool InUse(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return false; } // not ours to judge: the delete will say
    }

    public void Write(LogLine line)
    {
        lock (_gate)
        {
            if (_disposed || _broken) return;
            try
            {
                _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {(line.Level == LogLevel.Error ? "ERROR" : "info ")} {line.Text}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                _broken = true;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            // Closing flushes what the writer holds; on a full disk that fails, and the exit must go on regardless.
            try { _writer.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _broken = true;
                try { _writer.BaseStream.Dispose(); } catch (IOException) { }
            }
        }
    }
}
