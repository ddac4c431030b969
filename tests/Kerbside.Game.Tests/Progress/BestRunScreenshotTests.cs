using Kerbside.Engine.Raylib;
using Kerbside.Engine.Storage;

namespace Kerbside.Game.Tests.Progress;

/// <summary>
/// The real window photographs what a best run leaves: level 1 driven to its completion screen (stars, "New
/// best!"), the ghost of that run ahead of the car by day and by night, a job's result and its ghost when it is
/// taken again, and the level tiles with their stars. The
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
            // The ghost sets off at once; the player a second later, so it shows ahead of the car. Pulling away from
            // the car it started on, it fades in.
            if (mode == 0)
            {
                var ghost = _game.Runtime.FindComponents<Kerbside.Game.Progress.GhostCar>().Single();
                Assert.True(_game.RunUntil(() => ghost.Fade > 0.35f, 2.5f), "the ghost never showed as it pulled away");
                Shot("ghost-pulling-away");
            }
            else _game.RunFor(0.8f);
            _game.RunFor(0.2f);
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

        // A free-roam job's result: driven up its first street, then the car put in each checkpoint in turn (the
        // shortcut of the name).
        _prefs.SetInt("SelectedCareer", 0);
        _prefs.SetInt("SelectedMode", 0);
        _game.LoadScene("Gameplay");
        _game.Step(20);
        if (_game.Find("RateUsScreen")?.ActiveSelf == true) _game.ClickThroughAds("RateUsNo");
        TakeCheckpointJobPlaced();
        _game.Input.SetAxis("Vertical", 1f);
        _game.RunFor(5f);
        _game.Input.SetAxis("Vertical", 0f);
        Kerbside.Game.Tests.Gameplay.RealGameplay.PassCheckpoints(_game);
        _game.RunFor(1.2f);
        Assert.NotNull(_game.Find("JobResult"));
        Shot("job-result-placed");

        // The job taken again: the best run's ghost sets off up the street, the player a second later.
        Assert.True(_game.RunUntil(() => _game.Find("PauseScreen") != null, 5f));
        _game.ClickThroughAds("ResumeButton");
        TakeCheckpointJobPlaced();
        _game.RunFor(1f);
        _game.Input.SetAxis("Vertical", 1f);
        _game.RunFor(1.3f);
        _game.Input.SetAxis("Vertical", 0f);
        Assert.NotNull(_game.Find("GhostCar"));
        Shot("ghost-job");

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

    private void TakeCheckpointJobPlaced()
    {
        Kerbside.Game.Tests.Gameplay.RealGameplay.PutCarAt(_game, _game.Find("CheckpointJob")!.Transform.Position);
        _game.ClickThroughAds("AcceptButton", 5f);
    }

    private void Shot(string name)
    {
        string path = Path.Combine(_dir, $"best-{name}.png");
        WindowedGame.SaveShot(_game, _backend, path);
    }
}
