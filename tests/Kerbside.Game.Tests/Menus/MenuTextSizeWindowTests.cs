/*
 * Runs the menus in a real window with real fonts, to check what a headless game cannot: how large
 * text is drawn and what covers what. Each test opens a game through the shared GameWindow with
 * its own preferences, goes to a scene, waits for ads and animations to pass, and saves a picture.
 * The first then measures every visible label with Overflowing; the other two provoke a notice and
 * check that the buttons around it can still be clicked.
 */
using Kerbside.Engine;
using Kerbside.Engine.Storage;
using Kerbside.Engine.UI;
using Kerbside.Game.Menus;

namespace Kerbside.Game.Tests.Menus;

/// <summary>
/// The menus in a real window at the largest text size, drawn with the real fonts: every label's text stays inside
/// its box (wrapped or drawn smaller), and the text did grow. The pictures go to the folder in KERBSIDE_SHOTS, else to
/// a temporary folder.
/// </summary>
[Trait("Category", "Slow")]
[Collection(GameWindowTests.Name)]
public class MenuTextSizeWindowTests
{
    /// <summary>
    /// Handed in by xUnit as the fixture of the collection, so tests in that collection share it
    /// and do not run at the same time as each other.
    /// </summary>
    private readonly GameWindow _window;

    public MenuTextSizeWindowTests(GameWindow window) { _window = window; }

