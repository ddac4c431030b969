/*
 * Starts the game and turns each way a start can fail into an exit code. Main goes from checks
 * that open nothing lasting to steps that do: arguments, scene name, screenshot path and display
 * first, then settings, the save store and the log file, and at last Run. Run sets up the game
 * from the options and settings and returns the exit code of the windowed run. Failures before the
 * logger exists go straight to the error stream, later ones through the log.
 */
using System.Reflection;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Logging;
using Kerbside.Engine.Settings;
using Kerbside.Engine.Storage;
using Kerbside.Game;
using Kerbside.Game.Core;

namespace Kerbside;

public static class Program
{
    public const int ExitCannotStart = 1;
    public const int ExitBadUsage = 2;
    public const int ExitStoreLocked = 3;

    public static int Main(string[] args)
    {
        // Everything a typo or a missing display can stop is checked before the store and the log are touched.
        var parsed = CommandLine.Parse(args);
        // Errors come before help, so "--help --bogus" exits with 2. Help in turn comes before the
        // scene and display checks, so it works on a machine without a display and even with an
        // unknown scene name.
        if (parsed.Error != null)
        {
            Console.Error.WriteLine($"kerbside: {parsed.Error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitBadUsage;
        }
        if (parsed.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        if (parsed.Version) { Console.WriteLine($"Kerbside {Version}"); return 0; }
        var options = parsed.Options;

        var scenes = SceneNames();
        // The set compares names by ordinal, so case matters: "splash" does not match "Splash".
        if (!scenes.Contains(options.StartScene))
        {
            Console.Error.WriteLine($"kerbside: unknown scene {CommandLine.Quote(options.StartScene)}. Known scenes: {string.Join(", ", scenes.Order(StringComparer.Ordinal))}.");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitBadUsage;
        }
        // Tested now so that a bad path is reported at once and not when the frame is due to be
        // saved. The test may create the file for a moment.
        if (options.ScreenshotPath != null && CommandLine.CheckWritable(options.ScreenshotPath) is { } shotProblem)
        {
            Console.Error.WriteLine($"kerbside: --screenshot: {shotProblem}");
            return ExitBadUsage;
        }
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"kerbside: no display: {noDisplay}");
            Console.Error.WriteLine("The game needs a graphical session. Start it from your desktop, or on a machine without one under a virtual display, e.g.:");
            Console.Error.WriteLine("  xvfb-run -a -s \"-screen 0 1280x720x24\" kerbside");
            return ExitCannotStart;
        }

        var paths = GameStorage.Paths();
        var log = new Logger();
        GameSettings settings;
        try
        {
            // Takes two paths: the default file beside the program and the user's own file. A read
            // failure ends with the same exit code as a bad setting.
            settings = SettingsLoader.Load(Path.Combine(AppContext.BaseDirectory, SettingsLoader.DefaultFileName), paths.UserSettingsFile);
        }
        catch (Exception e) when (e is SettingsException or IOException or UnauthorizedAccessException)
        {
            log.Error($"The game cannot start with these settings. {e.Message}");
            return ExitBadUsage;
        }

        // --prefs moves only the store and, in Run, the ghosts; settings, logs and input bindings
        // stay in the usual places.
        var storePath = options.PrefsPath ?? paths.StoreFile;
        IPreferences prefs;
        try { prefs = GameStorage.OpenStore(storePath, log); }
        catch (StoreLockedException e)
        {
            // Caught apart from the other failures because a second copy on the same save has its
            // own exit code, 3, which scripts can tell from a broken save file.
            log.Error(e.Message);
            return ExitStoreLocked;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A StoreUnusableException brings its own full message; other errors get the path
            // added, since their text may not name the file.
            log.Error(e is StoreUnusableException ? e.Message : $"The save file '{storePath}' cannot be opened: {e.Message}");
            return ExitCannotStart;
        }

        // Only now, with the store's lock held, is it safe to tidy the log folder: another copy would have been refused.
        FileLogSink? logFile = null;
        // A failure here does not stop the game: logFile stays null, which the start message and
        // the finally block both allow for.
        try { logFile = FileLogSink.Open(paths.LogFolder, GameStorage.FolderName, log); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not open a log file in '{paths.LogFolder}' ({e.Message}); logging to the console only.");
        }
        try
        {
            log.Info($"Kerbside {Version} starting; log file {logFile?.FilePath ?? "(none)"}.");
            return Run(options, settings, prefs, storePath, log);
        }
        finally
        {
            // The last line has to be written before the log file is disposed, and both happen
            // before Run's exit code is returned.
            log.Info("Kerbside closed.");
            logFile?.Dispose();
        }
    }

    private static int Run(LaunchOptions options, GameSettings settings, IPreferences prefs, string storePath, Logger log)
    {
        var game = KerbsideGame.CreateWindowed(prefs, log);
        // This path and the ghost folder below are static, so they are set before the run begins.
        // The ghost folder goes through GetFullPath because a bare "--prefs my.save" has no folder
        // part; it then gives "replays" in the current folder.
        Game.Menus.InputFile.UserPath = GameStorage.Paths().InputBindingsFile;
        // A save kept elsewhere (--prefs) keeps its ghosts beside it, so two saves never share them.
        Game.Progress.GhostStore.Folder = options.PrefsPath == null ? GameStorage.Paths().ReplayFolder
            : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(storePath))!, "replays");
        game.Runtime.Settings = settings;
        if (options.Seed is int seed) game.Runtime.Random.Reseed(seed);
        game.Runtime.App.LaunchesBrowser = true;
        // Logged after any reseeding, so the line names the seed in use; passing that number to
        // --seed repeats a run that was started without one.
        log.Info($"Save file {storePath}; random seed {game.Runtime.Random.Seed}.");
        // Logout, shutdown and Ctrl+C end the run the way closing the window does: the store is written, exit 0.
        using var signals = new QuitSignals(log);
        return WindowedRun.Run(options, game, signals);
    }

    /// <summary>The scenes a run can start at, known without opening anything.</summary>
    private static HashSet<string> SceneNames()
    {
        // A throwaway host with preferences in memory and a silent logger, so listing the scenes
        // touches no save file and prints nothing. The names are copied into a set before the host
        // is disposed.
        using var probe = new EngineHost(new MemoryPreferences(), new Logger { EchoToConsole = false });
        Game.Scenes.SceneCatalog.RegisterAll(probe.Runtime);
        return probe.Runtime.Scenes.Registered.ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>
    /// Drops build metadata after a '+', so "1.2.0+abc" shows as "1.2.0". Without that attribute
    /// the assembly version is used, and "?" if there is none.
    /// </summary>
    private static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(Program).Assembly.GetName().Version?.ToString() ?? "?";
}
