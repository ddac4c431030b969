using Kerbside.Engine.Raylib;
using Kerbside.Engine.Storage;

namespace Kerbside.Game.Tests.Progress;

/// <summary>
/// The real window photographs what a best run leaves: level 1 driven to its completion screen (stars, "New
/// best!"), the ghost of that run ahead of the car by day and by night, and the level tiles with their stars. The
/// cases run in order in one window, each building on the run before.
/// </summary>
[Trait("Category", "Slow")]
[Collection(GameWindowTests.Name)]
public sealed class BestRunScreenshotTests : IDisposable
{
    private readonly MemoryPreferences _prefs = new();
    private readonly WindowedGame _window;
    private readonly KerbsideGame _game;
    private readonly RaylibBackend _backend;
    private readonly string _dir;

    public BestRunScreenshotTests(GameWindow window)
    {
        _window = window.Open(_prefs);
        _game = _window.Game;
        _backend = _window.Backend;
        _dir = window.ShotsDir;
    }

    public void Dispose() => _window.Dispose();

    [Fact]
    public void BestRun_CompletionGhostAndTiles_AreDrawn()
    {
        _prefs.SetInt(Kerbside.Game.Traffic.TrafficDirector.PrefsKey, 0);
        Start(mode: 0);
        BestRunDriving.DriveLevel1(_game);
        _game.DismissAd();
        _game.RunFor(1f);
        Assert.NotNull(_game.Find("CompleteNewBest"));
        Shot("complete-new-best");

        foreach (var (mode, name) in new[] { (0, "ghost-day"), (1, "ghost-night") })
        {
            Start(mode);
            _game.ClickThroughAds("ObjectiveOkButton");
            // The ghost sets off at once; the player a second later, so it shows ahead of the car.
            _game.RunFor(1f);
            _game.Input.SetAxis("Vertical", 1f);
            _game.RunFor(1.6f);
            _game.Input.SetAxis("Vertical", 0f);
            Assert.NotNull(_game.Find("GhostCar"));
            Shot(name);
        }

        // The settings, where the ghost is turned off and on.
        _game.ClickThroughAds("PauseButton");
        _game.ClickThroughAds("PauseSettingsButton");
        _game.Step(10);
        Shot("settings-ghost");

        // A free-roam job's result, the car put in each checkpoint in turn (the shortcut of the name).
        _prefs.SetInt("SelectedCareer", 0);
        _prefs.SetInt("SelectedMode", 0);
        _game.LoadScene("Gameplay");
        _game.Step(20);
        if (_game.Find("RateUsScreen")?.ActiveSelf == true) _game.ClickThroughAds("RateUsNo");
        Kerbside.Game.Tests.Gameplay.RealGameplay.PutCarAt(_game, _game.Find("CheckpointJob")!.Transform.Position);
        _game.ClickThroughAds("AcceptButton", 5f);
        _game.RunFor(2f);
        Kerbside.Game.Tests.Gameplay.RealGameplay.PassCheckpoints(_game);
        _game.RunFor(1.2f);
        Assert.NotNull(_game.Find("JobResult"));
        Shot("job-result-placed");

        _prefs.SetInt("UnlockedLevels", 3);
        _game.LoadScene("LevelSelection");
        _game.RunFor(2f);
        Shot("level-selection-stars");
    }

    private void Start(int mode)
    {
        _prefs.SetInt("SelectedCareer", 1);
        _prefs.SetInt("SelectedMode", mode);
        _prefs.SetInt("SelectedLevel", 0);
        _prefs.SetInt("SelectedVehicle", 0);
        _game.LoadScene("Gameplay");
        _game.Step(20);
        if (_game.Find("RateUsScreen")?.ActiveSelf == true) _game.ClickThroughAds("RateUsNo");
    }

    private void Shot(string name)
    {
        string path = Path.Combine(_dir, $"best-{name}.png");
        WindowedGame.SaveShot(_game, _backend, path);
    }
}
