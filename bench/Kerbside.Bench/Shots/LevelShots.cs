namespace Kerbside.Bench.Shots;

/// <summary>
/// Level selection from a fresh store (one level open, nothing to watch yet), and as a player five levels on sees
/// it: the won levels' stars and best times, one picked, with its best run and the last drive to watch.
/// </summary>
public sealed class LevelShots : IShotScript
{
    public string Name => "levels";

    public bool KeepsFiles => true;

    // Best time (timer units, 60 a second) and stars of the five won levels.
    private static readonly (int Best, int Stars)[] Won = { (2280, 3), (4500, 2), (1980, 3), (5400, 2), (1800, 2) };

    public void Run(ShotSession s)
    {
        var game = s.Game;
        game.Runtime.Ads.FillRate = 1;
        s.Start("LevelSelection", frames: 60);
        game.DismissAd();
        game.Step(20);
        s.Save("levels-fresh");

        game.Prefs.SetInt("UnlockedLevels", Won.Length + 1);
        for (int i = 0; i < Won.Length; i++)
        {
            game.Prefs.SetInt($"Best.L{i + 1}", Won[i].Best);
            game.Prefs.SetInt($"Stars.L{i + 1}", Won[i].Stars);
        }
        // A few seconds of level 3, left for the level choice: the last drive. It stands in for the level's best
        // run too, as a finish would keep it.
        game.Prefs.SetInt("SelectedCareer", 1);
        game.Prefs.SetInt("SelectedLevel", 2);
        game.LoadScene("Gameplay");
        game.Step(2);
        game.ClickThroughAds("ObjectiveOkButton");
        game.Input.SetAxis("Vertical", 1f);
        game.RunFor(3f);
        game.Input.SetAxis("Vertical", 0f);
        game.LoadScene("LevelSelection");
        var store = Kerbside.Game.Replays.ReplayDirector.For(game.Runtime).Store;
        File.Copy(store.LastPath!, store.BestPath("L3")!, overwrite: true);

        game.LoadScene("LevelSelection");
        game.Step(60);
        game.DismissAd();
        game.ClickThroughAds("Level3");
        game.Step(10);
        s.Save("levels-unlocked");
    }
}
