/*
 * Keeps int and float values in two dictionaries guarded by one lock. Each setter stores the value
 * under its own type and drops the key from the other dictionary, so the last type written wins. A
 * set that changes nothing leaves IsDirty alone.
 */
namespace Kerbside.Engine.Storage;

/// <summary>A store that lives only in memory (tests; or a file-backed store's contents).</summary>
public class MemoryPreferences : IPreferences
{
    protected readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    protected readonly object Gate = new();

    public bool IsDirty { get; protected set; }

    /// <summary>
    /// A key held as a float yields the default here; nothing is converted.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return Ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        lock (Gate)
        {
            // The Floats check matters only if a derived class put the key in both dictionaries:
            // an equal int must then still drop the float.
            if (Ints.TryGetValue(key, out var old) && old == value && !Floats.ContainsKey(key)) return;
            Ints[key] = value;
            Floats.Remove(key);
            IsDirty = true;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate) return Floats.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetFloat(string key, float value)
    {
        lock (Gate)
        {
            // Equals, unlike ==, treats NaN as equal to NaN, so storing NaN again does not mark
            // the store dirty.
            if (Floats.TryGetValue(key, out var old) && old.Equals(value) && !Ints.ContainsKey(key)) return;
            Floats[key] = value;
            Ints.Remove(key);
            IsDirty = true;
        }
    }

    public bool HasKey(string key) { lock (Gate) return Ints.ContainsKey(key) || Floats.ContainsKey(key); }

    public virtual void Flush() { IsDirty = false; }

    public IReadOnlyDictionary<string, int> IntSnapshot() { lock (Gate) return new Dictionary<string, int>(Ints); }
    public IReadOnlyDictionary<string, float> FloatSnapshot() { lock (Gate) return new Dictionary<string, float>(Floats); }
}
