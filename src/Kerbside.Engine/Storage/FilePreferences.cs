using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kerbside.Engine.Logging;

namespace Kerbside.Engine.Storage;

/// <summary>
/// The preferences store kept as a small JSON file: <c>{"ints":{...},"floats":{...}}</c>, so an int and a
/// float under the same name stay apart.
///
/// Writes go through <see cref="SafeFile"/>: crash-safe, through a symbolic link to its target, keeping the file's
/// permissions. A file whose contents cannot be read as a store is moved aside with a time stamp in its name
/// (never overwritten), the error is logged and the game starts from defaults. Anything else in the way — a
/// folder, a pipe or a device at the path, a permission error, a folder nothing can be written to — is a
/// <see cref="StoreUnusableException"/>: the game does not start on a store it could not keep. A lock file held
/// open exclusively keeps a second running copy of the game off the same store; the operating system drops the
/// lock when the process dies.
/// </summary>
public sealed class FilePreferences : MemoryPreferences, IDisposable
{
    private const string IntsKey = "ints";
    private const string FloatsKey = "floats";

    /// <summary>After a failed write, wait this long before trying again, so a full disk does not flood the log.</summary>
    internal TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(5);

    private readonly Logger? _log;
    private FileStream? _lock;
    private long _failedAt; // timestamp of the last failed write, 0 when the last one worked
    private bool _disposed;

    private FilePreferences(string path, Logger? log)
    {
        FilePath = path;
        TargetPath = SafeFile.ResolveTarget(path);
        _log = log;
    }

    public string FilePath { get; }

    /// <summary>The file the store is kept in: <see cref="FilePath"/>, or where its symbolic link points.</summary>
    public string TargetPath { get; }

    /// <summary>Why the last write failed, while saving keeps failing; null once a write works.</summary>
    public string? SaveError { get; private set; }

    /// <summary>The lock file beside the store.</summary>
    public string LockPath => FilePath + ".lock";

    /// <summary>Where an unreadable store was moved this run, if it was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Opens (or creates) the store at <paramref name="path"/>.</summary>
    /// <exception cref="StoreLockedException">Another running copy holds the store.</exception>
    /// <exception cref="StoreUnusableException">The path cannot hold a store, or cannot be read or written.</exception>
    public static FilePreferences Open(string path, Logger? log = null)
    {
        path = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(path)!;
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnusableException($"The folder '{dir}' for the save file cannot be made: {e.Message}", e);
        }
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnusableException($"The save file's lock '{LockPath}' cannot be made ({e.Message}), so nothing could be saved there. Check the folder's permissions, or start with --prefs PATH.", e);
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
        var temp = SafeFile.TempPathFor(TargetPath);
        try { if (SafeFile.KindOf(temp) == FileKind.Regular) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }

        var kind = SafeFile.KindOf(TargetPath);
        if (kind == FileKind.Missing) { CheckWritable(); return; }
        if (kind != FileKind.Regular)
            throw new StoreUnusableException($"The save file '{Shown(TargetPath)}' is {SafeFile.Describe(kind)}, not a file, and is left as it is. Move it away, or start with --prefs PATH.");

        byte[] bytes;
        try { bytes = File.ReadAllBytes(TargetPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not the contents' fault: moving it aside would lose a store that is fine.
            throw new StoreUnusableException($"The save file '{Shown(TargetPath)}' cannot be read ({e.Message}). It is left as it is; check its permissions, or start with --prefs PATH.", e);
        }
        string? problem;
        try { problem = Parse(bytes); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = $"{e.GetType().Name}: {e.Message}";
        }
        if (problem == null) { CheckWritable(); return; }

        lock (Gate) { Ints.Clear(); Floats.Clear(); }
        var stamped = TargetPath + ".unreadable-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = stamped;
        for (int n = 2; File.Exists(aside); n++) aside = stamped + "-" + n;
        try
        {
            File.Move(TargetPath, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnusableException($"The save file '{Shown(TargetPath)}' could not be read ({problem}) nor moved aside ({e.Message}). It is left as it is; move it away, or start with --prefs PATH.", e);
        }
        MovedAsidePath = aside;
        _log?.Error($"The save file '{Shown(TargetPath)}' could not be read ({problem}). It was moved to '{aside}' and the game starts from defaults.");
        CheckWritable();
    }

    /// <summary>Refuses a store whose folder takes no new file: everything played would be lost at the first save.</summary>
    private void CheckWritable()
    {
        var probe = SafeFile.TempPathFor(TargetPath);
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnusableException($"The save file '{Shown(TargetPath)}' cannot be written ({e.Message}), so progress could not be kept. Check the folder's permissions and free space, or start with --prefs PATH.", e);
        }
    }

    /// <summary>A path as shown in a message: cut to a readable length.</summary>
    private static string Shown(string text) => text.Length <= 200 ? text : text[..100] + "…" + text[^99..];

    /// <summary>Fills the store from the file's bytes; returns what is wrong with them, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        JsonDocument doc;
        // A byte-order mark is what some editors put first; it says nothing about the contents.
        ReadOnlyMemory<byte> text = bytes.AsMemory();
        if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..];
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { return "not valid JSON: " + e.Message; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
            var ints = new Dictionary<string, int>(StringComparer.Ordinal);
            var floats = new Dictionary<string, float>(StringComparer.Ordinal);
            foreach (var section in root.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object) return $"'{Cut(section.Name)}' is not an object";
                if (section.Name == IntsKey)
                {
                    foreach (var p in section.Value.EnumerateObject())
                    {
                        if (!TryReadInt(p.Value, out var v)) return $"int '{Cut(p.Name)}' is not a 32-bit integer";
                        ints[p.Name] = v;
                    }
                }
                else if (section.Name == FloatsKey)
                {
                    foreach (var p in section.Value.EnumerateObject())
                    {
                        if (!TryReadFloat(p.Value, out var v)) return $"float '{Cut(p.Name)}' is not a number";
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

    /// <summary>A whole number, however it is spelt: 12345, 12345.0 and 1.2345e4 are the same int.</summary>
    private static bool TryReadInt(JsonElement e, out int value)
    {
        value = 0;
        if (e.ValueKind != JsonValueKind.Number) return false;
        if (e.TryGetInt32(out value)) return true;
        if (!e.TryGetDecimal(out var d) || d != decimal.Truncate(d) || d < int.MinValue || d > int.MaxValue) return false;
        value = (int)d;
        return true;
    }

    /// <summary>A name from the file, cut for a message.</summary>
    private static string Cut(string text) => text.Length <= 80 ? text : text[..80] + "…";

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
        if (!IsDirty) return;
        if (_failedAt != 0 && Stopwatch.GetElapsedTime(_failedAt) < RetryDelay) return;
        byte[] bytes;
        lock (Gate)
        {
            bytes = Serialize();
            IsDirty = false;
        }
        try
        {
            SafeFile.Write(FilePath, bytes);
            _failedAt = 0;
            SaveError = null;
        }
        catch (Exception e)
        {
            IsDirty = true;
            _failedAt = Stopwatch.GetTimestamp();
            SaveError = e.Message;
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

    /// <summary>Writes what is left and lets go of the lock.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        try
        {
            if (IsDirty)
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
