/*
 * Drives career level 1 twice in one headless game and follows what a best run leaves behind: the
 * completion screen's badge, time and stars, the stored record, the ghost on the replay and the
 * level's tile. The steps build on each other, since the first drive stores the time and stars
 * that the later checks compare with, so their order matters. BestRunDriving does the clicking and
 * steering; the helpers here only read the screen.
 */
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;
using Kerbside.Game.Progress;

namespace Kerbside.Game.Tests.Progress;

[Trait("Category", "Slow")]
public class BestRunTests
{
    private static bool Shown(KerbsideGame g, string name) => g.Find(name) != null;
    private static string Text(KerbsideGame g, string name) => g.Find(name)!.GetComponent<TextLabel>()!.Text;
    /// <summary>
    /// A lit star is told from an unlit one by its colour alone, so this counts the images under
    /// the row whose colour is exactly LitColor.
    /// </summary>
    private static int LitStars(SceneObject row) =>
        row.GetComponentsInChildren<ImageWidget>().Count(i => i.Color.Equals(StarRow.LitColor));

    [Fact]
    public void Level1DrivenTwice_NewBestOnlyTheFirstTime_GhostDrivesTheBest_TileShowsStars()
    {
        using var g = KerbsideGame.CreateHeadless();
        g.Prefs.SetInt(Kerbside.Game.Traffic.TrafficDirector.PrefsKey, 0);
        g.LoadScene("Splash");
        Assert.True(Kerbside.Bots.BotKit.WaitForScene(g, "MainMenu", 20));

        BestRunDriving.OpenLevel1FromMainMenu(g);
        Assert.Null(g.Find("GhostCar"));                      // no best run yet, so no ghost
        BestRunDriving.DriveLevel1(g);
        Assert.True(Shown(g, "CompleteNewBest"), "the first finish is a new best");
        // Kept in locals because the replay and the tile must still show these same values later.
        int best = g.Prefs.GetInt("Best.L1", 0);
        int stars = g.Prefs.GetInt("Stars.L1", 0);
        // That is 900 to 5400 units, or 15 to 90 s. A time stored in seconds by mistake would fall
        // below the range.
        Assert.InRange(best, 60 * 15, 60 * 90);               // timer units: 60 a second
        Assert.InRange(stars, 1, 3);
        Assert.Equal(stars, LitStars(g.Find("CompleteStars")!));
        Assert.Equal("Time " + BestTimes.Format(best), Text(g, "CompleteTime"));

        // Replay: the ghost of the first run drives alongside, a model only, and does not wait for the player.
        BestRunDriving.ClickThroughAds(g, "CompleteRestartButton");
        Assert.True(Kerbside.Bots.BotKit.WaitForScene(g, "Gameplay", 30));
        // Dismissed here and not by DriveLevel1, because the ghost is checked before the drive
        // begins; the later call therefore passes dismissObjective: false.
        BestRunDriving.ClickThroughAds(g, "ObjectiveOkButton");
        var ghost = g.Find("GhostCar")!;
        Assert.NotNull(ghost);
        // Inactive children are searched too, so a collider that is merely switched off would also
        // fail the test.
        Assert.Empty(ghost.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(ghost.GetComponentsInChildren<RigidBody>(includeInactive: true));
        var startPos = ghost.Transform.Position;
        var car = g.FindWithTag("Player")!;
        var carStart = car.Transform.Position;
        // The first drive released its controls and nothing sets them here, so in these 3 s only
        // the ghost may move.
        g.RunFor(3f);
        Assert.True(System.Numerics.Vector3.Distance(ghost.Transform.Position, startPos) > 10, "the ghost drives off");
        Assert.True(System.Numerics.Vector3.Distance(car.Transform.Position, carStart) < 1, "the player's car waits");

        // This run, 3 s slower for the wait, keeps the old best and so does not say "New best!".
        BestRunDriving.DriveLevel1(g, dismissObjective: false);
        Assert.False(Shown(g, "CompleteNewBest"), "a slower finish is not a new best");
        // The slower finish must leave the stored time alone, not just hide the badge.
        Assert.Equal(best, g.Prefs.GetInt("Best.L1", 0));
        Assert.Contains("Best " + BestTimes.Format(best), Text(g, "CompleteTime"));

        // The level's tile, reached through the menus, shows the stars and the best time.
        BestRunDriving.ClickThroughAds(g, "CompleteHomeButton");
        Assert.True(Kerbside.Bots.BotKit.WaitForScene(g, "MainMenu", 30));
        foreach (var step in new[] { "PlayButton", "CareerButton" }) BestRunDriving.ClickThroughAds(g, step);
        Assert.True(Kerbside.Bots.BotKit.WaitForScene(g, "LevelSelection", 20));
        var tile = g.Find("Level1")!;
        Assert.Equal(stars, LitStars(tile.FindChild("Stars")!));
        Assert.Equal("Best " + BestTimes.Format(best), tile.FindChild("BestTime")!.GetComponent<TextLabel>()!.Text);
        // Finishing level 1 opens level 2, whose row of stars is then visible but has none lit, as
        // it has not been finished yet.
        Assert.True(g.Find("Level2")!.FindChild("Stars")!.ActiveInHierarchy, "level 2 is open after level 1");
        Assert.Equal(0, LitStars(g.Find("Level2")!.FindChild("Stars")!));
    }
}
