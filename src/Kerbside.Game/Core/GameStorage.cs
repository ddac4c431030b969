using Kerbside.Engine.Logging;
using Kerbside.Engine.Storage;

namespace Kerbside.Game.Core;

/// <summary>Where the game keeps its store.</summary>
public static class GameStorage
{
    /// <summary>Name of the game's folder in the user's data and config folders.</summary>
    public const string FolderName = "kerbside";

    /// <summary>Opens the store file at <paramref name="path"/>; throws <see cref="StoreLockedException"/> when another copy holds it.</summary>
    public static IPreferences OpenStore(string path, Logger? log) => FilePreferences.Open(path, log);
}
