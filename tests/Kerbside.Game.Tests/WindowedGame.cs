using Kerbside.Engine.Raylib;

namespace Kerbside.Game.Tests;

/// <summary>A game in the open window; disposing it closes the window, then ends the game.</summary>
public sealed class WindowedGame : IDisposable
{
    internal WindowedGame(KerbsideGame game, RaylibBackend backend) { Game = game; Backend = backend; }

    public KerbsideGame Game { get; }
    public RaylibBackend Backend { get; }

    /// <summary>Saves the next frame <paramref name="backend"/> draws as <paramref name="path"/> (two frames run); fails if no picture came.</summary>
    public static void SaveShot(KerbsideGame game, RaylibBackend backend, string path)
    {
        File.Delete(path);
        bool saved = false;
        void OnShot(string p, bool ok) { if (p == path && ok) saved = true; }
        backend.ScreenshotTaken += OnShot;
        try
        {
            backend.PendingScreenshot = path;
            game.Step(2);
        }
        finally { backend.ScreenshotTaken -= OnShot; }
        Assert.True(saved && File.Exists(path), $"no picture at {path}");
    }

    public void Dispose()
    {
        Backend.Dispose();
        Game.Dispose();
    }
}
