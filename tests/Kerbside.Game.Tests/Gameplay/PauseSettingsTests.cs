using Kerbside.Engine.Input;

namespace Kerbside.Game.Tests.Gameplay;

/// <summary>The settings panel from the pause screen, and who owns the back key.</summary>
public class PauseSettingsTests
{
    [Fact]
    public void PauseScreen_OpensSettings_AndEscapeClosesThem_ThenResumes_ThenOpensTheExitDialogue()
    {
        using var game = KerbsideGame.CreateHeadless();
        game.Prefs.SetInt("SelectedCareer", 0);
        game.LoadScene("Gameplay");
        game.Step(2);
        game.ClickThroughAds("PauseButton");
        game.DismissAd();
        game.Click("PauseSettingsButton");
        Assert.NotNull(game.Find("SettingsPanel"));

        game.Input.PressKey(Key.Escape);
        game.Step(2);
        Assert.Null(game.Find("SettingsPanel"));
        Assert.Null(game.Find("ExitDialogue"));

        game.Input.PressKey(Key.Escape);
        game.Step(2);
        Assert.Null(game.Find("PauseScreen")); // the pause screen's back is its Resume
        Assert.Null(game.Find("ExitDialogue"));

        game.Input.PressKey(Key.Escape);
        game.Step(2);
        Assert.NotNull(game.Find("ExitDialogue")); // with nothing on top, the back key is the game's again
    }

    [Fact]
    public void BackKey_UnderAFullScreenAd_DoesNotReachTheGame()
    {
        using var game = KerbsideGame.CreateHeadless();
        game.Prefs.SetInt("SelectedCareer", 0);
        game.Runtime.Ads.UseTestMode(fill: true, loadDelay: 0.05f);
        KerbsideGame.StartAt(game.Runtime, "Gameplay"); // through the splash, which makes the ad services
        game.Step(2);
        game.RunFor(3f); // the interstitial asked for at start has loaded
        game.ClickThroughAds("PauseButton"); // the pause asks the ad policy for a full-screen ad
        Assert.True(game.RunUntil(() => game.AdShowing, 5f));
        game.Input.PressKey(Key.Escape);
        game.Step(2);
        Assert.Null(game.Find("ExitDialogue"));
    }
}
