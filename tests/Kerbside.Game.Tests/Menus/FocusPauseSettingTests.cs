/*
 * Checks which source decides whether the game pauses in the background: the settings file or the
 * player's saved choice. Each start reads both from one temporary folder, so a second start in the
 * same test sees what the first one saved. The pause itself is measured by ticking a real-time
 * loop with a fake clock and a focus source that reports the background.
 */
using Kerbside.Engine;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Settings;

namespace Kerbside.Game.Tests.Menus;

/// <summary>Whether the game stands still in the background: settings.json decides until the player picks in Settings.</summary>
public sealed class FocusPauseSettingTests : IDisposable
{
    /// <summary>
    /// Sleeping just moves the clock on, so the loop's waits cost no real time.
    /// </summary>
    private sealed class StillClock : IFrameClock
    {
        public double Now { get; private set; }
        public void Sleep(double seconds) => Now += seconds;
    }

    private sealed class Background : IFocusSource
    {
        public bool InBackground => true;
        public void DrawPaused(GameRuntime runtime) { }
    }

    /// <summary>
    /// xUnit creates a new instance for each test case, so each case begins with an empty folder
    /// and no saved choice.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kerbside-focus-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Starts the game as the executable does: settings.json on disk, the progress file, the splash, the menu.</summary>
    private KerbsideGame Start(string? settingsJson)
    {
        var user = Path.Combine(_dir, "settings.json");
        if (settingsJson != null) File.WriteAllText(user, settingsJson);
        var settings = SettingsLoader.Load(Path.Combine(AppContext.BaseDirectory, SettingsLoader.DefaultFileName), user);
        var game = KerbsideGame.CreateHeadless(Path.Combine(_dir, "prefs.json"));
        // Settings go in before the first scene loads, so the scenes start with them in place.
        game.Runtime.Settings = settings;
        game.LoadScene("Splash");
        game.LoadScene("MainMenu");
        game.Step(2);
        return game;
    }

    private static bool PausesInTheBackground(KerbsideGame game)
    {
        using var loop = new RealTimeLoop(game.Runtime, new StillClock(), new Background());
        long frames = game.Time.FrameCount;
        for (int i = 0; i < 3; i++) loop.Tick();
        // A paused loop ticks without advancing the game's frame count.
        return game.Time.FrameCount == frames;
    }

    /// <summary>
    /// With null no user file is written, so the shipped defaults decide, and they pause.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("{ \"PauseOnFocusLoss\": true }", true)]
    [InlineData("{ \"PauseOnFocusLoss\": false }", false)]
    public void SettingsFile_DecidesOnAFreshProgressFile_AndTheToggleShowsIt(string? settingsJson, bool pauses)
    {
        using var game = Start(settingsJson);
        Assert.Equal(pauses, PausesInTheBackground(game));
        game.ClickThroughAds("SettingsButton");
        Assert.Equal(pauses, game.Find("FocusPauseToggle")!.GetComponent<Engine.UI.Toggle>()!.IsOn);
    }

    [Fact]
    public void PlayersChoiceInSettings_OutlastsTheSettingsFile_OnTheNextStart()
    {
        // The first game is disposed before the second starts on the same progress file.
        using (var game = Start("{ \"PauseOnFocusLoss\": false }"))
        {
            game.ClickThroughAds("SettingsButton");
            game.Click("FocusPauseToggle");
            Assert.True(PausesInTheBackground(game));
        }
        // The file says false again, so a pause here can only come from the saved choice.
        using var again = Start("{ \"PauseOnFocusLoss\": false }");
        Assert.True(PausesInTheBackground(again));
    }
}
