using Kerbside.Engine.Input;
using Kerbside.Game.Ads;

namespace Kerbside.Game.Tests.Ads;

/// <summary>The back key (Escape, or a gamepad's B or Back alone) on full-screen ads, and on the exit dialogues.</summary>
public class AdBackKeyTests
{
    public enum Device { Escape, PadB, PadBack }

    private static void Back(KerbsideGame game, Device device)
    {
        if (device == Device.Escape) { game.Input.PressKey(Key.Escape); game.Step(2); return; }
        var pad = game.Input.Devices;
        pad.HasGamepad = true;
        pad.PadHeld.Add(device == Device.PadB ? PadButton.East : PadButton.Back);
        game.Step(1);
        pad.PadHeld.Clear();
        game.Step(1);
    }

    private static KerbsideGame Drive()
    {
        var game = KerbsideGame.CreateHeadless();
        game.Prefs.SetInt("SelectedCareer", 0);
        game.Runtime.Ads.UseTestMode(fill: true, loadDelay: 0.05f, videoLength: 3f, closeDelay: 0.5f);
        KerbsideGame.StartAt(game.Runtime, "Gameplay"); // through the splash, which makes the ad services
        game.Step(2);
        game.RunFor(3f); // the interstitial asked for at start has loaded
        game.DismissAd();
        return game;
    }

    [Theory]
    [InlineData(Device.Escape)]
    [InlineData(Device.PadB)]
    [InlineData(Device.PadBack)]
    public void Interstitial_BackClosesItOnceItsCloseShows_AndThatPressGoesNoFurther(Device device)
    {
        using var game = Drive();
        Assert.True(game.RunUntil(() => AdmobAds.Instance!.IsInterstitialLoaded(), 3f));
        game.Click("PauseButton"); // the pause asks for a full-screen ad
        Assert.True(game.AdShowing);

        Back(game, device); // before the close control shows: the ad keeps the key, and nothing under it acts
        Assert.True(game.AdShowing);
        Assert.Null(game.Find("ExitDialogue"));

        Assert.True(game.RunUntil(() => game.Find("AdCloseButton") != null, 2f));
        Back(game, device);
        Assert.False(game.AdShowing);
        Assert.NotNull(game.Find("PauseScreen")); // the same press did not also resume the game
        Assert.Null(game.Find("ExitDialogue"));

        Back(game, device); // the next one is the screen's below
        Assert.Null(game.Find("PauseScreen"));
    }

    [Theory]
    [InlineData(Device.Escape)]
    [InlineData(Device.PadB)]
    public void RewardedVideo_BackSkipsItWithNoReward_AndClosesAFinishedOneWithIt(Device device)
    {
        using var game = AdsFixture.Start();
        var ads = AdmobAds.Instance!;
        int calls = 0;
        ads.ShowRewardBasedVideo(() => calls++);
        game.RunFor(1f);
        Back(game, device);
        game.Step(3);
        Assert.False(game.AdShowing);
        Assert.Equal((0, 0), (game.Prefs.GetInt("TotalCoins"), calls));

        game.RunFor(0.3f);
        ads.ShowRewardBasedVideo(() => calls++);
        game.RunFor(3.05f);
        Back(game, device);
        game.Step(3);
        Assert.False(game.AdShowing);
        Assert.Equal((200, 1), (game.Prefs.GetInt("TotalCoins"), calls));
    }

    [Theory]
    [InlineData("Gameplay", "ExitYes", "ExitNo")]
    [InlineData("MainMenu", "ExitYesButton", "ExitNoButton")]
    public void ExitDialogue_WithAnInterstitialLoaded_OpensWithoutAnAdOverIt_OwnsTheKeys_AndBackClosesIt(string scene, string yes, string stay)
    {
        using var game = KerbsideGame.CreateHeadless();
        game.Prefs.SetInt("SelectedCareer", 0);
        game.Runtime.Ads.UseTestMode(fill: true, loadDelay: 0.05f, videoLength: 3f, closeDelay: 0.5f);
        KerbsideGame.StartAt(game.Runtime, scene);
        game.Step(2);
        game.RunFor(3f);
        game.DismissAd();
        Assert.True(game.RunUntil(() => AdmobAds.Instance!.IsInterstitialLoaded(), 3f));

        Back(game, Device.Escape);
        Assert.NotNull(game.Find("ExitDialogue"));
        game.RunFor(1f);
        Assert.False(game.AdShowing);
        Back(game, Device.Escape);
        Assert.Null(game.Find("ExitDialogue"));

        // Opened again it has its default focused; Tab stays among its own controls; Enter presses the focused one.
        Back(game, Device.Escape);
        Assert.Equal(yes, game.Runtime.Ui.Focused?.Name);
        var seen = new List<string?>();
        for (int i = 0; i < 3; i++) { game.Input.PressKey(Key.Tab); game.Step(2); seen.Add(game.Runtime.Ui.Focused?.Name); }
        Assert.Equal(new[] { stay, yes, stay }, seen);
        game.Input.PressKey(Key.Enter);
        game.Step(2);
        Assert.Null(game.Find("ExitDialogue"));
        Assert.Equal(scene, game.ActiveSceneName);
    }
}
