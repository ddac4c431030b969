/*
 * Walks the main menu and the scenes next to it: splash, exit dialogue, outside pages, music and
 * the test-drive lot. Menu starts at the splash and reaches the menu through the LoadingManager,
 * so these tests run with the loading screen and sound controller in place. From there they click
 * or press keys, step frames and read the scene name, the preferences, the opened addresses and
 * the music's play time.
 */
using Kerbside.Engine.Input;
using Kerbside.Game.Menus;
using Kerbside.Game.Sound;

namespace Kerbside.Game.Tests.Menus;

public class MainMenuTests
{
    /// <summary>
    /// Goes by way of the loading screen rather than loading the scene directly, so the scene
    /// changes only after some frames and has to be waited for. The caller disposes the game.
    /// </summary>
    private static KerbsideGame Menu()
    {
        var game = MenuTestKit.StartAtSplash();
        LoadingManager.Instance!.LoadScene("MainMenu");
        MenuTestKit.WaitFor(game, "MainMenu");
        game.Step(2);
        return game;
    }

    [Fact]
    public void Splash_AsksForTheMenuAfterItsTitleTime()
    {
        using var game = MenuTestKit.StartAtSplash();
        // Stops a tenth of a second short of the title time, so leaving early fails here and
        // leaving late fails the half-second wait below.
        game.RunFor(Kerbside.Game.Scenes.SplashScene.VideoTime - 0.1f);
        Assert.Equal("Splash", game.ActiveSceneName);
        Assert.False(LoadingManager.Instance!.loadingScreen!.ActiveSelf);
        MenuTestKit.WaitFor(game, "MainMenu", 0.5f);
    }

    [Fact]
    public void BackKey_OpensAndClosesTheExitDialogue_AndQuitQuits()
    {
        using var game = Menu();
        game.Time.TimeScale = 0.2f;
        game.Input.PressKey(Key.Escape);
        game.Step();
        Assert.NotNull(game.Find("ExitDialogue"));
        // A frame between the two presses keeps them apart, so the second counts as a new press.
        game.Step();
        game.Input.PressKey(Key.Escape);
        game.Step();
        Assert.Null(game.Find("ExitDialogue"));
        // Closing the dialogue must bring time back to full speed whatever the scale was before;
        // 0.2 was set above to make that visible.
        Assert.Equal(1f, game.Time.TimeScale);

        game.ClickThroughAds("ExitButton");
        game.ClickThroughAds("ExitYesButton");
        Assert.True(game.Runtime.App.QuitRequested);
        // The text must match the game's log line letter for letter, spelling included.
        Assert.Contains(game.Log.Lines, l => l.ToString()!.Contains("Quting Application"));
    }

    [Fact]
    public void OutsidePages_AreEscapedStoreAddresses()
    {
        using var game = Menu();
        game.ClickThroughAds("RateUsButton");
        game.ClickThroughAds("MoreAppsButton");
        game.ClickThroughAds("PrivacyButton");
        var s = game.Runtime.Settings;
        // The order counts: it is the order of the clicks above.
        Assert.Equal(new[]
        {
            $"{s.StoreAddress}/store/apps/details?id={game.Runtime.Settings.ApplicationId}",
            $"{s.StoreAddress}/store/apps/dev?id={s.DeveloperId}&hl=en",
            s.PrivacyPolicyAddress,
        }, game.OpenedUrls);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void ClickAt_TheMenusOwnUnits_InAWindowNotOfTheirShape_PressesTheButtonsDrawnThere(int width, int height)
    {
        using var game = Menu();
        game.Runtime.Screen.Width = width;
        game.Runtime.Screen.Height = height;
        game.Step(1);
        foreach (var name in new[] { "RateUsButton", "MoreAppsButton", "PrivacyButton" })
        {
            var rect = game.Find(name)!.GetComponent<Kerbside.Engine.UI.UiRect>()!;
            var at = rect.CanvasRect.Center;
            // The fitted menu and the ad overlay's blending canvas part in such a window: the canvas must be named.
            Assert.Contains("in different places", Assert.Throws<InvalidOperationException>(() => game.ClickAt(at.X, at.Y)).Message);
            Assert.Equal(name, game.ClickAt(rect.Canvas!, at.X, at.Y));
        }
        // Three, not six: the ambiguous clicks that threw must not have pressed anything.
        Assert.Equal(3, game.OpenedUrls.Count());
    }

    [Fact]
    public void ReturningToTheMenu_RestartsTheMusicFromTheTop()
    {
        using var game = Menu();
        var music = SoundAndMusicController.Instance!.Music!;
        game.RunFor(1f);
        // Shows the track is well under way, so that the small play time after the return can only
        // come from a restart.
        Assert.True(music.PlayTime > 0.5f);
        game.ClickThroughAds("TestDriveButton");
        game.Step();
        Assert.Equal("ModeSelection", game.ActiveSceneName);   // direct load: no loading screen
        Assert.False(LoadingManager.Instance!.loadingScreen!.ActiveSelf);
        Assert.True(music.IsPlaying);
        game.ClickThroughAds("LotBackButton");
        MenuTestKit.WaitFor(game, "MainMenu");
        game.Step(1);
        Assert.True(music.IsPlaying);
        Assert.True(music.PlayTime < 0.2f);
    }

    [Fact]
    public void TestDriveLot_HoldsTheSelectedCarAndTheDriveChoices()
    {
        using var game = Menu();
        // Stored before the lot is loaded, since the lot puts out the selected car when it is
        // built.
        game.Prefs.SetInt("SelectedVehicle", 0);
        game.ClickThroughAds("TestDriveButton");
        game.Step(2);
        Assert.NotNull(game.FindWithTag("VehicleBody"));
        Assert.Null(game.Find("ModePanel"));                   // the mode panel opens on request
        Assert.Null(game.Find("CareerButton"));                // the yard first; the choice opens on request
        game.ClickThroughAds("LotChoiceOpenButton");
        game.ClickThroughAds("ModeOpenButton");
        game.ClickThroughAds("NightButton");
        Assert.Equal(1, game.Prefs.GetInt("SelectedMode"));
        game.ClickThroughAds("ModeDoneButton");
        game.ClickThroughAds("CareerButton");
        MenuTestKit.WaitFor(game, "LevelSelection");
    }
}
