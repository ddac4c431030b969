namespace Kerbside.Engine.Storage;

/// <summary>
/// Where the game keeps its files, the one place that knows: the user data folder (store, logs, replays) and the
/// config folder (settings, key bindings). Linux follows the XDG base directories; Windows uses the
/// application-data folder; macOS Application Support (one folder for both, as is usual there).
/// </summary>
public sealed class GamePaths
{
    public GamePaths(string dataFolder, string configFolder)
    {
        DataFolder = dataFolder;
        ConfigFolder = configFolder;
    }

    public string DataFolder { get; }
    public string ConfigFolder { get; }

    public string StoreFile => Path.Combine(DataFolder, "prefs.json");
    public string LogFolder => Path.Combine(DataFolder, "logs");
    public string ReplayFolder => Path.Combine(DataFolder, "replays");
    public string UserSettingsFile => Path.Combine(ConfigFolder, "settings.json");
    public string InputBindingsFile => Path.Combine(ConfigFolder, "input.json");

    /// <summary>The folders for <paramref name="appName"/> on this machine; <paramref name="env"/> reads environment variables (tests pass their own).</summary>
    public static GamePaths For(string appName, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows())
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            var dir = Path.Combine(appData, appName);
            return new GamePaths(dir, dir);
        }
        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            var dir = Path.Combine(home, "Library", "Application Support", appName);
            return new GamePaths(dir, dir);
        }
        return new GamePaths(
            Path.Combine(XdgBase(env("XDG_DATA_HOME"), Path.Combine(home, ".local", "share")), appName),
            Path.Combine(XdgBase(env("XDG_CONFIG_HOME"), Path.Combine(home, ".config")), appName));
    }

    // A relative XDG variable is invalid and must be ignored.
    private static string XdgBase(string? value, string fallback) =>
        !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : fallback;
}