    /// <summary>Labels drawn this frame whose text runs out of their box (or out of the button they name).</summary>
    private static List<string> Overflowing(KerbsideGame g)
    {
        var bad = new List<string>();
        foreach (var t in g.Runtime.FindComponents<TextLabel>())
        {
            // Leaves out labels with nothing to measure: inactive or empty ones, those not drawn
            // yet (no drawn font size) and those out of view, whose sizes may be stale.
            if (!t.IsActiveAndEnabled || t.Text.Length == 0 || t.DrawnFontSize <= 0 || !g.Runtime.Ui.InView(t.SceneObject)) continue;
            var r = t.Rect.ScreenRect;
            // A button's caption may use the button's whole face; other text keeps to its own box.
            var face = t.SceneObject.Parent?.GetComponent<Button>() != null ? t.SceneObject.Parent.GetComponent<UiRect>()!.ScreenRect : r;
            // A line's height includes spacing above and below the letters, so a single line is
            // judged by 0.9 of its font size. At size 30, a height of 36 is one line and counts as
            // 27, while 72 is two lines and counts in full.
            bool oneLine = t.DrawnSize.Y <= t.DrawnFontSize * 1.2f;
            float tall = oneLine ? t.DrawnFontSize * 0.9f : t.DrawnSize.Y;
            // One pixel of slack absorbs rounding. Width is held to the label's own box even on a
            // button; only the height may use the button's face.
            if (t.DrawnSize.X > r.Width + 1 || tall > face.Height + 1)
                bad.Add($"{t.SceneObject.Name} '{t.Text}' ({t.DrawnSize.X:0}x{tall:0} in {r.Width:0}x{face.Height:0})");
        }
        return bad;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void LargestTextSize_MenuText_StaysInsideItsBoxes(int w, int h)
    {
        // Filled before the window opens, so the menu is built at the largest text size from its
        // first frame. The coins are there so that the buy button leads to the confirmation rather
        // than the refusal.
        var prefs = new MemoryPreferences();
        prefs.SetInt("TotalCoins", 90_000);
        prefs.SetFloat(SettingsController.HudScaleKey, 1.5f);
        using var open = _window.Open(prefs, w, h, g => g.Runtime.Ads.UseTestMode(fill: true, loadDelay: 0.1f));
        var (game, backend) = (open.Game, open.Backend);
        var problems = new List<string>();

        void Look(string name)
        {
            WindowedGame.SaveShot(game, backend, Path.Combine(_window.ShotsDir, $"text-size-{name}-{w}x{h}.png"));
            // Findings are collected under the screen's name instead of asserted at once, so one
            // run reports all the screens and still saves their pictures.
            problems.AddRange(Overflowing(game).Select(p => $"{name}: {p}"));
        }

        void WaitFor(string scene) => Assert.True(game.RunUntil(() => game.ActiveSceneName == scene, 20), $"still in {game.ActiveSceneName}");

        game.LoadScene("Splash");
        WaitFor("MainMenu");
        game.DismissAd();
        game.RunFor(1f);
        Look("main-menu");
        // Without this, text that ignored the setting would fit its boxes and pass. With a fit
        // scale of 1 the bound is 30 * 1.3 = 39, below the 45 that a full 1.5 would give, which
        // leaves room for text drawn a little smaller to fit.
        Assert.True(game.Find("PlayButton")!.FindChild("Label")!.GetComponent<TextLabel>()!.DrawnFontSize > 30 * Canvas.FitScale(game.Runtime.Screen, 1280, 720) * 1.3f,
            "the menu's text did not grow");
        game.ClickThroughAds("PaintButton");
        game.RunFor(1f);
        Look("garage-paint");
        game.ClickThroughAds("PaintButton");
        game.ClickThroughAds("NextCarButton");
        game.ClickThroughAds("BuyButton");
        Look("buy-dialogue");
        game.ClickThroughAds("BuyNoButton");
        // Back to car 0, because a locked car has no play button.
        game.ClickThroughAds("PrevCarButton");
        game.ClickThroughAds("PlayButton");
        game.ClickThroughAds("CareerButton");
        WaitFor("LevelSelection");
        game.DismissAd();
        game.RunFor(3f);
        Look("level-selection");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void SaveWarning_OnTheMainMenu_IsDrawnClearOfItsButtons()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kerbside-save-warning-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "prefs.json");
            // Preferences backed by a file, since the warning depends on a save to disk failing.
            using (var open = _window.Open(FilePreferences.Open(path), 1280, 720, g => g.Runtime.Ads.UseTestMode(fill: true, loadDelay: 0.1f)))
            {
                var game = open.Game;
                game.LoadScene("Splash");
                Assert.True(game.RunUntil(() => game.ActiveSceneName == "MainMenu", 20));
                game.DismissAd();
                game.RunFor(1f);
                Directory.CreateDirectory(path + ".tmp"); // the store's temporary file cannot be made: saving fails
                // A changed value gives the store something to save; the frames after it let the
                // save fail and the warning be drawn.
                game.Prefs.SetInt("TotalCoins", 5);
                game.Step(3);
                WindowedGame.SaveShot(game, open.Backend, Path.Combine(_window.ShotsDir, "save-warning-main-menu.png"));
                var warning = Assert.Single(game.Runtime.Gui.Commands, c => c.Text.StartsWith("Progress is NOT being saved", StringComparison.Ordinal));
                Assert.True(game.CanClick("GarageVideoButton"), $"the warning at {warning.Rect} hides the +200 coins button");
                // Removed while the game is still open, so that a save made on closing finds its
                // temporary path free.
                Directory.Delete(path + ".tmp");
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void ReplayRefusal_OverTheLevelChoice_IsDrawnClearOfItsButtons()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kerbside-replay-notice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "replays"));
        try
        {
            // The file has to be there before the game opens. It sits in a replays folder beside
            // prefs.json, is named for level 1, and holds plain text after its first four letters,
            // so it is found but cannot be played.
            File.WriteAllBytes(Path.Combine(dir, "replays", "best-L1.rpl"), "KBRP not a replay"u8.ToArray());
            using (var open = _window.Open(FilePreferences.Open(Path.Combine(dir, "prefs.json")), 1280, 720, g => g.Runtime.Ads.UseTestMode(fill: true, loadDelay: 0.1f)))
            {
                var game = open.Game;
                game.LoadScene("LevelSelection");
                Assert.True(game.RunUntil(() => game.ActiveSceneName == "LevelSelection", 20));
                game.RunFor(2f);
                game.DismissAd();
                game.ClickThroughAds("WatchBestButton");
                game.Step(2);
                WindowedGame.SaveShot(game, open.Backend, Path.Combine(_window.ShotsDir, "replay-refusal-level-choice.png"));
                // Assert.Single requires the notice to be the only box drawn, so the rectangle in
                // the message below is surely the notice's.
                var notice = Assert.Single(game.Runtime.Gui.Commands, c => c.Kind == GuiCommandKind.Box);
                // Includes the button that raised the notice, so the player can press it again
                // while the notice is up.
                foreach (var name in new[] { "Level1", "LevelBackButton", "LevelNextButton", "WatchBestButton" })
                    Assert.True(game.CanClick(name), $"the notice at {notice.Rect} hides {name}");
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
