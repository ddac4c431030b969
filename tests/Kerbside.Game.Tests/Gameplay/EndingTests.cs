/*
 * Plays career levels in the real gameplay scene and ends each visit in one or two ways, to show
 * that the first ending stands. A test starts a level with the helpers of RealGameplay, drives the
 * checkpoint chain, a hazard, the clock or the parking bay to an ending, then reads the screens
 * and the stored coins and levels. Preferences a test depends on go in through the before
 * callback, ahead of the level's start.
 */
using Kerbside.Game.Missions;
using static Kerbside.Game.Tests.Gameplay.RealGameplay;
using Timer = Kerbside.Game.Core.Timer;

namespace Kerbside.Game.Tests.Gameplay;

/// <summary>One visit has one ending: the first of completed, failed and time-up wins; the others change nothing.</summary>
public class EndingTests
{
    private static int Coins(KerbsideGame g) => g.Prefs.GetInt("TotalCoins", 0);
    /// <summary>
    /// Inactive checkpoints count too, so Chain(g) - 1 leaves just the last one to pass.
    /// </summary>
    private static int Chain(KerbsideGame g) => g.Runtime.FindComponents<CheckPointScript>(includeInactive: true).Count;

    private static void Hazard(KerbsideGame g) =>
        PutCarAt(g, g.Runtime.FindComponents<LevelfailonCollision>().First().Transform.Position, frames: 10);

    [Fact]
    public void LastCheckpointWithUnder08sLeft_WinsTheLevel_NoTimeUp_ClockSetNearZero_Direct()
    {
        // Level indices start at 0, so with two levels open level 1 is the highest; winning it
        // must raise the stored count to 3.
        using var g = Career(level: 1, before: s => s.Prefs.SetInt("UnlockedLevels", 2));
        PassCheckpoints(g, Chain(g) - 1);
        Timer.Instance!.CurrentTime = 30f;            // half a second left
        PassCheckpoints(g);
        // Four seconds outlast the half second on the clock, so a clock still able to end the
        // visit after the win would show up here.
        g.RunFor(4f);
        Assert.False(Shown(g, "TimeUpScreen"));
        Assert.True(Shown(g, "CompleteScreen"));
        Assert.Equal(2500, Coins(g));
        Assert.Equal(3, g.Prefs.GetInt("UnlockedLevels", 0));
        Assert.Equal("+2,500 Coins", g.Find("CompleteReward")!.GetComponent<Engine.UI.TextLabel>()!.Text);
    }

    [Fact]
    public void HazardAfterCompletion_ChangesNothingOnScreenOrInTheStore()
    {
        using var g = Career(level: 6);
        PassCheckpoints(g);
        Assert.True(g.RunUntil(() => Shown(g, "CompleteScreen"), 4f));
        int coins = Coins(g), unlocked = g.Prefs.GetInt("UnlockedLevels", 0);
        Hazard(g);
        g.RunFor(1f);
        Assert.False(Shown(g, "FailScreen"));
        Assert.True(Shown(g, "CompleteScreen"));
        Assert.Equal(coins, Coins(g));
        Assert.Equal(unlocked, g.Prefs.GetInt("UnlockedLevels", 0));
    }

    [Theory]
    [InlineData(1, "TimeUpScreen")]
    [InlineData(6, "FailScreen")]
    public void ALostVisit_ThenTheLastCheckpoint_PaysAndUnlocksNothing_ClockSetDirect(int level, string lost)
    {
        // The level played is the highest one open, so a win wrongly accepted would show: level 6
        // stores 7 and would go to 8.
        using var g = Career(level, before: s => s.Prefs.SetInt("UnlockedLevels", level + 1));
        PassCheckpoints(g, Chain(g) - 1);
        if (lost == "TimeUpScreen") { Timer.Instance!.CurrentTime = 10f; g.RunFor(0.5f); }   // the clock run down by hand
        else Hazard(g);
        Assert.True(Shown(g, lost));
        PassCheckpoints(g);
        g.RunFor(4f);
        Assert.False(Shown(g, "CompleteScreen"));
        Assert.True(Shown(g, lost));
        Assert.Equal(0, Coins(g));
        Assert.Equal(level + 1, g.Prefs.GetInt("UnlockedLevels", 0));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void Completion_PlaysTheMissionCompleteJingle_HonouringSound(int sound, int jingles)
    {
        // Sound is stored once Splash has loaded and before the level starts, so the jingle count
        // depends on the stored value alone.
        using var g = Career(level: 0, before: s => { s.LoadScene("Splash"); s.Prefs.SetInt("Sound", sound); });
        var smc = Sound.SoundAndMusicController.Instance!;
        PassCheckpoints(g);
        Assert.True(g.RunUntil(() => Shown(g, "CompleteScreen"), 4f));
        Assert.Equal(jingles, smc.missionCompleted!.OneShotCount);
    }

    [Fact]
    public void ParkingLevel_CompletionScreenShowsThe500Paid()
    {
        using var g = Career(level: 2);
        var bay = g.Find("ParkingBay")!;
        Car(g).Transform.Position = bay.Transform.Position;
        // Parking gets 16 seconds where the checkpoint levels get 4, since reaching the bay does
        // not finish the level at once.
        Assert.True(g.RunUntil(() => Shown(g, "CompleteScreen"), 16f));
        Assert.Equal(500, Coins(g));
        Assert.Equal("+500 Coins", g.Find("CompleteReward")!.GetComponent<Engine.UI.TextLabel>()!.Text);
    }
}
