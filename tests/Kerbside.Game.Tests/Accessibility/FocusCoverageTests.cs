using Kerbside.Bots;
using Kerbside.Engine.Input;
using Kerbside.Engine.UI;
using Kerbside.Game.Menus;
using Kerbside.Game.Tests.Menus;

namespace Kerbside.Game.Tests.Accessibility;

/// <summary>On every screen, whatever the pointer can press the pad and the keyboard can reach.</summary>
public class FocusCoverageTests : IDisposable
{
    public FocusCoverageTests() => InputFile.OverridePath = Path.Combine(Path.GetTempPath(), "kerbside-focus-" + Guid.NewGuid().ToString("N"), "input.json");
    public void Dispose() => InputFile.OverridePath = null;

    private static readonly Dictionary<string, Action<KerbsideGame>> Screens = new()
    {
        ["main menu"] = _ => { },
        ["career panel"] = g => g.ClickThroughAds("PlayButton"),
        ["paint panel"] = g => { g.ClickThroughAds("PaintButton"); g.RunFor(1f); },
        ["buy dialogue"] = g => { g.ClickThroughAds("NextCarButton"); g.ClickThroughAds("BuyButton"); },
        ["settings"] = g => g.ClickThroughAds("SettingsButton"),
        ["gamepad page"] = g => { g.ClickThroughAds("SettingsButton"); g.ClickThroughAds("GamepadButton"); },
        ["comfort page"] = g => { g.ClickThroughAds("SettingsButton"); g.ClickThroughAds("ComfortButton"); },
        ["level selection"] = g => { g.ClickThroughAds("PlayButton"); g.ClickThroughAds("CareerButton"); Wait(g, "LevelSelection"); },
        ["objective"] = g => { g.ClickThroughAds("PlayButton"); g.ClickThroughAds("CareerButton"); Wait(g, "LevelSelection"); g.ClickThroughAds("LevelNextButton"); Wait(g, "Gameplay"); },
        ["pause"] = g => { FreeRoam(g); g.ClickThroughAds("PauseButton"); g.DismissAd(); },
        ["exit dialogue"] = g => { FreeRoam(g); g.Input.PressKey(Key.Escape); g.Step(2); g.DismissAd(); },
    };

    public static TheoryData<string> ScreenNames => new(Screens.Keys);

    private static void Wait(KerbsideGame g, string scene)
    {
        MenuTestKit.WaitFor(g, scene, 20);
        g.RunFor(0.5f);
        g.DismissAd();
        g.RunFor(1f);
    }

    private static void FreeRoam(KerbsideGame g) { g.ClickThroughAds("FreeRoamButton"); Wait(g, "Gameplay"); }

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void EveryControlThePointerCanPress_IsInTheFocusOrder(string screen)
    {
        using var g = KerbsideGame.CreateHeadless();
        g.Prefs.SetInt("TotalCoins", 90_000);
        g.Runtime.Ads.UseTestMode(fill: true, loadDelay: 0.1f);
        g.LoadScene("Splash");
        Wait(g, "MainMenu");
        Screens[screen](g);
        g.DismissAd(); // the screen's own interstitial, if it asked for one
        g.RunFor(1f);  // panels slide in

        var order = g.Runtime.Ui.FocusableControls().Select(c => c.SceneObject).ToHashSet();
        var pressable = BotKit.ClickableControls(g)
            .Where(o => o.GetComponent<Button>() is not { KeyboardFocusable: false }) // ad banners open an advert
            .Concat(BotKit.DraggableSliders(g).Where(s => g.Runtime.Ui.PressAt(s.SceneObject.GetComponent<UiRect>()!.ScreenRect.Center).Control == s).Select(s => s.SceneObject))
            .ToList();
        Assert.NotEmpty(pressable);
        var missing = pressable.Where(o => !order.Contains(o)).Select(o => o.Name).ToList();
        Assert.True(missing.Count == 0, $"{screen}: the pad cannot reach {string.Join(", ", missing)}");
    }
}
