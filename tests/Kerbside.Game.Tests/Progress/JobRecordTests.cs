/*
 * Plays the free-roam checkpoint job twice in one game and checks what the preferences keep of it.
 * The first run has to store a best time and three stars. The second waits longer, so it must show
 * no new best and leave the stored time alone; it depends on the first run's record.
 */
using Kerbside.Engine.UI;
using Kerbside.Game.Tests.Gameplay;

namespace Kerbside.Game.Tests.Progress;

public class JobRecordTests
{
    private static void RunCheckpointJobPlaced(KerbsideGame g, float dawdleSeconds)
    {
        RealGameplay.PutCarAt(g, g.Find("CheckpointJob")!.Transform.Position);
        g.ClickThroughAds("AcceptButton", 5f);
        g.RunFor(dawdleSeconds);
        RealGameplay.PassCheckpoints(g);
        Assert.True(g.RunUntil(() => g.Find("JobResult") != null, 3f), "no result after the last checkpoint");
    }

    [Fact]
    public void CheckpointJob_CarPlacedInEachCheckpoint_ResultShowsNewBestOnlyWhenFaster()
    {
        using var g = RealGameplay.Load(career: 0);
        RunCheckpointJobPlaced(g, dawdleSeconds: 2f);
        Assert.NotNull(g.Find("JobNewBest"));
        int best = g.Prefs.GetInt("Best.J2", 0);
        // The game clock counts about 60 units a second, so the 2 s wait alone gives the lower
        // bound of 120; 600 is 10 s.
        Assert.InRange(best, 2 * 60, 10 * 60);
        Assert.Equal(3, g.Prefs.GetInt("Stars.J2", 0));
        Assert.Equal("Time " + Kerbside.Game.Progress.BestTimes.Format(best), g.Find("JobTimeText")!.GetComponent<TextLabel>()!.Text);

        // The job ends on the pause screen; back to the city and the same job again, slower.
        Assert.True(g.RunUntil(() => g.Find("PauseScreen") != null, 5f));
        g.ClickThroughAds("ResumeButton");
        // Waiting 4 s instead of 2 adds about 120 units, so this run cannot beat the stored best.
        RunCheckpointJobPlaced(g, dawdleSeconds: 4f);
        Assert.Null(g.Find("JobNewBest"));
        Assert.Equal(best, g.Prefs.GetInt("Best.J2", 0));
        Assert.Contains("Best " + Kerbside.Game.Progress.BestTimes.Format(best), g.Find("JobTimeText")!.GetComponent<TextLabel>()!.Text);
    }
}
