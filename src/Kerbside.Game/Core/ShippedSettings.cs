using Kerbside.Engine.Settings;

namespace Kerbside.Game.Core;

/// <summary>
/// The settings file shipped beside the game: this game's identifiers, the sibling games, the store and the ad
/// units. It is the one place those values are written; every host starts from it.
/// </summary>
public static class ShippedSettings
{
    public static string DefaultFile => Path.Combine(AppContext.BaseDirectory, SettingsLoader.DefaultFileName);

    /// <summary>The shipped defaults, overridden by <paramref name="userFile"/> when it exists.</summary>
    public static GameSettings Load(string? userFile = null) => SettingsLoader.Load(DefaultFile, userFile);
}
