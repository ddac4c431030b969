using Kerbside.Engine.Logging;
using Kerbside.Engine.Storage;

namespace Kerbside.Game.Core;

/// <summary>Where the game keeps its store and its other files.</summary>
public static class GameStorage
{
    /// <summary>The game's folder name under the user's data and config folders.</summary>
    public const string FolderName = "kerbside";

    /// <summary>This machine's folders for the game (environment variables as the player's session has them).</summary>
    public static GamePaths Paths() => GamePaths.For(FolderName);

    /// <summary>Opens the store file at <paramref name="path"/>; throws <see cref="StoreLockedException"/> when another copy holds it.</summary>
    public static IPreferences OpenStore(string path, Logger? log) => FilePreferences.Open(path, log);
}
