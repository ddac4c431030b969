using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Menus;

namespace Kerbside.Game.Tests.Menus;

/// <summary>
/// The menus at the player's text size and in windows of any shape: screens keep their controls in place while their
/// text grows, dialogues grow whole and stay in the window, and the fitted layout sits in the middle of the window.
/// </summary>
public class MenuTextSizeTests
{
    private static KerbsideGame MainMenu()
    {
        var g = KerbsideGame.CreateHeadless();
        g.LoadScene("MainMenu");
        g.Step(2);
        g.DismissAd();
        return g;
    }

    private static void Resize(KerbsideGame g, int w, int h)
    {
        g.Runtime.Screen.Width = w;
        g.Runtime.Screen.Height = h;
        g.Step(1);
    }

    private static Rect ScreenRect(KerbsideGame g, string name) => g.Find(name)!.GetComponent<UiRect>()!.ScreenRect;

    [Fact]
    public void HudScaleSlider_InTheMenuSettings_GrowsTheMenuTextAndItsDialoguesWhole_ControlsStayPut()
    {
        using var g = MainMenu();
        var menu = g.Find("MenuCanvas")!.GetComponent<Canvas>()!;
        var rate = ScreenRect(g, "RateUsButton");
        g.Prefs.SetInt("TotalCoins", 90_000);
        g.ClickThroughAds("NextCarButton");
        g.ClickThroughAds("BuyButton");
        var usualBox = ScreenRect(g, "AreYouSureDialogBox");
        g.Click("BuyNoButton");

        g.ClickThroughAds("SettingsButton");
        var slider = ScreenRect(g, "HudScaleSlider");
        g.PointerDown("HudScaleSlider");
        g.Input.SetMousePosition(new Vector2(slider.XMax + 20, slider.Center.Y));
        g.Step(2);
        g.PointerUp();
        Assert.Equal(1f, menu.TextScale); // nothing moves under the slider while the panel is open
        g.Click("SettingsCloseButton");
        g.Step(1);

        Assert.Equal(1.5f, SettingsController.HudScale(g.Prefs), 2);
        Assert.Equal(1.5f, menu.TextScale, 2);
        Assert.Equal(rate, ScreenRect(g, "RateUsButton")); // the screen's controls keep their places
        g.ClickThroughAds("BuyButton");
        var box = ScreenRect(g, "AreYouSureDialogBox");
        Assert.Equal(usualBox.Width * 1.5f, box.Width, 1);
        Assert.Equal(usualBox.Height * 1.5f, box.Height, 1);
        Assert.Equal(usualBox.Center.X, box.Center.X, 0); // grown about the middle of the window
        g.Click("BuyYesButton"); // its controls grew with it and still take the pointer
        Assert.Null(g.Find("AreYouSureDialog"));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void FittedLayout_SitsInTheMiddleOfWindowsOfAnyShape(int w, int h)
    {
        using var g = MainMenu();
        Resize(g, w, h);
        // The top bar and the garage bar sit as far from the top and bottom edges; the garage bar in the middle across.
        var top = ScreenRect(g, "TopBar");
        var bottom = ScreenRect(g, "GarageBar");
        Assert.Equal(top.Y, h - bottom.YMax, 1.5);
        Assert.Equal(w / 2f, bottom.Center.X, 1.5);
        // The dimmed backdrop of a dialogue reaches every edge of the window, past the layout's margins.
        g.ClickThroughAds("PlayButton");
        var backdrop = ScreenRect(g, "CareerBackdrop");
        Assert.Equal((0f, 0f, (float)w, (float)h), (MathF.Round(backdrop.X), MathF.Round(backdrop.Y), MathF.Round(backdrop.XMax), MathF.Round(backdrop.YMax)));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void Dialogue_AtTheLargestTextSize_StaysInsideTheWindow(int w, int h)
    {
        using var g = MainMenu();
        g.Prefs.SetFloat(SettingsController.HudScaleKey, 1.5f);
        Resize(g, w, h);
        g.ClickThroughAds("SettingsButton");
        var box = ScreenRect(g, "SettingsBox");
        Assert.True(box.X >= 0 && box.Y >= 0 && box.XMax <= w && box.YMax <= h, $"the settings box {box} leaves the {w}x{h} window");
        Assert.True(box.Width > 1000 * Canvas.FitScale(g.Runtime.Screen, 1280, 720) * 1.05f, "the settings box did not grow at all");
    }
}
