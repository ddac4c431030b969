/*
 * Checks that two notices drawn as immediate-mode boxes stay clear of the controls around them:
 * one provoked by making the preference store's save fail, one by a damaged replay file. Each test
 * starts a headless game on its own temporary folder, sets the HUD scale before loading a scene,
 * resizes the window and reads the box back from the GUI command list. Covered then compares that
 * box with the controls in the draw order, so an empty list means the spot is clear.
 */
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Menus;

namespace Kerbside.Game.Tests.Menus;

/// <summary>The notices drawn over the menus (the save warning, a replay that cannot be played) cover no control.</summary>
public class NoticePlacementTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so the Guid gives each row its own folder,
    /// and a blocked save in one cannot affect another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kerbside-notice-" + Guid.NewGuid().ToString("N"));
    private string Prefs => Path.Combine(_dir, "prefs.json");

    public NoticePlacementTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Clean-up is best effort: a folder still held or denied must not turn a passed test into
        // a failure.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Strict comparisons, so rectangles that only share an edge do not overlap: 0 to 10 beside 10
    /// to 20 fails on 10 &lt; 10.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>Every control drawn now (the banners' too) that the notice lies over.</summary>
    private static List<string> Covered(KerbsideGame g, Rect notice) =>
        g.Runtime.Ui.DrawOrder().Where(e => e.IsActiveAndEnabled && ClearSpot.IsControl(e.SceneObject) && Overlap(e.Rect.ScreenRect, notice))
            .Select(e => e.SceneObject.Name).Distinct().ToList();

    /// <summary>
    /// Fails when no box or more than one begins with the text, so a missing notice cannot pass as
    /// one that covers nothing.
    /// </summary>
    private static GuiCommand Notice(KerbsideGame g, string start) =>
        Assert.Single(g.Runtime.Gui.Commands, c => c.Kind == GuiCommandKind.Box && c.Text.StartsWith(start, StringComparison.Ordinal));

    private static void Resize(KerbsideGame g, int w, int h)
    {
        g.Runtime.Screen.Width = w;
        g.Runtime.Screen.Height = h;
        // A frame must run at the new size before rectangles are read.
        g.Step(1);
    }

    public static TheoryData<int, int, float> Windows => new()
    {
        { 1280, 720, 1f }, { 1280, 720, 1.5f }, { 800, 600, 1f }, { 800, 600, 1.5f }, { 2560, 1080, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void SaveWarning_OnTheMainMenu_CoversNoControl(int w, int h, float hudScale)
    {
        using var g = KerbsideGame.CreateHeadless(Prefs);
        g.Runtime.Ads.UseTestMode(fill: true, loadDelay: 0.1f);
        g.Prefs.SetFloat(SettingsController.HudScaleKey, hudScale);
        g.LoadScene("Splash");
        MenuTestKit.WaitFor(g, "MainMenu", 20);
        g.RunFor(0.5f);
        g.DismissAd();
        g.RunFor(1f); // the banners are up
        Resize(g, w, h);
        Directory.CreateDirectory(Prefs + ".tmp"); // the store's temporary file cannot be made: saving fails
        // Changing a preference gives the store something to save, which now fails.
        g.Prefs.SetInt("TotalCoins", 5);
        g.Step(3);

        var warning = Notice(g, "Progress is NOT being saved");
        Assert.True(warning.Rect.X >= 0 && warning.Rect.Y >= 0 && warning.Rect.XMax <= w && warning.Rect.YMax <= h, $"the warning {warning.Rect} leaves the window");
        var covered = Covered(g, warning.Rect);
        Assert.True(covered.Count == 0, $"the save warning at {warning.Rect} lies over {string.Join(", ", covered)}");
        g.ClickThroughAds("GarageVideoButton"); // the "+200 coins" button it used to hide takes the pointer
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void ReplayRefusal_OverTheLevelChoice_CoversNoControl(int w, int h, float hudScale)
    {
        var replays = Path.Combine(_dir, "replays");
        Directory.CreateDirectory(replays);
        File.WriteAllBytes(Path.Combine(replays, "best-L1.rpl"), "KBRP not a replay"u8.ToArray()); // cut short
        using var g = KerbsideGame.CreateHeadless(Prefs);
        g.Prefs.SetFloat(SettingsController.HudScaleKey, hudScale);
        g.LoadScene("LevelSelection");
        MenuTestKit.WaitFor(g, "LevelSelection", 20);
        g.RunFor(2f);
        g.DismissAd();
        Resize(g, w, h);
        g.ClickThroughAds("WatchBestButton");
        g.Step(2);

        var refusal = Assert.Single(g.Runtime.Gui.Commands, c => c.Kind == GuiCommandKind.Box);
        var covered = Covered(g, refusal.Rect);
        Assert.True(covered.Count == 0, $"the notice '{refusal.Text}' at {refusal.Rect} lies over {string.Join(", ", covered)}");
    }
}
