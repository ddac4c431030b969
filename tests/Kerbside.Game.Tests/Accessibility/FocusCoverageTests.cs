using Kerbside.Bots;
using Kerbside.Engine.Input;
using Kerbside.Engine.UI;
using Kerbside.Game.Core;
using Kerbside.Game.Menus;
using Kerbside.Game.Tests.Menus;
using static Kerbside.Game.Tests.Gameplay.RealGameplay;

namespace Kerbside.Game.Tests.Accessibility;

/// <summary>
/// On every screen, whatever the pointer can press the pad's D-pad reaches, stepping down the focus order (the
/// pad is connected from the start, through the device state the backend fills). Screens reached by a shortcut say
/// so in their name.
/// </summary>
public class FocusCoverageTests : IDisposable
{
    public FocusCoverageTests() => InputFile.OverridePath = Path.Combine(Path.GetTempPath(), "kerbside-focus-" + Guid.NewGuid().ToString("N"), "input.json");
    public void Dispose() => InputFile.OverridePath = null;

    /// <summary>How each screen is reached from the main menu (the window's focus-ring pictures visit them too).</summary>
    internal static readonly Dictionary<string, Action<KerbsideGame>> Screens = new()
    {
        ["main menu"] = _ => { },
        ["career panel"] = g => g.ClickThroughAds("PlayButton"),
        ["day and night panel"] = g => { g.ClickThroughAds("PlayButton"); g.ClickThroughAds("ModeOpenButton"); },
        ["paint panel"] = g => { g.ClickThroughAds("PaintButton"); g.RunFor(1f); },
        ["wheels panel"] = g => { g.ClickThroughAds("WheelButton"); g.RunFor(1f); },
        ["buy dialogue"] = g => { g.ClickThroughAds("NextCarButton"); g.ClickThroughAds("BuyButton"); },
        ["not enough coins"] = g => { g.Prefs.SetInt("TotalCoins", 0); g.ClickThroughAds("NextCarButton"); g.ClickThroughAds("BuyButton"); },
        ["quit dialogue"] = g => g.ClickThroughAds("ExitButton"),
        ["settings"] = g => g.ClickThroughAds("SettingsButton"),
        ["gamepad page"] = g => { g.ClickThroughAds("SettingsButton"); g.ClickThroughAds("GamepadButton"); },
        ["comfort page"] = g => { g.ClickThroughAds("SettingsButton"); g.ClickThroughAds("ComfortButton"); },
        ["test-drive lot"] = g => { g.ClickThroughAds("TestDriveButton"); Wait(g, "ModeSelection"); },
        ["level selection"] = Levels,
        ["objective"] = g => { Levels(g); g.ClickThroughAds("LevelNextButton"); Wait(g, "Gameplay"); },
        ["pause"] = g => { FreeRoam(g); g.ClickThroughAds("PauseButton"); },
        ["settings over the pause"] = g => { FreeRoam(g); g.ClickThroughAds("PauseButton"); g.ClickThroughAds("PauseSettingsButton"); },
        ["exit dialogue"] = g => { FreeRoam(g); g.Input.PressKey(Key.Escape); g.Step(2); },
        ["job offer (car put on the marker)"] = g => { FreeRoam(g); PutCarAt(g, g.Find("CheckpointJob")!.Transform.Position); },
        ["replay bar"] = g => { FreeRoam(g); g.RunFor(2f); g.ClickThroughAds("PauseButton"); g.ClickThroughAds("ReplayButton"); },
        ["level complete (goal invoked)"] = g => { Career(g); GamePlayController.Instance!.gameCompleted(); g.RunFor(1f); },
        ["level failed (hazard invoked)"] = g => { Career(g); GamePlayController.Instance!.gameFailed(); g.RunFor(1f); },
        ["time up (clock run down by hand)"] = g => { Career(g); Core.Timer.Instance!.CurrentTime = 10f; g.RunFor(1f); },
    };

    public static TheoryData<string> ScreenNames => new(Screens.Keys);

