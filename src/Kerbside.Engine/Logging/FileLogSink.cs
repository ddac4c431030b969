using System.Globalization;

namespace Kerbside.Engine.Logging;

/// <summary>
/// Writes log lines to <c>logs/kerbside-&lt;timestamp&gt;.log</c> and keeps only the newest few runs' files.
/// Each line is flushed at once, so a crash leaves the log complete up to its last line.
/// </summary>
public sealed class FileLogSink : IDisposable
{
    public const int RunsKept = 5;
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private bool _disposed;

    private FileLogSink(string path, StreamWriter writer)
    {
        FilePath = path;
        _writer = writer;
    }

    public string FilePath { get; }

    /// <summary>Starts this run's log file in <paramref name="folder"/>, removes all but the newest <paramref name="keep"/> and hooks it to <paramref name="log"/>.</summary>
    public static FileLogSink Open(string folder, Logger log, int keep = RunsKept, DateTime? now = null)
    {
        Directory.CreateDirectory(folder);
        var stamp = (now ?? DateTime.Now).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"kerbside-{stamp}.log");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"kerbside-{stamp}-{n}.log");
        var writer = new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        var sink = new FileLogSink(path, writer);
        Prune(folder, keep, path);
        log.AddSink(sink.Write);
        return sink;
    }

    private static void Prune(string folder, int keep, string current)
    {
        // Names sort by time stamp; the current file always stays.
        var old = Directory.GetFiles(folder, "kerbside-*.log")
            .Where(f => f != current)
            .OrderByDescending(f => File.GetLastWriteTimeUtc(f))
            .ThenByDescending(f => f, StringComparer.Ordinal)
            .Skip(Math.Max(0, keep - 1));
        foreach (var f in old)
        {
            try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public void Write(LogLine line)
    {
        lock (_gate)
        {
            if (_disposed) return;
            _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {(line.Level == LogLevel.Error ? "ERROR" : "info ")} {line.Text}");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _writer.Dispose();
        }
    }
}
