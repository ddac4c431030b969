namespace Kerbside.Bench.Shots;

/// <summary>Level selection from a fresh store (one level open) and with several levels unlocked and one picked.</summary>
public sealed class LevelShots : IShotScript
{
    public string Name => "levels";

    public void Run(ShotSession s)
    {
        var game = s.Game;
        game.Runtime.Ads.FillRate = 1;
        s.Start("LevelSelection", frames: 60);
        game.DismissAd();
        game.Step(20);
        s.Save("levels-fresh");

        game.Prefs.SetInt("UnlockedLevels", 6);
        game.Runtime.Scenes.Load("LevelSelection");
        game.Step(60);
        game.DismissAd();
        game.ClickThroughAds("Level4");
        game.Step(10);
        s.Save("levels-unlocked");
    }
}
