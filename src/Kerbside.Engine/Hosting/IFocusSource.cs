namespace Kerbside.Engine.Hosting;

/// <summary>Tells the real-time loop whether the game is in the background, and shows it paused while it is.</summary>
public interface IFocusSource
{
    /// <summary>True while the game's window has lost focus or is minimised.</summary>
    bool InBackground { get; }

    /// <summary>
    /// In place of a frame while in the background: draw the frozen scene marked as paused, which also keeps the
    /// window handling its events (so focus can come back).
    /// </summary>
    void DrawPaused(GameRuntime runtime);
}
