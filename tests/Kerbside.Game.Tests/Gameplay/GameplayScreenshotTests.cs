using Kerbside.Engine.Logging;
using Kerbside.Engine.Raylib;
using Kerbside.Engine.Storage;
using Kerbside.Game.Core;

namespace Kerbside.Game.Tests.Gameplay;

/// <summary>
/// Opens the real window (on a virtual display if need be) and photographs the gameplay scene: a career start with
/// its objective, free roam by day and by night, the HUD while driving, the pause and completion screens.
/// The pictures go to the folder in KERBSIDE_SHOTS, else to a temporary folder.
/// </summary>
public class GameplayScreenshotTests
{
    [Fact]
    public void GameplayScene_DrawsEveryScreen()
    {
        VirtualDisplay.Ensure();
        string dir = Environment.GetEnvironmentVariable("KERBSIDE_SHOTS") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "kerbside-shots");
        Directory.CreateDirectory(dir);
        var prefs = new MemoryPreferences();
        using var game = KerbsideGame.CreateWindowed(prefs, new Logger { EchoToConsole = false });
        using var backend = new RaylibBackend(game.Runtime, new WindowOptions { Width = 1280, Height = 720, VSync = false, Resizable = false, Audio = false });
        var saved = new List<string>();
        backend.ScreenshotTaken += (path, ok) => { if (ok) saved.Add(path); };

        void Shot(string name)
        {
            string path = Path.Combine(dir, $"gameplay-{name}.png");
            File.Delete(path);
            backend.PendingScreenshot = path;
            game.Step(2);
            Assert.True(File.Exists(path), $"no picture at {path}");
            Assert.True(new FileInfo(path).Length > 20_000, $"{path} looks empty");
        }

        void Start(int career, int mode, int level = 0, int vehicle = 0)
        {
            prefs.SetInt("SelectedCareer", career);
            prefs.SetInt("SelectedMode", mode);
            prefs.SetInt("SelectedLevel", level);
            prefs.SetInt("SelectedVehicle", vehicle);
            prefs.SetInt("0Vehicle" + vehicle, 1);
            game.LoadScene("Gameplay");
            game.Step(20);
            // Every few visits the game asks for a rating; a player says "later".
            if (game.Find("RateUsScreen")?.ActiveSelf == true) game.ClickThroughAds("RateUsNo");
        }

        Start(career: 1, mode: 0, level: 3, vehicle: 1);
        Shot("career-objective");

        Start(career: 0, mode: 0, vehicle: 2);
        game.RunFor(1.5f);
        Shot("freeroam-day");

        Start(career: 0, mode: 1, vehicle: 0);
        game.RunFor(1.5f);
        Shot("freeroam-night");

        // Driving: full throttle up the street with a touch of steering, so the speed and the map move.
        Start(career: 1, mode: 0, level: 1, vehicle: 4);
        game.ClickThroughAds("ObjectiveOkButton");
        game.Input.SetAxis("Vertical", 1f);
        game.RunFor(3.5f);
        game.Input.SetAxis("Horizontal", 0.3f);
        game.RunFor(0.4f);
        Shot("driving-hud");
        game.Input.SetAxis("Vertical", 0f);
        game.Input.SetAxis("Horizontal", 0f);

        game.ClickThroughAds("PauseButton");
        game.DismissAd();
        game.Step(10);
        Shot("pause");

        Start(career: 0, mode: 1, vehicle: 1);
        game.Input.SetAxis("Vertical", 1f);
        game.RunFor(3f);
        Shot("driving-night");
        game.Input.SetAxis("Vertical", 0f);

        // The largest HUD the settings allow must still fit the screen.
        prefs.SetFloat(Kerbside.Game.Menus.SettingsController.HudScaleKey, 1.5f);
        Start(career: 1, mode: 0, level: 7, vehicle: 2);
        game.ClickThroughAds("ObjectiveOkButton");
        game.RunFor(1f);
        Shot("hud-large");
        prefs.SetFloat(Kerbside.Game.Menus.SettingsController.HudScaleKey, 1f);

        Start(career: 1, mode: 0, level: 0, vehicle: 3);
        game.ClickThroughAds("ObjectiveOkButton");
        GamePlayController.Instance!.gameCompleted();
        game.DismissAd();
        game.RunFor(1f);
        Shot("complete");

        Assert.Equal(8, saved.Count);
    }
}
