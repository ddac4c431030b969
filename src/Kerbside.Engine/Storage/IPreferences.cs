namespace Kerbside.Engine.Storage;

/// <summary>The preferences store: string keys to 32-bit ints or 32-bit floats, kept apart by type.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);

    /// <summary>True when something changed since the last write-out.</summary>
    bool IsDirty { get; }

    /// <summary>Writes the store out if it changed (the engine calls this at frame end and on quit).</summary>
    void Flush();
}
