using Kerbside.Engine.Logging;
using Kerbside.Engine.Raylib;
using Kerbside.Engine.Storage;

namespace Kerbside.Game.Tests;

/// <summary>Opens the game in the real window, on a virtual display when there is none, for the window tests.</summary>
public sealed class GameWindow
{
    public GameWindow()
    {
        VirtualDisplay.Ensure();
        ShotsDir = ShotsFolder.Ensure();
    }

    /// <summary>Where the pictures go (<see cref="ShotsFolder"/>).</summary>
    public string ShotsDir { get; }

    /// <summary>
    /// The game on <paramref name="prefs"/> in a window of this size (no vsync, not resizable, no sound), its log kept
    /// off the console; <paramref name="beforeOpen"/> sets the game up before the window opens (the ads' test mode).
    /// </summary>
    public WindowedGame Open(IPreferences prefs, int width = 1280, int height = 720, Action<KerbsideGame>? beforeOpen = null)
    {
        var game = KerbsideGame.CreateWindowed(prefs, new Logger { EchoToConsole = false });
        try
        {
            beforeOpen?.Invoke(game);
            var backend = new RaylibBackend(game.Runtime, new WindowOptions { Width = width, Height = height, VSync = false, Resizable = false, Audio = false });
            return new WindowedGame(game, backend);
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }
}