    internal static void Wait(KerbsideGame g, string scene)
    {
        MenuTestKit.WaitFor(g, scene, 20);
        g.RunFor(0.5f);
        ThroughAds(g);
        g.RunFor(1f);
    }

    /// <summary>The back key on each full-screen ad once its close control shows (a video is skipped): B on a pad, else Esc.</summary>
    internal static void ThroughAds(KerbsideGame g)
    {
        for (int i = 0; i < 5 && g.AdShowing; i++)
        {
            g.RunUntil(() => !g.AdShowing || g.Find("AdCloseButton") != null, 40f);
            if (!g.AdShowing) break;
            if (g.Input.HasGamepad) PadPress(g, PadButton.East);
            else { g.Input.PressKey(Key.Escape); g.Step(2); }
        }
        Assert.False(g.AdShowing);
    }

    private static void Levels(KerbsideGame g) { g.ClickThroughAds("PlayButton"); g.ClickThroughAds("CareerButton"); Wait(g, "LevelSelection"); }

    private static void FreeRoam(KerbsideGame g) { g.ClickThroughAds("FreeRoamButton"); Wait(g, "Gameplay"); }

    /// <summary>Level 2 (timed), its objective read.</summary>
    private static void Career(KerbsideGame g)
    {
        g.Prefs.SetInt("UnlockedLevels", 2);
        Levels(g);
        g.ClickThroughAds("Level2");
        g.ClickThroughAds("LevelNextButton");
        Wait(g, "Gameplay");
        if (g.Find("RateUsScreen") != null) g.ClickThroughAds("RateUsNo");
        g.ClickThroughAds("ObjectiveOkButton");
    }

    private static void PadPress(KerbsideGame g, PadButton b)
    {
        g.Input.Devices.PadHeld.Add(b);
        g.Step(1);
        g.Input.Devices.PadHeld.Remove(b);
        g.Step(1);
    }

    private static bool Under(SceneObject o, SceneObject screen)
    {
        for (var x = o; x != null; x = x.Parent) if (x == screen) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void EveryControlThePointerCanPress_TheDpadReaches(string screen)
    {
        using var g = KerbsideGame.CreateHeadless();
        g.Prefs.SetInt("TotalCoins", 90_000);
        g.Prefs.SetInt("SelectedVehicle", 0);
        g.Runtime.Ads.UseTestMode(fill: true, loadDelay: 0.1f);
        g.Input.Devices.HasGamepad = true;
        g.LoadScene("Splash");
        Wait(g, "MainMenu");
        Screens[screen](g);
        ThroughAds(g); // the screen's own interstitials, if it asked for them
        g.RunFor(1f);  // panels slide in
        // A dialogue owns the pad and keys while it is up (what lies beside it waits until it closes).
        var modal = g.Runtime.Ui.TopModal;

        var pressable = BotKit.ClickableControls(g)
            .Where(o => o.GetComponent<Button>() is not { KeyboardFocusable: false }) // ad banners open an advert
            .Concat(BotKit.DraggableSliders(g).Where(s => g.Runtime.Ui.PressAt(s.SceneObject.GetComponent<UiRect>()!.ScreenRect.Center).Control == s).Select(s => s.SceneObject))
            .Where(o => modal == null || Under(o, modal.SceneObject))
            .Select(o => o.Name)
            .ToHashSet();
        Assert.NotEmpty(pressable);

        var reached = new HashSet<string>();
        for (int i = 0; i < pressable.Count + 2; i++)
        {
            PadPress(g, PadButton.DpadDown);
            if (g.Runtime.Ui.FocusedControl is { } f) reached.Add(f.SceneObject.Name);
        }
        var missing = pressable.Except(reached).ToList();
        Assert.True(missing.Count == 0, $"{screen}: the pad cannot reach {string.Join(", ", missing)} (it reached {string.Join(", ", reached)})");
        // And it reaches nothing the pointer could not press (a control under another screen, say).
        var hidden = reached.Except(pressable).ToList();
        Assert.True(hidden.Count == 0, $"{screen}: the pad reaches {string.Join(", ", hidden)}, which the pointer cannot press");
    }
}
