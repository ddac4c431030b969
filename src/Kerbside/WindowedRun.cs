using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Raylib;
using Kerbside.Game;

namespace Kerbside;

/// <summary>
/// Runs the game in a window until it is closed, the game quits (its exit dialogue), a termination signal arrives,
/// or the asked-for screenshot is saved. Every one of those ends the same way: the store is written, the window
/// closes, exit 0.
/// </summary>
internal static class WindowedRun
{
    /// <summary>True while nothing has asked the run to end.</summary>
    public static bool KeepRunning(bool windowClosed, bool quitRequested, string? signal, bool shotDone) =>
        !windowClosed && !quitRequested && signal == null && !shotDone;

    public static int Run(LaunchOptions options, KerbsideGame game, QuitSignals signals)
    {
        var rt = game.Runtime;
        // The player's input.json is read by the game's settings at the start of the splash (every start passes through it).
        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend(rt, new WindowOptions
            {
                Width = options.Width, Height = options.Height, VSync = options.VSync, FullScreen = options.FullScreen, Fps = options.Fps,
                Title = "Kerbside",
            });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            game.Dispose();
            return 1;
        }

        int exitCode = 0;
        bool shotDone = false;
        backend.ScreenshotTaken += (path, ok) =>
        {
            shotDone = true;
            if (ok) rt.Log.Info($"Screenshot saved to {Path.GetFullPath(path)}");
            else exitCode = 1;
        };

        try
        {
            try { KerbsideGame.StartAt(rt, options.StartScene); }
            catch (Exception e) when (e is ArgumentException or SceneBuildException)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
            var clock = System.Diagnostics.Stopwatch.StartNew();
            double last = clock.Elapsed.TotalSeconds, shown = 0;
            bool shotAsked = false;
            while (KeepRunning(backend.CloseRequested, rt.App.QuitRequested, signals.Received, shotDone))
            {
                double now = clock.Elapsed.TotalSeconds;
                float dt = (float)Math.Clamp(now - last, 0, 0.25);
                last = now;
                // In the background the game stands still, as a phone game does (unless the player turned that off).
                // A screenshot run never pauses: nobody is there to give it focus.
                bool pause = rt.Settings.PauseOnFocusLoss && backend.InBackground && options.ScreenshotPath == null;
                rt.Audio.Paused = pause;
                if (pause)
                {
                    backend.UpdateAudio(rt);
                    backend.DrawPaused(rt);
                    RaylibBackend.WaitEvents(0.05);
                    continue;
                }
                shown += dt;
                if (options.ScreenshotPath != null && !shotAsked && shown >= options.ScreenshotAfter)
                {
                    backend.PendingScreenshot = options.ScreenshotPath;
                    shotAsked = true;
                }
                rt.RunFrame(dt);
            }
        }
        finally
        {
            if (rt.App.QuitRequested) rt.Log.Info("Quit from the game's own menu.");
            // Disposing the game writes the store and closes the window with it.
            game.Dispose();
            backend.Dispose();
        }
        return exitCode;
    }
}
