using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kerbside.Engine.Logging;

namespace Kerbside.Engine.Storage;

/// <summary>
/// The preferences store kept as a small JSON file: <c>{"ints":{...},"floats":{...}}</c>, so an int and a
/// float under the same name stay apart.
///
/// Writes are crash-safe: the whole store goes to a temporary file in the same folder, is flushed to disk and
/// then renamed over the old file, so a crash at any moment leaves either the old or the new file, never half
/// of one. A file that cannot be read is moved aside with a time stamp in its name (never overwritten), the
/// error is logged and the game starts from defaults. A lock file held open exclusively keeps a second running
/// copy of the game off the same store; the operating system drops the lock when the process dies.
/// </summary>
public sealed class FilePreferences : MemoryPreferences, IDisposable
{
    private const string IntsKey = "ints";
    private const string FloatsKey = "floats";

    /// <summary>After a failed write, wait this long before trying again, so a full disk does not flood the log.</summary>
    internal TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(5);

    private readonly Logger? _log;
    private readonly string _tempPath;
    private FileStream? _lock;
    private long _failedAt; // timestamp of the last failed write, 0 when the last one worked
    private bool _disposed;

    private FilePreferences(string path, Logger? log)
    {
        FilePath = path;
        _tempPath = path + ".tmp";
        _log = log;
    }

    public string FilePath { get; }

    /// <summary>The lock file beside the store.</summary>
    public string LockPath => FilePath + ".lock";

    /// <summary>Where an unreadable store was moved this run, if it was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>False when the old file could neither be read nor moved away: the run then saves nothing rather than overwrite it.</summary>
    public bool CanWrite { get; private set; } = true;

    /// <summary>Opens (or creates) the store at <paramref name="path"/>.</summary>
    /// <exception cref="StoreLockedException">Another running copy holds the store.</exception>
    public static FilePreferences Open(string path, Logger? log = null)
    {
        path = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var store = new FilePreferences(path, log);
        store.TakeLock();
        try { store.Load(); }
        catch { store.Dispose(); throw; }
        return store;
    }

    private void TakeLock()
    {
        try
        {
            _lock = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            _lock.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            _lock.Write(pid);
            _lock.Flush();
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            throw new StoreLockedException(FilePath, e);
        }
    }

    /// <summary>True when opening failed because another process holds the file (other IO errors are not a second copy).</summary>
    private static bool HeldElsewhere(IOException e)
    {
        int code = e.HResult & 0xFFFF;
        if (OperatingSystem.IsWindows()) return code is 32 or 33;   // sharing or lock violation
        return code == (OperatingSystem.IsMacOS() ? 35 : 11);        // the lock call's "would block"
    }

    private void Load()
    {
        // A temporary file left by a crash mid-write is never the newest complete store: the rename is the commit.
        try { if (File.Exists(_tempPath)) File.Delete(_tempPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }

        if (!File.Exists(FilePath)) return;
        string? problem;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            problem = Parse(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem == null) return;

        lock (Gate) { Ints.Clear(); Floats.Clear(); }
        var stamped = FilePath + ".unreadable-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = stamped;
        for (int n = 2; File.Exists(aside); n++) aside = stamped + "-" + n;
        try
        {
            File.Move(FilePath, aside);
            MovedAsidePath = aside;
            _log?.Error($"The save file '{FilePath}' could not be read ({problem}). It was moved to '{aside}' and the game starts from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CanWrite = false;
            _log?.Error($"The save file '{FilePath}' could not be read ({problem}) nor moved aside ({e.Message}). The game starts from defaults and saves nothing this run, so the file is left as it is.");
        }
    }

    /// <summary>Fills the store from the file's bytes; returns what is wrong with them, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException e) { return "not valid JSON: " + e.Message; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
            var ints = new Dictionary<string, int>(StringComparer.Ordinal);
            var floats = new Dictionary<string, float>(StringComparer.Ordinal);
            foreach (var section in root.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object) return $"'{section.Name}' is not an object";
                if (section.Name == IntsKey)
                {
                    foreach (var p in section.Value.EnumerateObject())
                    {
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v)) return $"int '{p.Name}' is not a 32-bit integer";
                        ints[p.Name] = v;
                    }
                }
                else if (section.Name == FloatsKey)
                {
                    foreach (var p in section.Value.EnumerateObject())
                    {
                        if (!TryReadFloat(p.Value, out var v)) return $"float '{p.Name}' is not a number";
                        floats[p.Name] = v;
                    }
                }
                // Other sections are ignored, so a newer version's file still loads.
            }
            foreach (var k in ints.Keys) if (floats.ContainsKey(k)) floats.Remove(k);
            lock (Gate)
            {
                foreach (var kv in ints) Ints[kv.Key] = kv.Value;
                foreach (var kv in floats) Floats[kv.Key] = kv.Value;
            }
            return null;
        }
    }

    private static bool TryReadFloat(JsonElement e, out float value)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out value)) return true;
        // JSON has no NaN or infinity; those are kept as strings.
        if (e.ValueKind == JsonValueKind.String)
        {
            switch (e.GetString())
            {
                case "NaN": value = float.NaN; return true;
                case "Infinity": value = float.PositiveInfinity; return true;
                case "-Infinity": value = float.NegativeInfinity; return true;
            }
        }
        value = 0;
        return false;
    }

    /// <summary>Writes the store out if it changed since the last write. Throws when the write fails; the next call retries.</summary>
    public override void Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!IsDirty || !CanWrite) return;
        if (_failedAt != 0 && Stopwatch.GetElapsedTime(_failedAt) < RetryDelay) return;
        byte[] bytes;
        lock (Gate)
        {
            bytes = Serialize();
            IsDirty = false;
        }
        try
        {
            WriteAtomically(bytes);
            _failedAt = 0;
        }
        catch
        {
            IsDirty = true;
            _failedAt = Stopwatch.GetTimestamp();
            throw;
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject(IntsKey);
            foreach (var kv in Ints.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject(FloatsKey);
            foreach (var kv in Floats.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                float v = kv.Value;
                if (float.IsNaN(v)) w.WriteString(kv.Key, "NaN");
                else if (float.IsPositiveInfinity(v)) w.WriteString(kv.Key, "Infinity");
                else if (float.IsNegativeInfinity(v)) w.WriteString(kv.Key, "-Infinity");
                else w.WriteNumber(kv.Key, v);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void WriteAtomically(byte[] bytes)
    {
        using (var fs = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(_tempPath, FilePath, overwrite: true);
    }

    /// <summary>Writes what is left and lets go of the lock.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        try
        {
            if (IsDirty && CanWrite)
            {
                _failedAt = 0; // quitting: one last try whatever the back-off
                try { Flush(); }
                catch (Exception e) { _log?.Error($"Saving progress failed: {e.Message}"); }
            }
        }
        finally
        {
            _disposed = true;
            _lock?.Dispose();
            _lock = null;
        }
    }
}
