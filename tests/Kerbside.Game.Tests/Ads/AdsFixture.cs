using Kerbside.Engine;
using Kerbside.Engine.Logging;
using Kerbside.Game.Ads;

namespace Kerbside.Game.Tests.Ads;

/// <summary>A headless game whose first scene holds the ad objects, on a test-mode network (0.1 s loads, 3 s videos).</summary>
internal static class AdsFixture
{
    public const string First = "AdsFirst";
    public const string Plain = "AdsPlain";

    public static KerbsideGame Start(bool fill = true, Action<GameRuntime>? register = null)
    {
        var game = KerbsideGame.CreateHeadless();
        var rt = game.Runtime;
        rt.Ads.UseTestMode(fill, loadDelay: 0.1f, videoLength: 3f, closeDelay: 0.5f);
        rt.Scenes.Register(First, _ => AdsSetup.Create(rt));
        rt.Scenes.Register(Plain, _ => new SceneObject("PlainScene"));
        register?.Invoke(rt);
        game.LoadScene(First);
        game.RunFor(0.3f); // the first interstitial, rewarded video and video ads load (or fail)
        return game;
    }

    /// <summary>Watches the full-screen video now up to its end and closes it, then lets the events arrive.</summary>
    public static void WatchVideo(KerbsideGame game)
    {
        game.RunFor(3.05f);
        game.Click("AdCloseButton");
        game.Step(3);
    }

    public static int Count(KerbsideGame game, string text) => game.Log.Lines.Count(l => l.Text == text);
    public static int CountStarting(KerbsideGame game, string prefix) => game.Log.Lines.Count(l => l.Text.StartsWith(prefix, StringComparison.Ordinal));
    public static bool Logged(KerbsideGame game, string text, LogLevel level) => game.Log.Lines.Any(l => l.Text == text && l.Level == level);
}
