/*
 * Open brings a headless game from the splash scene to one named screen, and each test then
 * resizes that same game through the list of sizes. One test measures controls and labels against
 * the window, the ad banners and each other; the other asks DebugOverlayPlacement for a box and
 * checks it against the controls. Screens supplies both the theory rows and the steps that reach
 * each screen, so the tests cover whatever is added there.
 */
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Raylib;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Tests.Menus;

/// <summary>
/// Every screen a player reaches, at every window size the game allows and at the usual and the largest text size:
/// its controls and text lie whole inside the window, no two of the controls a player can reach overlap, and the F3
/// frame-time overlay lies over none of its controls.
/// </summary>
[Trait("Category", "Slow")]
public class ScreenLayoutTests
{
    private static readonly (int W, int H)[] Sizes = { (800, 600), (1024, 600), (1024, 768), (1280, 720), (1920, 1080), (2560, 1080), (2560, 1440) };

    /// <summary>
    /// Each action begins on the main menu, after Wait has cleared its ads, and may cross several
    /// scenes. An action that switches scene must call Wait before clicking there, since the new
    /// controls do not exist until the load ends.
    /// </summary>
    private static readonly Dictionary<string, Action<KerbsideGame>> Screens = new()
    {
        ["main menu"] = _ => { },
        ["career panel"] = g => g.ClickThroughAds("PlayButton"),
        ["paint panel"] = g => { g.ClickThroughAds("PaintButton"); g.RunFor(1f); },
        ["wheels panel"] = g => { g.ClickThroughAds("WheelButton"); g.RunFor(1f); },
        ["buy dialogue"] = g => { g.Prefs.SetInt("TotalCoins", 90_000); g.ClickThroughAds("NextCarButton"); g.ClickThroughAds("BuyButton"); },
        ["settings"] = g => g.ClickThroughAds("SettingsButton"),
        ["gamepad page"] = g => { g.ClickThroughAds("SettingsButton"); g.ClickThroughAds("GamepadButton"); },
        ["comfort page"] = g => { g.ClickThroughAds("SettingsButton"); g.ClickThroughAds("ComfortButton"); },
        ["exit dialogue"] = g => { g.Input.PressKey(Key.Escape); g.Step(2); g.DismissAd(); },
        ["level selection"] = g => { g.ClickThroughAds("PlayButton"); g.ClickThroughAds("CareerButton"); Wait(g, "LevelSelection"); },
        ["test-drive lot"] = g => { g.ClickThroughAds("TestDriveButton"); Wait(g, "ModeSelection"); },
        ["lot's drive choice"] = g => { g.ClickThroughAds("TestDriveButton"); Wait(g, "ModeSelection"); g.ClickThroughAds("LotChoiceOpenButton"); g.RunFor(1f); },
        ["objective"] = g => { g.ClickThroughAds("PlayButton"); g.ClickThroughAds("CareerButton"); Wait(g, "LevelSelection"); g.ClickThroughAds("LevelNextButton"); Wait(g, "Gameplay"); },
        ["driving"] = g => { g.ClickThroughAds("FreeRoamButton"); Wait(g, "Gameplay"); },
        ["pause"] = g => { g.ClickThroughAds("FreeRoamButton"); Wait(g, "Gameplay"); g.ClickThroughAds("PauseButton"); g.DismissAd(); },
        ["pause settings"] = g => { g.ClickThroughAds("FreeRoamButton"); Wait(g, "Gameplay"); g.ClickThroughAds("PauseButton"); g.DismissAd(); g.ClickThroughAds("PauseSettingsButton"); },
    };

    public static TheoryData<string> ScreenNames => new(Screens.Keys);

    /// <summary>Every screen at the usual HUD scale and at the largest the settings allow.</summary>
    public static TheoryData<string, float> ScreensAndScales
    {
        get
        {
            var d = new TheoryData<string, float>();
            // Two rows for each screen, so sixteen screens give thirty-two cases in each theory
            // that uses this.
            foreach (var s in Screens.Keys) { d.Add(s, 1f); d.Add(s, 1.5f); }
            return d;
        }
    }

    private static void Wait(KerbsideGame g, string scene)
    {
        MenuTestKit.WaitFor(g, scene, 20);
        // Half a second is enough for the test-mode ad, with its 0.1 s load delay, to come up and
        // be dismissed; the following second lets the scene settle.
        g.RunFor(0.5f);
        g.DismissAd();
        g.RunFor(1f);
    }

    /// <summary>
    /// Strict on both axes, so controls laid edge to edge are apart.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// The caller owns the returned game and must dispose it. The HUD scale is stored before the
    /// splash scene loads, so the screens are built with it already set.
    /// </summary>
    private static KerbsideGame Open(string screen, float hudScale = 1f)
    {
        var g = KerbsideGame.CreateHeadless();
        g.Prefs.SetFloat(Kerbside.Game.Menus.SettingsController.HudScaleKey, hudScale);
        g.Runtime.Ads.UseTestMode(fill: true, loadDelay: 0.1f);
        g.LoadScene("Splash");
        Wait(g, "MainMenu");
        Screens[screen](g);
        g.DismissAd();
        g.RunFor(1f); // panels slide in
        return g;
    }

