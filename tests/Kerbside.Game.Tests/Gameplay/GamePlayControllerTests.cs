/*
 * Tests the gameplay controller on a built fixture instead of the real scene: what it keeps, hides
 * and places at the start, how it treats bad stored values, and what completing a level pays and
 * unlocks. Preferences are stored first, then Career or FreeRoam starts the controller, and the
 * test reads the fixture's objects and the store. Completion tests call gameCompleted directly,
 * without driving.
 */
using System.Numerics;
using Kerbside.Engine.Logging;

namespace Kerbside.Game.Tests.Gameplay;

public class GamePlayControllerTests
{
    [Fact]
    public void CareerStart_TimedCheckpointLevel_KeepsOnlyItsLevelAndWaitsForTheObjective()
    {
        using var f = new GameplayFixture().Career(level: 2, vehicle: 1);
        f.Host.Step(1);

        Assert.True(f.CareerRoot.ActiveSelf);
        Assert.True(f.FreeRoot.IsDestroyed);
        // Just the chosen level's root survives; the other four are destroyed, not merely hidden.
        for (int i = 0; i < 5; i++) Assert.Equal(i != 2, f.LevelRoots[i].IsDestroyed);
        Assert.True(f.Cars[0].IsDestroyed);
        Assert.Same(f.Cars[1], f.Gp.selectedCar);
        GameplayFixture.AssertNear(new Vector3(200, 0, 5), f.Cars[1].Transform.Position);
        Assert.True(f.ObjectiveScreen.ActiveSelf);
        Assert.Equal("Objective 2", f.ObjectiveText.Text);
        Assert.True(f.TimeSlot.ActiveSelf);
        Assert.True(f.CheckpointSlot.ActiveSelf);
        Assert.Equal("0 / 5", f.CheckpointsText.Text);
        Assert.Equal("0.0", f.SpeedText.Text);

        // Three seconds pass with the objective still open, and the clock must not move until OK
        // is clicked.
        f.Host.RunFor(3);
        Assert.Equal("02:30", f.TimerText.Text);
        // The clock holds 60 units a second: 9000 / 60 is 150 seconds, shown as 02:30.
        Assert.Equal(9000f, f.Timer.CurrentTime);

        f.Host.Click("ObjectiveOkButton");
        f.Host.RunFor(1.05f);
        Assert.False(f.ObjectiveScreen.ActiveSelf);
        Assert.Equal("02:29", f.TimerText.Text);
    }

    [Fact]
    public void CareerStart_UntimedLevel_HidesTimerPanel_AndOkNeverBringsTimeUp()
    {
        using var f = new GameplayFixture().Career(level: 4);
        Assert.False(f.TimeSlot.ActiveSelf);
        Assert.False(f.CheckpointSlot.ActiveSelf);
        Assert.Equal("Objective 4", f.ObjectiveText.Text);

        f.Host.Click("ObjectiveOkButton");
        // An untimed level must not treat its unused clock as one that has run out, so the time-up
        // screen stays away after OK.
        f.Host.RunFor(2);
        Assert.False(f.TimeUpScreen.ActiveSelf);
        Assert.False(f.Timer.isRunning);
    }

    [Fact]
    public void FreeRoam_Start_HidesPanelsAndArrow_PlacesCar_DropsCareer()
    {
        using var f = new GameplayFixture().FreeRoam(vehicle: 0);
        f.Host.Step(1);
        Assert.True(f.CareerRoot.IsDestroyed);
        Assert.True(f.Gp.isFreeMode);
        Assert.False(f.ObjectiveScreen.ActiveSelf);
        Assert.False(f.TimeSlot.ActiveSelf);
        Assert.False(f.CheckpointSlot.ActiveSelf);
        // The controller keeps its reference to the arrow even though free roam starts with the
        // arrow hidden.
        Assert.Same(f.Arrow, f.Gp.arrow);
        Assert.False(f.Arrow.ActiveSelf);
        GameplayFixture.AssertNear(new Vector3(10, 0, 20), f.Player.Transform.Position);
    }

    [Theory]
    [InlineData(0, 13f)]
    [InlineData(1, 20f)]
    [InlineData(7, 20f)]
    public void SkyHour_FollowsStoredMode(int mode, float hour)
    {
        using var f = new GameplayFixture();
        // The mode has to be stored before FreeRoam starts the controller. Mode 7 shows that a
        // value other than 0 and 1 gets the same hour as 1.
        f.Host.Prefs.SetInt("SelectedMode", mode);
        f.FreeRoam();
        Assert.Equal(hour, f.Gp.skyManager!.Hour);
    }

    [Theory]
    [InlineData(99, 0)]
    [InlineData(-1, 0)]
    public void OutOfRangeStoredIndices_FallBackToFirstCarAndLevel_WithAnErrorLine(int stored, int expected)
    {
        // One bad value serves as both level and vehicle index, once too high and once negative.
        // Each must fall back to 0 by itself and log its own error.
        using var f = new GameplayFixture().Career(level: stored, vehicle: stored);
        Assert.Same(f.Cars[expected], f.Gp.selectedCar);
        Assert.Equal(expected, f.Gp.levelNo);
        Assert.False(f.LevelRoots[0].IsDestroyed);
        Assert.Equal("Objective 0", f.ObjectiveText.Text);
        var errors = f.Host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Contains(errors, e => e.Contains("vehicle"));
        Assert.Contains(errors, e => e.Contains("level"));
    }

    /// <summary>
    /// A win opens one more level only when level + 1 equals the stored count, with a count of 0
    /// taken as 1. Level 4 with 5 open gives 6, while level 1 with 5 open is a replay and leaves 5.
    /// The 500 coins are paid either way.
    /// </summary>
    [Theory]
    [InlineData(4, 5, 6)]
    [InlineData(1, 5, 5)]
    [InlineData(2, 3, 4)]
    [InlineData(0, 3, 3)]
    [InlineData(0, 0, 2)] // a store that has never shown the level choice has level 1 open all the same
    public void GameCompleted_PaysAndUnlocksOnlyFromTheHighestUnlockedLevel(int level, int unlocked, int expectedUnlocked)
    {
        using var f = new GameplayFixture();
        f.Host.Prefs.SetInt("UnlockedLevels", unlocked);
        f.Host.Prefs.SetInt("TotalCoins", 100);
        f.Career(level);
        f.Gp.gameCompleted();
        Assert.Equal(expectedUnlocked, f.Host.Prefs.GetInt("UnlockedLevels", 0));
        Assert.Equal(600, f.Coins);
        Assert.True(f.CompleteScreen.ActiveSelf);
        Assert.Equal("600", f.CoinsText.Text);
    }

    [Fact]
    public void GameCompleted_Twice_PaysOnce()
    {
        using var f = new GameplayFixture();
        f.Host.Prefs.SetInt("UnlockedLevels", 1);
        f.Career(0);
        f.Gp.gameCompleted();
        f.Gp.gameCompleted();
        // The coins tell one payment from two: a second one would make 1000.
        Assert.Equal(500, f.Coins);
        Assert.Equal(2, f.Host.Prefs.GetInt("UnlockedLevels", 0));
    }

    [Fact]
    public void CoinBalance_SaturatesInsteadOfWrapping()
    {
        using var f = new GameplayFixture();
        // The balance is 100 short of the int limit and the reward is 500, so a plain addition
        // would wrap to a negative number; the balance must stop at the limit.
        f.Host.Prefs.SetInt("TotalCoins", int.MaxValue - 100);
        f.Career(0);
        f.Gp.gameCompleted();
        Assert.Equal(int.MaxValue, f.Coins);
    }
}
