using Kerbside.Engine.Logging;
using Kerbside.Engine.Storage;

namespace Kerbside.Game;

/// <summary>Where the game keeps its store.</summary>
public static class GameStorage
{
    public static IPreferences OpenStore(string path, Logger? log) => new MemoryPreferences(); // replaced by the file store
}
