using System.Reflection;
using System.Runtime.InteropServices;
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
        if (!scenes.Contains(options.StartScene))
        {
            Console.Error.WriteLine($"kerbside: unknown scene {CommandLine.Quote(options.StartScene)}. Known scenes: {string.Join(", ", scenes.Order(StringComparer.Ordinal))}.");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitBadUsage;
        }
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
            log.Error(e is StoreUnusableException ? e.Message : $"The save file '{storePath}' cannot be opened: {e.Message}");
            return ExitCannotStart;
        }

        // Only now, with the store's lock held, is it safe to tidy the log folder: another copy would have been refused.
        FileLogSink? logFile = null;
        try { logFile = FileLogSink.Open(paths.LogFolder, log); }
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
            log.Info("Kerbside closed.");
            logFile?.Dispose();
        }
    }

    private static int Run(LaunchOptions options, GameSettings settings, IPreferences prefs, string storePath, Logger log)
    {
        var game = KerbsideGame.CreateWindowed(prefs, log);
        game.Runtime.Settings = settings;
        game.Runtime.App.ApplicationId = settings.ApplicationId;
        if (options.Seed is int seed) game.Runtime.Random.Reseed(seed);
        game.Runtime.App.LaunchesBrowser = true;
        log.Info($"Save file {storePath}; random seed {game.Runtime.Random.Seed}.");
        // Logout, shutdown and Ctrl+C end the run the way closing the window does: the store is written, exit 0.
        using var signals = new QuitSignals(log);
        return WindowedRun.Run(options, game, signals);
    }

    /// <summary>The scenes a run can start at, known without opening anything.</summary>
    private static HashSet<string> SceneNames()
    {
        using var probe = new EngineHost(new MemoryPreferences(), new Logger { EchoToConsole = false });
        Game.Scenes.SceneCatalog.RegisterAll(probe.Runtime);
        return probe.Runtime.Scenes.Registered.ToHashSet(StringComparer.Ordinal);
    }

    private static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(Program).Assembly.GetName().Version?.ToString() ?? "?";
}

/// <summary>SIGTERM, SIGINT and SIGHUP become a quit request the window loop reads between frames.</summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly Logger _log;
    private volatile string? _received;

    public QuitSignals(Logger log)
    {
        _log = log;
        if (OperatingSystem.IsWindows()) return; // Ctrl+C there arrives as SIGINT too; the others do not exist
        foreach (var s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            _registrations.Add(PosixSignalRegistration.Create(s, OnSignal));
    }

    /// <summary>The signal that asked the game to quit, or null.</summary>
    public string? Received => _received;

    private void OnSignal(PosixSignalContext ctx)
    {
        ctx.Cancel = true; // the game ends itself, through its normal quit
        _received ??= ctx.Signal.ToString();
        _log.Info($"{ctx.Signal} received: quitting.");
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}

/// <summary>Whether a window can be opened at all: the window library crashes rather than report a missing display.</summary>
internal static class DisplayCheck
{
    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>What is wrong, or null when a window can be opened (or this system cannot be asked).</summary>
    public static string? Problem(Func<string, string?>? env = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        env ??= Environment.GetEnvironmentVariable;
        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "DISPLAY is not set" + (string.IsNullOrEmpty(env("WAYLAND_DISPLAY")) ? "." : " (the game draws through X11; a Wayland desktop runs it through its X11 support, which sets DISPLAY).");
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"the display {CommandLine.Quote(display)} does not answer.";
            XCloseDisplay(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed.";
        }
        return null;
    }
}
