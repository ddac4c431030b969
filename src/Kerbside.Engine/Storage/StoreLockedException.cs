namespace Kerbside.Engine.Storage;

/// <summary>Another running copy of the game holds the store; this copy must not touch it.</summary>
public sealed class StoreLockedException : IOException
{
    public StoreLockedException(string storePath, Exception? inner = null)
        : base($"Another copy of the game is already running on the save file '{storePath}'. Close it first (or start this copy with --prefs PATH).", inner)
    {
        StorePath = storePath;
    }

    public string StorePath { get; }
}
