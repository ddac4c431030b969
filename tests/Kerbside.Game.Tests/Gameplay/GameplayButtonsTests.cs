/*
 * Clicks the gameplay scene's buttons by name and checks the outcome in stored prefs, opened store
 * pages and the active scene. Every test makes its own GameplayFixture and loads the scene through
 * FreeRoam or Career before it clicks. Prefs belong to the fixture's host and outlast a reload, so
 * entries can be counted across loads, while the scene handles are refilled by each load. A scene
 * change is asserted after a Step.
 */
using Kerbside.Engine.Input;

namespace Kerbside.Game.Tests.Gameplay;

public class GameplayButtonsTests
{
    [Fact]
    public void RateUs_ShowsOnEveryThirdEntry_UntilYes()
    {
        using var f = new GameplayFixture();
        var counts = new List<int>();
        var shown = new List<bool>();
        // The stored count goes 1, 2 and then back to 0 on the third load, the one that shows the
        // prompt.
        for (int i = 0; i < 3; i++)
        {
            f.FreeRoam();
            counts.Add(f.Host.Prefs.GetInt("RateUsCount", -1));
            shown.Add(f.RateUs.ActiveSelf);
        }
        Assert.Equal(new[] { 1, 2, 0 }, counts);
        Assert.Equal(new[] { false, false, true }, shown);

        f.Host.Click("RateUsYes");
        Assert.False(f.RateUs.ActiveSelf);
        // Yes stores 10, past the point where the prompt shows, so four more loads only count on
        // to 14.
        Assert.Equal(10, f.Host.Prefs.GetInt("RateUsCount", 0));
        Assert.Equal("https://store.kerbside.example/store/apps/details?id=com.kerbside.citydriving", f.Rt.App.OpenedUrls.Last());

        for (int i = 0; i < 4; i++)
        {
            f.FreeRoam();
            Assert.False(f.RateUs.ActiveSelf);
        }
        Assert.Equal(14, f.Host.Prefs.GetInt("RateUsCount", 0));
    }

    [Fact]
    public void RateUsNo_HidesAndRestartsTheCycle()
    {
        using var f = new GameplayFixture();
        // Starting from 2 makes the next load the third entry, so the prompt is up when No is
        // clicked.
        f.Host.Prefs.SetInt("RateUsCount", 2);
        f.FreeRoam();
        f.Host.Click("RateUsNo");
        Assert.False(f.RateUs.ActiveSelf);
        Assert.Equal(0, f.Host.Prefs.GetInt("RateUsCount", -1));
    }

    [Theory]
    [InlineData("LunevarButton", "com.kerbside.lunevar")]
    [InlineData("OstrekButton", "com.kerbside.ostrek")]
    [InlineData("PimbrelButton", "com.kerbside.pimbrel")]
    [InlineData("QuandleButton", "com.kerbside.quandle")]
    [InlineData("FerrowinButton", "com.kerbside.ferrowin")]
    public void CrossPromotion_OpensTheSiblingsStorePage(string button, string id)
    {
        using var f = new GameplayFixture().FreeRoam();
        f.Host.Click(button);
        Assert.Equal($"https://store.kerbside.example/store/apps/details?id={id}", Assert.Single(f.Rt.App.OpenedUrls));
    }

    [Fact]
    public void Next_RaisesTheLevel_AndPastTheLastLevelGoesToLevelSelection()
    {
        // The fixture's levels run from 0 to 4, so the first Next still has a level to go to and
        // the second does not.
        using var f = new GameplayFixture().Career(level: 3);
        f.Gp.gameCompleted();
        f.Host.Click("NextButton");
        f.Host.Step(1);
        Assert.Equal(4, f.Host.Prefs.GetInt("SelectedLevel", 0));
        Assert.Equal("Gameplay", f.Host.ActiveSceneName);
        Assert.Equal(4, f.Gp.levelNo);

        f.Gp.gameCompleted();
        f.Host.Click("NextButton");
        f.Host.Step(1);
        Assert.Equal("LevelSelection", f.Host.ActiveSceneName);
        // Leaving for level selection must not store a level 5 that does not exist.
        Assert.Equal(4, f.Host.Prefs.GetInt("SelectedLevel", 0));
    }

    [Fact]
    public void RestartAndHome_ResetTimeScaleAndLoad()
    {
        using var f = new GameplayFixture().FreeRoam();
        // A scale other than 1 shows that the restart sets it, not that it was untouched.
        f.Host.Time.TimeScale = 0.2f;
        f.Host.Click("PauseButton");
        f.Host.Click("RestartButton");
        f.Host.Step(1);
        Assert.Equal(1f, f.Host.Time.TimeScale);
        Assert.Equal("Gameplay", f.Host.ActiveSceneName);
        f.Host.Click("PauseButton");
        f.Host.Click("HomeButton");
        f.Host.Step(1);
        Assert.Equal("MainMenu", f.Host.ActiveSceneName);
    }

    [Fact]
    public void BackKey_TogglesTheExitDialogue_AndItsButtonsWork()
    {
        using var f = new GameplayFixture().FreeRoam();
        f.Host.Input.PressKey(Key.Escape);
        f.Host.Step(1);
        Assert.True(f.ExitDialogue.ActiveSelf);
        f.Host.Step(1);
        f.Host.Input.PressKey(Key.Escape);
        f.Host.Step(1);
        Assert.False(f.ExitDialogue.ActiveSelf);

        f.Host.Step(1);
        f.Host.Input.PressKey(Key.Escape);
        f.Host.Step(2);
        f.Host.Click("ExitNo");
        Assert.False(f.ExitDialogue.ActiveSelf);
        f.Host.Input.PressKey(Key.Escape);
        f.Host.Step(2);
        f.Host.Click("ExitYes");
        f.Host.Step(1);
        Assert.Equal("MainMenu", f.Host.ActiveSceneName);
    }
}
