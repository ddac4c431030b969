using Kerbside.Engine.Raylib;
using Kerbside.Engine.Storage;
using Kerbside.Game.Core;

namespace Kerbside.Game.Tests.Gameplay;

/// <summary>
/// Opens the real window (on a virtual display if need be) and photographs the gameplay scene: a career start with
/// its objective, free roam by day and by night, the HUD while driving, the pause and completion screens. One case
/// per screen, so one that fails does not hide the rest. The pictures go to the folder in KERBSIDE_SHOTS, else to
/// a temporary folder.
/// </summary>
[Trait("Category", "Slow")]
[Collection(GameWindowTests.Name)]
public class GameplayScreenshotTests : IClassFixture<GameplayScreenshotTests.Window>
{
    /// <summary>One window for every case, opened by the first: the window is slow to open.</summary>
    public sealed class Window : IDisposable
    {
        public readonly MemoryPreferences Prefs = new();
        public WindowedGame? Open;

        public void Dispose() => Open?.Dispose();
    }

    private readonly Window _w;
    private readonly string _dir;
    private KerbsideGame Game => _w.Open!.Game;

    public GameplayScreenshotTests(Window w, GameWindow window)
    {
        _w = w;
        _w.Open ??= window.Open(w.Prefs);
        _dir = window.ShotsDir;
    }

    [Theory]
    [InlineData("career-objective")]
    [InlineData("freeroam-day")]
    [InlineData("freeroam-night")]
    [InlineData("driving-hud")]
    [InlineData("pause")]
    [InlineData("driving-night")]
    [InlineData("hud-large")]
    [InlineData("complete")]
    public void GameplayScene_DrawsTheScreen(string screen)
    {
        switch (screen)
        {
            case "career-objective":
                Start(career: 1, mode: 0, level: 3, vehicle: 1);
                break;
            case "freeroam-day":
                Start(career: 0, mode: 0, vehicle: 2);
                Game.RunFor(1.5f);
                break;
            case "freeroam-night":
                Start(career: 0, mode: 1, vehicle: 0);
                Game.RunFor(1.5f);
                break;
            case "driving-hud":
            case "pause":
                // Full throttle up the street with a touch of steering, so the speed and the map move.
                Start(career: 1, mode: 0, level: 1, vehicle: 4);
                Game.ClickThroughAds("ObjectiveOkButton");
                Drive(throttle: 1f, seconds: 3.5f);
                Drive(throttle: 1f, seconds: 0.4f, steer: 0.3f);
                if (screen == "pause")
                {
                    Drive(throttle: 0f, seconds: 0f);
                    Game.ClickThroughAds("PauseButton");
                    Game.DismissAd();
                    Game.Step(10);
                }
                break;
            case "driving-night":
                Start(career: 0, mode: 1, vehicle: 1);
                Drive(throttle: 1f, seconds: 3f);
                break;
            case "hud-large":
                // The largest HUD the settings allow must still fit the screen.
                _w.Prefs.SetFloat(Kerbside.Game.Menus.SettingsController.HudScaleKey, 1.5f);
                try
                {
                    Start(career: 1, mode: 0, level: 7, vehicle: 2);
                    Game.ClickThroughAds("ObjectiveOkButton");
                    Game.RunFor(1f);
                    Shot(screen);
                }
                finally { _w.Prefs.SetFloat(Kerbside.Game.Menus.SettingsController.HudScaleKey, 1f); }
                return;
            case "complete":
                Start(career: 1, mode: 0, level: 0, vehicle: 3);
                Game.ClickThroughAds("ObjectiveOkButton");
                GamePlayController.Instance!.gameCompleted();
                Game.DismissAd();
                Game.RunFor(1f);
                break;
            default:
                throw new ArgumentException($"no such screen '{screen}'", nameof(screen));
        }
        try { Shot(screen); }
        finally { Drive(throttle: 0f, seconds: 0f); }
    }

    private void Start(int career, int mode, int level = 0, int vehicle = 0)
    {
        _w.Prefs.SetInt("SelectedCareer", career);
        _w.Prefs.SetInt("SelectedMode", mode);
        _w.Prefs.SetInt("SelectedLevel", level);
        _w.Prefs.SetInt("SelectedVehicle", vehicle);
        _w.Prefs.SetInt("0Vehicle" + vehicle, 1); // bought, as a car must be to be driven
        Game.LoadScene("Gameplay");
        Game.Step(20);
        // Every few visits the game asks for a rating; a player says "later".
        if (Game.Find("RateUsScreen")?.ActiveSelf == true) Game.ClickThroughAds("RateUsNo");
    }

    private void Drive(float throttle, float seconds, float steer = 0f)
    {
        Game.Input.SetAxis("Vertical", throttle);
        Game.Input.SetAxis("Horizontal", steer);
        if (seconds > 0) Game.RunFor(seconds);
    }

    private void Shot(string name)
    {
        string path = Path.Combine(_dir, $"gameplay-{name}.png");
        WindowedGame.SaveShot(Game, _w.Open!.Backend, path);
        Assert.True(new FileInfo(path).Length > 20_000, $"{path} looks empty");
    }
}
