using Kerbside.Engine.Hosting;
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
    public static int Run(LaunchOptions options, KerbsideGame game, QuitSignals signals)
    {
        var rt = game.Runtime;
        // The player's input.json is read by the game's settings at the start of the splash (every start passes through it).
        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend(rt, new WindowOptions
            {
                // The loop paces a capped frame rate itself; vsync stays the window's.
                Width = options.Width,
                Height = options.Height,
                VSync = options.VSync,
                FullScreen = options.FullScreen,
                Title = "Kerbside",
            });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            game.Dispose();
            return 1;
        }

        try
        {
            try
            {
                KerbsideGame.StartAt(rt, options.StartScene);
                if (options.ReplayPath != null) Kerbside.Game.Replays.ReplayDirector.For(rt).PlayFileWhenReady(options.ReplayPath);
            }
            catch (Exception e) when (e is ArgumentException or SceneBuildException)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
            // The backend is the loop's clock, its focus and what saves its screenshot.
            using var loop = new RealTimeLoop(rt, backend, backend, backend)
            {
                FpsCap = options.Fps,
                // The world runs in fixed 1/60 s frames at any display rate, so a run replays from its inputs.
                FixedFrameLength = 1f / 60f,
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotAfter = options.ScreenshotAfter,
            };
            loop.Run(() => !backend.CloseRequested && signals.Received == null);
            return loop.ScreenshotSaved == false ? 1 : 0;
        }
        finally
        {
            if (rt.App.QuitRequested) rt.Log.Info("Quit from the game's own menu.");
            // Disposing the game writes the store and closes the window with it.
            game.Dispose();
            backend.Dispose();
        }
    }
}
