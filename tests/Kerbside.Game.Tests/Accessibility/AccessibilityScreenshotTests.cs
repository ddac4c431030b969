using Kerbside.Engine.Input;
using Kerbside.Engine.Storage;
using Kerbside.Game.Menus;

namespace Kerbside.Game.Tests.Accessibility;

/// <summary>
/// A real window (on a virtual display if need be): the gamepad and comfort dialogues, then a career level drawn
/// with the colour-safe markers switched on in the settings. Pictures go to KERBSIDE_SHOTS, else a temporary folder.
/// </summary>
[Trait("Category", "Slow")]
[Collection(GameWindowTests.Name)]
public class AccessibilityScreenshotTests
{
    private readonly GameWindow _window;

    public AccessibilityScreenshotTests(GameWindow window) { _window = window; }

    [Fact]
    public void PadAndComfortDialogues_AndColourSafeMarkers_AreDrawn()
    {
        string dir = _window.ShotsDir;
        var prefs = new MemoryPreferences();
        prefs.SetInt("UnlockedLevels", 2);
        InputFile.OverridePath = Path.Combine(dir, "access-input.json");
        try
        {
            using var open = _window.Open(prefs, beforeOpen: g => g.Runtime.Ads.UseTestMode(fill: true, loadDelay: 0.1f));
            var (game, backend) = (open.Game, open.Backend);
            void Shot(string name) => WindowedGame.SaveShot(game, backend, Path.Combine(dir, $"access-{name}.png"));

            // The window reads the real devices every frame (there is no pad here), so the focus ring is walked
            // with the keyboard: it is the ring a pad shows.
            void Keys(Key k, int times = 1) { for (int i = 0; i < times; i++) { game.Input.PressKey(k); game.Step(2); } }
            game.LoadScene("Splash");
            Assert.True(game.RunUntil(() => game.ActiveSceneName == "MainMenu", 20));
            game.DismissAd();
            game.RunFor(1f);
            Keys(Key.Tab, 2);
            Shot("focus-main-menu");
            game.ClickThroughAds("SettingsButton");
            for (int i = 0; i < 20 && game.Runtime.Ui.FocusedControl is not Engine.UI.Slider; i++) Keys(Key.Tab);
            Assert.IsType<Engine.UI.Slider>(game.Runtime.Ui.FocusedControl);
            Keys(Key.Left, 3); // a focused slider moves with left and right
            Shot("focus-settings-slider");
            game.ClickThroughAds("GamepadButton");
            game.ClickThroughAds("PadRebindButton0");
            Shot("pad-dialogue");
            game.Input.PressKey(Key.Escape);
            game.Step(2);
            game.ClickThroughAds("PadCloseButton");
            game.ClickThroughAds("ComfortButton");
            game.ClickThroughAds("ColourSafeToggle");
            Keys(Key.Tab, 2);
            Shot("comfort-dialogue");
            game.ClickThroughAds("ComfortCloseButton");
            game.ClickThroughAds("SettingsCloseButton");
            Assert.Equal(1, prefs.GetInt(Content.MarkerPalette.ColourSafeKey, 0));

            game.ClickThroughAds("PlayButton");
            game.ClickThroughAds("CareerButton");
            Assert.True(game.RunUntil(() => game.ActiveSceneName == "LevelSelection", 20));
            game.DismissAd();
            game.RunFor(1f);
            game.ClickThroughAds("LevelNextButton");
            Assert.True(game.RunUntil(() => game.ActiveSceneName == "Gameplay", 20));
            game.DismissAd();
            game.RunFor(1f);
            if (game.Find("RateUsScreen") != null) game.ClickThroughAds("RateUsNo");
            game.ClickThroughAds("ObjectiveOkButton");
            game.Input.HoldKey(Key.Up);
            game.RunFor(1.5f);
            game.Input.ReleaseKey(Key.Up);
            Assert.True(game.Runtime.FindComponent<Missions.Minimap>()!.ColourSafe);
            Shot("colour-safe-drive");
        }
        finally { InputFile.OverridePath = null; }
    }

    public static TheoryData<string> Screens => new(FocusCoverageTests.Screens.Keys);

    /// <summary>
    /// Each screen of the focus table with the focus ring on it. The window reads the real devices and there is no
    /// pad on a virtual display, so Tab puts the ring up: it is the ring the pad moves.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void FocusRing_IsDrawnOnEveryScreen(string screen)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("TotalCoins", 90_000);
        InputFile.OverridePath = Path.Combine(_window.ShotsDir, "focus-input.json");
        try
        {
            using var open = _window.Open(prefs, beforeOpen: g => g.Runtime.Ads.UseTestMode(fill: true, loadDelay: 0.1f));
            var game = open.Game;
            game.LoadScene("Splash");
            FocusCoverageTests.Wait(game, "MainMenu");
            FocusCoverageTests.Screens[screen](game);
            FocusCoverageTests.ThroughAds(game);
            game.RunFor(1f);
            game.Input.PressKey(Key.Tab);
            game.Step(2);
            Assert.NotNull(game.Runtime.Ui.FocusedControl);
            string name = new string(screen.Select(c => char.IsLetterOrDigit(c) ? c : '-').ToArray()).Replace("--", "-").Trim('-');
            string path = Path.Combine(_window.ShotsDir, $"focus-{name}.png");
            WindowedGame.SaveShot(game, open.Backend, path);
            var focused = game.Runtime.Ui.FocusedControl!;
            open.Backend.CaptureNextFrame = true;
            game.Step(1);
            Assert.True(RingDrawnRound(open.Backend, focused.SceneObject.GetComponent<Engine.UI.UiRect>()!.ScreenRect),
                $"{screen}: no focus ring shows round {focused.SceneObject.Name}");
        }
        finally { InputFile.OverridePath = null; }
    }

    /// <summary>The ring's yellow in the frame just outside the middle of the control's top or bottom edge.</summary>
    private static bool RingDrawnRound(Engine.Raylib.RaylibBackend backend, Engine.Rect r)
    {
        var px = backend.CapturedPixels!;
        int w = backend.CapturedWidth, h = backend.CapturedHeight;
        int x = (int)(r.X + r.Width / 2);
        foreach (float edge in new[] { r.Y, r.Y + r.Height })
            for (int dy = -6; dy <= 6; dy++)
            {
                int y = (int)edge + dy;
                if (y < 0 || y >= h) continue;
                int i = (y * w + x) * 4;
                if (px[i] > 225 && px[i + 1] > 185 && px[i + 1] < 240 && px[i + 2] < 140) return true;
            }
        return false;
    }
}