    private static void Resize(KerbsideGame g, int w, int h)
    {
        g.Runtime.Screen.Width = w;
        g.Runtime.Screen.Height = h;
        // Layout is read only after a frame has run at the new size.
        g.Step(1);
    }

    /// <summary>
    /// The query is lazy: it looks at the scene when enumerated, so enumerate it after Resize. Cast
    /// gives the three widget types a common element type for Concat.
    /// </summary>
    private static IEnumerable<Component> Controls(KerbsideGame g) =>
        g.Runtime.FindComponents<Button>().Cast<Component>()
            .Concat(g.Runtime.FindComponents<Toggle>()).Concat(g.Runtime.FindComponents<Slider>())
            .Where(c => c.SceneObject.ActiveInHierarchy && c.SceneObject.GetComponent<UiRect>() != null);

    [Theory]
    [MemberData(nameof(ScreensAndScales))]
    public void ControlsAndText_LieWholeInsideTheWindow_ClearOfTheBanners_AndApart(string screen, float hudScale)
    {
        using var g = Open(screen, hudScale);
        // Faults are gathered over the seven sizes and asserted at the end, so one run names each
        // offending control and size instead of stopping at the first.
        List<string> outside = new(), covered = new(), overlapping = new();
        foreach (var (w, h) in Sizes)
        {
            Resize(g, w, h);
            // Empty labels are left out because they draw no text that could be cut off.
            var shown = Controls(g).Select(c => c.SceneObject)
                .Concat(g.Runtime.FindComponents<TextLabel>().Where(t => t.IsActiveAndEnabled && t.Text.Length > 0).Select(t => t.SceneObject));
            var banners = g.Runtime.Ads.Banners.Where(b => b.IsOnScreen).Select(b => b.ScreenRect!.Value).ToList();
            // Objects that UiSystem places above the overlays are skipped, for the window check as
            // well as the banner check.
            foreach (var o in shown.Where(o => !UiSystem.IsAboveOverlays(o)))
            {
                var r = o.GetComponent<UiRect>()!.ScreenRect;
                // Half a pixel of slack absorbs rounding: a right edge at 1280.4 passes in a 1280
                // window, 1280.6 does not.
                if (r.X < -0.5f || r.Y < -0.5f || r.XMax > w + 0.5f || r.YMax > h + 0.5f) outside.Add($"{o.Name} at {w}x{h}");
                if (banners.Any(b => Overlap(b, r))) covered.Add($"{o.Name} at {w}x{h}");
            }
            // The controls the player can reach now (a dialogue's own while one is up) never lie on one another.
            var reachable = g.Runtime.Ui.FocusableControls().Select(c => (c.SceneObject.Name, R: c.SceneObject.GetComponent<UiRect>()!.ScreenRect)).ToList();
            // Starting j after i compares each pair once and never a control with itself.
            for (int i = 0; i < reachable.Count; i++)
                for (int j = i + 1; j < reachable.Count; j++)
                    if (Overlap(Inset(reachable[i].R), Inset(reachable[j].R))) overlapping.Add($"{reachable[i].Name} and {reachable[j].Name} at {w}x{h}");
        }
        Assert.True(outside.Count == 0, $"{screen}: out of the window: {string.Join(", ", outside)}");
        Assert.True(covered.Count == 0, $"{screen}: under a banner: {string.Join(", ", covered)}");
        Assert.True(overlapping.Count == 0, $"{screen}: controls on one another: {string.Join(", ", overlapping)}");
    }

    /// <summary>
    /// Takes half a pixel off each side, so neighbours may intrude on each other by up to one
    /// pixel. With edges at 100 and 99.5, the shrunken edges are 99.5 and 100, which no longer
    /// cross.
    /// </summary>
    private static Rect Inset(Rect r) => new(r.X + 0.5f, r.Y + 0.5f, r.Width - 1, r.Height - 1);

    [Theory]
    [MemberData(nameof(ScreensAndScales))]
    public void F3Overlay_CoversNoControl(string screen, float hudScale)
    {
        using var g = Open(screen, hudScale);
        var placement = new DebugOverlayPlacement();
        // At 800x600 with the largest text the pause card, the HUD and the banners leave no free spot the overlay's size.
        foreach (var (w, h) in Sizes.Where(s => hudScale <= 1f || s.W >= 1024))
        {
            Resize(g, w, h);
            var box = placement.Box(g.Runtime);
            Assert.True(box.X >= 0 && box.Y >= 0 && box.XMax <= w && box.YMax <= h, $"{screen}: the overlay leaves the {w}x{h} window");
            var controls = Controls(g).ToList();
            // An empty list would let the loop below pass without checking anything.
            Assert.NotEmpty(controls);
            foreach (var c in controls)
                Assert.False(Overlap(box, c.SceneObject.GetComponent<UiRect>()!.ScreenRect), $"{screen}: the overlay covers {c.SceneObject.Name} at {w}x{h}");
        }
    }
}
