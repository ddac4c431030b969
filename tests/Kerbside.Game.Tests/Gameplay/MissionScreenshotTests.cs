using System.Numerics;
using Kerbside.Engine.Storage;

namespace Kerbside.Game.Tests.Gameplay;

/// <summary>
/// The real window photographs what the mission paths show: the pause screen holding a car driven at full throttle
/// (before and after 3 s), the parking cut-scene, the chase intro, and the free city given back after a job. Pictures go to the
/// folder in KERBSIDE_SHOTS, else to a temporary folder.
/// </summary>
[Trait("Category", "Slow")]
[Collection(GameWindowTests.Name)]
public class MissionScreenshotTests
{
    private readonly GameWindow _window;

    public MissionScreenshotTests(GameWindow window) { _window = window; }

    [Fact]
    public void PauseHold_ParkingCutScene_AndAJobEnd_AreDrawn()
    {
        string dir = _window.ShotsDir;
        var prefs = new MemoryPreferences();
        using var open = _window.Open(prefs);
        var (game, backend) = (open.Game, open.Backend);

        void Shot(string name)
        {
            string path = Path.Combine(dir, $"mission-{name}.png");
            File.Delete(path);
            backend.PendingScreenshot = path;
            game.Step(1);
            Assert.True(File.Exists(path) && new FileInfo(path).Length > 20_000, $"no picture at {path}");
        }

        void Start(int career, int level = 0)
        {
            prefs.SetInt("SelectedCareer", career);
            prefs.SetInt("SelectedLevel", level);
            prefs.SetInt("RateUsCount", 5);
            game.Time.TimeScale = 1f;              // a direct load skips the buttons that leave slow motion
            game.LoadScene("Gameplay");
            game.Step(10);
            if (career != 0) game.ClickThroughAds("ObjectiveOkButton");
        }

        var car = () => game.FindWithTag("Player")!;

        // Full throttle, then pause: the car stands where the pause caught it.
        Start(career: 1, level: 1);
        game.Input.SetAxis("Vertical", 1f);
        game.RunFor(3f);
        game.ClickThroughAds("PauseButton");
        game.DismissAd();
        var held = car().Transform.Position;
        Shot("pause-held-0s");
        game.RunFor(3f);
        Shot("pause-held-3s");
        Assert.True(Vector3.Distance(held, car().Transform.Position) < 0.01f);
        game.Input.SetAxis("Vertical", 0f);
        game.ClickThroughAds("ResumeButton");

        // The parking level: parked in the bay, the cut-scene camera takes over.
        Start(career: 1, level: 2);
        var bay = game.Find("ParkingBay")!;
        car().Transform.Position = bay.Transform.Position;
        Assert.True(game.RunUntil(() => game.Find("ParkedView") != null, 7f));
        game.RunFor(1f);
        Shot("parking-cutscene");

        // The chase intro's slow-motion camera.
        Start(career: 1, level: 4);
        Assert.True(game.RunUntil(() => game.Find("ChaseIntroCamera") != null, 3f));
        game.RunFor(2f);
        Shot("chase-intro");

        // Free roam: a job offered, lost to a hazard, then a checkpoint job won and the city given back.
        Start(career: 0);
        RealGameplay.PutCarAt(game, game.Find("TimedCheckpointJob")!.Transform.Position);
        Shot("job-offer");
        game.ClickThroughAds("AcceptButton");
        game.RunFor(1.1f);
        RealGameplay.PutCarAt(game, game.Runtime.FindComponents<Missions.LevelfailonCollision>().First().Transform.Position, frames: 10);
        game.RunFor(0.5f);
        Shot("job-failed");
        game.RunFor(3f);
        RealGameplay.PutCarAt(game, game.Find("CheckpointJob")!.Transform.Position);
        game.ClickThroughAds("AcceptButton");
        game.RunFor(1.1f);
        RealGameplay.PassCheckpoints(game);
        game.RunFor(3.5f);
        game.DismissAd();
        game.ClickThroughAds("ResumeButton");
        game.RunFor(1f);
        Shot("freeroam-job-end");
    }
}
