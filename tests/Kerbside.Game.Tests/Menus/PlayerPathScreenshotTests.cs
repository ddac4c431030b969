using Kerbside.Engine.Input;
using Kerbside.Engine.Storage;

namespace Kerbside.Game.Tests.Menus;

/// <summary>
/// Opens a small real window (1024×600, on a virtual display if need be) and walks a new player's road with the
/// pointer: the garage's paint panel and buy dialogue, the level selection, then a drive steered with the on-screen
/// arrow under the ad banner. The pictures go to the folder in KERBSIDE_SHOTS, else to a temporary folder.
/// </summary>
[Trait("Category", "Slow")]
[Collection(GameWindowTests.Name)]
public class PlayerPathScreenshotTests
{
    private readonly GameWindow _window;

    public PlayerPathScreenshotTests(GameWindow window) { _window = window; }

    [Fact]
    public void SmallWindow_GarageLevelsAndSteering_AreDrawn()
    {
        string dir = _window.ShotsDir;
        var prefs = new MemoryPreferences();
        prefs.SetInt("TotalCoins", 90_000);
        prefs.SetInt("UnlockedLevels", 2); // the level selection opens on level 2, timed with a checkpoint counter
        using var open = _window.Open(prefs, 1024, 600, g => g.Runtime.Ads.UseTestMode(fill: true, loadDelay: 0.1f));
        var (game, backend) = (open.Game, open.Backend);
        var saved = new List<string>();
        backend.ScreenshotTaken += (path, ok) => { if (ok) saved.Add(path); };

        void Shot(string name)
        {
            string path = Path.Combine(dir, $"player-{name}.png");
            File.Delete(path);
            backend.PendingScreenshot = path;
            game.Step(2);
            Assert.True(File.Exists(path), $"no picture at {path}");
        }

        void WaitFor(string scene) => Assert.True(game.RunUntil(() => game.ActiveSceneName == scene, 20), $"still in {game.ActiveSceneName}");

        game.LoadScene("Splash");
        WaitFor("MainMenu");
        game.DismissAd();
        game.RunFor(1f);
        game.ClickThroughAds("PaintButton");
        game.RunFor(1f);
        Shot("garage-paint");
        game.ClickThroughAds("PaintButton");
        game.ClickThroughAds("NextCarButton");
        game.ClickThroughAds("BuyButton");
        Shot("garage-buy");
        game.ClickThroughAds("BuyNoButton");

        game.ClickThroughAds("PrevCarButton");
        game.ClickThroughAds("PlayButton");
        game.ClickThroughAds("CareerButton");
        WaitFor("LevelSelection");
        game.DismissAd();
        game.RunFor(3f);
        Shot("level-selection");

        game.ClickThroughAds("LevelNextButton");
        WaitFor("Gameplay");
        game.DismissAd();
        game.RunFor(1f);
        if (game.Find("RateUsScreen") != null) game.ClickThroughAds("RateUsNo");
        game.ClickThroughAds("ObjectiveOkButton");
        game.Input.HoldKey(Key.Up);
        game.RunFor(2f);
        game.PointerDown("SteerLeftButton");
        game.RunFor(0.8f);
        Shot("steer-left-held");
        game.PointerUp();
        game.Input.ReleaseKey(Key.Up);
        Assert.Equal(4, saved.Count);
    }
}
