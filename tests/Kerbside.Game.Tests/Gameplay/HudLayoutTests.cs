/*
 * Checks the driving HUD by comparing screen rectangles, not pictures. The layout test goes from
 * the splash through the menu into free roam with test ads on, then resizes the screen for both
 * steering schemes and compares the HUD's parts with the window, the overlays and one another. The
 * other two tests cover how a new HUD scale reaches a drive already under way, and the draw order
 * of a banner shown beneath a full-screen ad. Results are read only after the game has been
 * stepped, because layout, ad loading and input take effect as frames run.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ads;
using Kerbside.Engine.Raylib;
using Kerbside.Engine.UI;
using Kerbside.Game.Menus;
using Kerbside.Game.Tests.Menus;

namespace Kerbside.Game.Tests.Gameplay;

/// <summary>
/// What lies over the driving HUD: the ad banners the loader and the ad policy leave up, the key help and the F3 overlay, at every
/// window size the game allows, every HUD scale and both on-screen steering schemes.
/// </summary>
[Trait("Category", "Slow")]
public class HudLayoutTests
{
    private static readonly (int W, int H)[] Sizes = { (800, 600), (1024, 600), (1280, 720), (1366, 768), (1920, 1080), (2560, 1080), (2560, 1440) };

    /// <summary>
    /// Measured even while inactive, unlike the names in Controls, which count only when active;
    /// that leaves out the steering scheme not in use.
    /// </summary>
    private static readonly string[] ReadOuts = { "CoinsPanel", "TimeSlot", "CheckpointSlot", "SpeedPanel" };

    private static readonly string[] Controls =
    {
        "PauseButton", "ControlSchemeButton", "ControlCaption", "Minimap", "SteerLeftButton", "SteerRightButton", "SteeringWheelControl",
        "HandbrakeButton", "BrakeButton", "GasButton",
    };

    /// <summary>
    /// Strict comparisons let rectangles touch: one spanning 0 to 100 and one starting at 100 do
    /// not overlap, since 100 &lt; 100 is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(0.75f)]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void BannersAndOverlay_CoverNoReadOutOrControl_AtAnyWindowSize(float hudScale)
    {
        using var game = MenuTestKit.StartAtSplash();
        game.Runtime.Ads.UseTestMode(fill: true, loadDelay: 0.1f);
        MenuTestKit.WaitFor(game, "MainMenu");
        game.Prefs.SetFloat(SettingsController.HudScaleKey, hudScale);
        game.Step(2);
        game.ClickThroughAds("FreeRoamButton");
        MenuTestKit.WaitFor(game, "Gameplay");
        game.DismissAd();
        game.RunFor(1f); // the banner shown after the loading screen loads
        // The list is taken once, but ScreenRect is read again after every resize, as a banner's
        // place depends on the window.
        var banners = game.Runtime.Ads.Banners.Where(b => b.IsOnScreen).ToList();
        // The loading screen's bottom banner went with it; the standard top banner stays up while driving.
        Assert.Equal(new[] { AdPosition.Top }, banners.Select(b => b.Position));

        // Buttons must come first: the drive starts with them, and the single click in the second
        // pass switches to the wheel.
        foreach (bool wheel in new[] { false, true })
        {
            if (wheel) game.Click("ControlSchemeButton");
            Assert.Equal(wheel, game.Find("SteeringWheelControl") != null);
            foreach (var (w, h) in Sizes)
            {
                game.Runtime.Screen.Width = w;
                game.Runtime.Screen.Height = h;
                // One frame lets the HUD, banners and key help lay themselves out for the new
                // size; without it the rectangles would be those of the previous size.
                game.Step(1);
                var covers = banners.Select(b => ($"the {b.Position} banner", b.ScreenRect!.Value)).ToList();
                var f3 = new DebugOverlayPlacement().Box(game.Runtime);
                covers.Add(("the F3 overlay", f3));
                // Single throws unless exactly one drawn text matches, so this also proves that
                // the key help is showing.
                var help = game.Runtime.Gui.Commands.Single(c => c.Text.Contains("hide this help")).Rect;
                covers.Add(("the key help", help));
                Assert.False(Overlap(help, f3), $"the F3 overlay covers the key help at {w}x{h}");
                var shown = ReadOuts.Concat(Controls).Select(n => game.Runtime.FindIncludingInactive(n)!)
                    .Where(o => o.ActiveInHierarchy || ReadOuts.Contains(o.Name)) // a read-out may be hidden until a job shows it
                    .Select(o => (o.Name, o.GetComponent<UiRect>()!.ScreenRect)).ToList();
                string at = $"at {w}x{h}, HUD scale {hudScale}, {(wheel ? "wheel" : "buttons")}";
                foreach (var (name, r) in shown)
                {
                    Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= w && r.Y + r.Height <= h, $"{name} leaves the window {at}");
                    foreach (var (what, c) in covers) Assert.False(Overlap(r, c), $"{what} covers {name} {at}");
                }
                // Starting j at i + 1 tests each pair once. The caption may overlap its button,
                // and that exemption relies on ControlSchemeButton standing before ControlCaption
                // in Controls; swapped, the pair would be tested.
                for (int i = 0; i < shown.Count; i++)
                    for (int j = i + 1; j < shown.Count; j++)
                        if (shown[j].Name != "ControlCaption" || shown[i].Name != "ControlSchemeButton")
                            Assert.False(Overlap(shown[i].ScreenRect, shown[j].ScreenRect), $"{shown[i].Name} overlaps {shown[j].Name} {at}");
            }
        }
    }

    [Fact]
    public void HudScaleSlider_InThePauseSettings_ResizesTheHudOfThisDrive()
    {
        using var game = KerbsideGame.CreateHeadless();
        game.Prefs.SetInt("SelectedCareer", 0);
        game.LoadScene("Gameplay");
        game.Step(2);
        var canvas = game.Find("GameplayCanvas")!.GetComponent<Canvas>()!;
        Assert.Equal(1f, canvas.UserScale);
        game.ClickThroughAds("PauseButton");
        game.DismissAd();
        game.Click("PauseSettingsButton");
        // Drag the slider's handle to its right end.
        var slider = game.Find("HudScaleSlider")!.GetComponent<UiRect>()!.ScreenRect;
        game.PointerDown("HudScaleSlider");
        // Aiming 20 pixels past the right edge pins the slider at its maximum, which the last
        // assertion expects to be 1.5.
        game.Input.SetMousePosition(new System.Numerics.Vector2(slider.X + slider.Width + 20, slider.Y + slider.Height / 2));
        game.Step(2);
        game.PointerUp();
        Assert.Equal(1f, canvas.UserScale); // not under the pointer while the slider is in use
        game.Click("SettingsCloseButton");
        game.Step(1);
        Assert.Equal(1.5f, canvas.UserScale, 2);
    }

    [Fact]
    public void FullScreenAd_DrawsOverABannerShownAfterIt()
    {
        using var game = MenuTestKit.StartAtSplash();
        game.Runtime.Ads.UseTestMode(fill: true, loadDelay: 0.1f);
        MenuTestKit.WaitFor(game, "MainMenu");
        game.Step(2);
        game.DismissAd();
        game.RunFor(1f); // the next interstitial loads
        Kerbside.Game.Ads.AdmobAds.Instance!.ShowInterstitial();
        Assert.True(game.RunUntil(() => game.AdShowing, 5f), "no interstitial came up");
        // The ad policy's banner refresh comes while the interstitial is up.
        Kerbside.Game.Ads.AdmobAds.Instance!.ShowBanner();
        // Longer than the 0.1 s load delay, so the banner is on screen before the order is read.
        game.RunFor(0.5f);
        var banner = game.Runtime.Ads.Banners.Single(b => b.IsOnScreen);
        var order = game.Runtime.Ui.DrawOrder();
        var ad = game.Runtime.Ads.FullScreenAds.Single();
        int adIndex = order.ToList().FindIndex(e => e.SceneObject == ad.SceneObject);
        int bannerIndex = order.ToList().FindIndex(e => e.Rect.ScreenRect.Equals(banner.ScreenRect!.Value) && e.SceneObject.Name == "AdBanner");
        // A higher index is drawn later and so lies on top.
        Assert.True(adIndex > bannerIndex, $"the interstitial draws at {adIndex}, the banner at {bannerIndex}");
    }
}
