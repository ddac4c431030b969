using System.Reflection;
using Kerbside.Engine.Logging;
using Kerbside.Engine.Settings;
using Kerbside.Engine.Storage;
using Kerbside.Game;
using Kerbside.Game.Core;

namespace Kerbside;

public static class Program
{
    public const int ExitBadUsage = 2;
    public const int ExitStoreLocked = 3;

    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Error != null)
        {
            Console.Error.WriteLine($"kerbside: {parsed.Error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitBadUsage;
        }
        if (parsed.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        if (parsed.Version) { Console.WriteLine($"Kerbside {Version}"); return 0; }
        var options = parsed.Options;

        var paths = GamePaths.For("kerbside");
        var log = new Logger();
        FileLogSink? logFile = null;
        try { logFile = FileLogSink.Open(paths.LogFolder, log); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not open a log file in '{paths.LogFolder}' ({e.Message}); logging to the console only.");
        }
        try
        {
            log.Info($"Kerbside {Version} starting; log file {logFile?.FilePath ?? "(none)"}.");
            return Run(options, paths, log);
        }
        finally
        {
            logFile?.Dispose();
        }
    }

    private static int Run(LaunchOptions options, GamePaths paths, Logger log)
    {
        GameSettings settings;
        try
        {
            settings = SettingsLoader.Load(Path.Combine(AppContext.BaseDirectory, SettingsLoader.DefaultFileName), paths.UserSettingsFile);
        }
        catch (Exception e) when (e is SettingsException or IOException or UnauthorizedAccessException)
        {
            log.Error($"The game cannot start with these settings. {e.Message}");
            return ExitBadUsage;
        }

        var storePath = options.PrefsPath ?? paths.StoreFile;
        IPreferences prefs;
        try { prefs = GameStorage.OpenStore(storePath, log); }
        catch (StoreLockedException e)
        {
            log.Error(e.Message);
            return ExitStoreLocked;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The save file '{storePath}' cannot be opened: {e.Message}");
            return 1;
        }

        using var game = KerbsideGame.CreateWindowed(prefs, log);
        var scenes = game.Runtime.Scenes;
        if (!scenes.IsRegistered(options.StartScene))
        {
            Console.Error.WriteLine($"kerbside: unknown scene '{options.StartScene}'. Known scenes: {(scenes.Registered.Count == 0 ? "(none registered)" : string.Join(", ", scenes.Registered.Order(StringComparer.Ordinal)))}.");
            return ExitBadUsage;
        }
        game.Runtime.Settings = settings;
        if (options.Seed is int seed) game.Runtime.Random.Reseed(seed);
        game.Runtime.App.LaunchesBrowser = true;
        log.Info($"Save file {storePath}; random seed {game.Runtime.Random.Seed}.");
        return WindowedRun.Run(options, game);
    }

    private static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(Program).Assembly.GetName().Version?.ToString() ?? "?";
}
