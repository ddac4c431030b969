/*
 * Drives a headless game to one named screen at a time, then tries five window sizes on that same
 * screen. DebugOverlayPlacement picks the overlay's box after each resize, and the test checks it
 * against the window's edges and the rectangles of the active buttons, toggles and sliders.
 */
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Raylib;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Tests.Menus;

/// <summary>The F3 frame-time overlay lies over no control on any screen a player reaches, at any window size.</summary>
[Trait("Category", "Slow")]
public class OverlayPlacementTests
{
    /// <summary>
    /// Each action starts from the main menu with its ads dismissed. The keys double as the
    /// theory's row names, so a new entry here becomes a new test case.
    /// </summary>
    private static readonly Dictionary<string, Action<KerbsideGame>> Screens = new()
    {
        ["main menu"] = _ => { },
        ["career panel"] = g => g.ClickThroughAds("PlayButton"),
        ["paint panel"] = g => { g.ClickThroughAds("PaintButton"); g.RunFor(1f); },
        ["settings"] = g => g.ClickThroughAds("SettingsButton"),
        ["exit dialogue"] = g => { g.Input.PressKey(Key.Escape); g.Step(2); g.DismissAd(); },
        ["level selection"] = g => { g.ClickThroughAds("PlayButton"); g.ClickThroughAds("CareerButton"); Wait(g, "LevelSelection"); },
        ["test-drive lot"] = g => { g.ClickThroughAds("TestDriveButton"); Wait(g, "ModeSelection"); },
        ["driving"] = g => { g.ClickThroughAds("FreeRoamButton"); Wait(g, "Gameplay"); },
        ["pause"] = g => { g.ClickThroughAds("FreeRoamButton"); Wait(g, "Gameplay"); g.ClickThroughAds("PauseButton"); g.DismissAd(); },
    };

    public static TheoryData<string> ScreenNames => new(Screens.Keys);

    /// <summary>
    /// The pause before DismissAd gives a test-mode ad, which loads after 0.1 s, time to appear;
    /// the second lets the scene settle.
    /// </summary>
    private static void Wait(KerbsideGame g, string scene)
    {
        MenuTestKit.WaitFor(g, scene, 20);
        g.RunFor(0.5f);
        g.DismissAd();
        g.RunFor(1f);
    }

    /// <summary>
    /// Touching edges do not count: a box ending at x = 100 is clear of a control starting at 100.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void F3Overlay_CoversNoControl(string screen)
    {
        using var g = KerbsideGame.CreateHeadless();
        g.Runtime.Ads.UseTestMode(fill: true, loadDelay: 0.1f);
        g.LoadScene("Splash");
        Wait(g, "MainMenu");
        Screens[screen](g);
        g.DismissAd();
        g.RunFor(1f); // panels slide in
        // One placement serves the five sizes in turn, so a spot chosen for one window must also
        // give way when the next needs another.
        var placement = new DebugOverlayPlacement();
        foreach (var (w, h) in new[] { (800, 600), (1024, 600), (1280, 720), (1920, 1080), (2560, 1440) })
        {
            g.Runtime.Screen.Width = w;
            g.Runtime.Screen.Height = h;
            g.Step(1);
            var box = placement.Box(g.Runtime);
            Assert.True(box.X >= 0 && box.Y >= 0 && box.XMax <= w && box.YMax <= h, $"{screen}: the overlay leaves the {w}x{h} window");
            var controls = g.Runtime.FindComponents<Button>().Cast<Component>()
                .Concat(g.Runtime.FindComponents<Toggle>()).Concat(g.Runtime.FindComponents<Slider>())
                .Where(c => c.SceneObject.ActiveInHierarchy && c.SceneObject.GetComponent<UiRect>() != null);
            // Without this, a screen that failed to open would pass with nothing to cover.
            Assert.NotEmpty(controls);
            foreach (var c in controls)
                Assert.False(Overlap(box, c.SceneObject.GetComponent<UiRect>()!.ScreenRect), $"{screen}: the overlay covers {c.SceneObject.Name} at {w}x{h}");
        }
    }
}
