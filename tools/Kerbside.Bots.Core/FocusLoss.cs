using Kerbside.Engine;
using Kerbside.Engine.Hosting;
using Kerbside.Game;

namespace Kerbside.Bots;

/// <summary>
/// The window going to the background and coming back, through the game's own real-time loop on a stand-in clock
/// and window focus (a bot has no window to click away from).
/// </summary>
public sealed class FocusLoss : IFrameClock, IFocusSource
{
    private const double Frame = 1 / 60.0;

    public double Now { get; private set; }
    public bool InBackground { get; private set; }

    public void Sleep(double seconds) => Now += seconds;
    public void DrawPaused(GameRuntime runtime) { }

    /// <summary>
    /// A frame with focus, <paramref name="passesAway"/> loop passes in the background, a frame back. Returns what
    /// went wrong, or null: with the pause on, no frame may run and the sound must be paused while away; with it off,
    /// the game runs on. A pass that runs may run several frames (a replay watched fast or seeking), never none. The
    /// setting is read before each pass, since a game running on in the background may change it (a replay of a
    /// visit in which the player changed it).
    /// </summary>
    public static string? ComeAndGo(KerbsideGame game, int passesAway)
    {
        var window = new FocusLoss();
        using var loop = new RealTimeLoop(game.Runtime, window, window);
        window.Pass(loop);
        window.InBackground = true;
        for (int i = 0; i < passesAway; i++)
        {
            bool pauses = game.Runtime.Settings.PauseOnFocusLoss;
            long before = game.Time.FrameCount;
            window.Pass(loop);
            if (pauses && game.Time.FrameCount != before) return "a frame ran with the window in the background";
            if (!pauses && game.Time.FrameCount == before) return "the game stood still in the background though the pause is off";
            if (pauses != game.Runtime.Audio.Paused) return pauses ? "the sound played on in the background" : "the sound paused though the pause is off";
        }
        window.InBackground = false;
        long back = game.Time.FrameCount;
        window.Pass(loop);
        if (game.Runtime.Audio.Paused) return "the sound stayed paused after focus came back";
        return game.Time.FrameCount > back ? null : "frames did not resume when focus came back";
    }

    private void Pass(RealTimeLoop loop)
    {
        Now += Frame;
        loop.Tick();
    }
}
