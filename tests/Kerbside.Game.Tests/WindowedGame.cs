using Kerbside.Engine.Raylib;

namespace Kerbside.Game.Tests;

/// <summary>A game in the open window; disposing it closes the window, then ends the game.</summary>
public sealed class WindowedGame : IDisposable
{
    internal WindowedGame(KerbsideGame game, RaylibBackend backend) { Game = game; Backend = backend; }

    public KerbsideGame Game { get; }
    public RaylibBackend Backend { get; }

    public void Dispose()
    {
        Backend.Dispose();
        Game.Dispose();
    }
}
