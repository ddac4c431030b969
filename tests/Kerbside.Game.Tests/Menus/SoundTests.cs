/*
 * Checks which sounds obey the "Sound" preference, that the music controller is a singleton
 * outliving scene loads, and that the settings panel passes its changes on to preferences, audio,
 * renderer and screen. The tests start at the splash scene, where the controllers' static Instance
 * becomes available, and drive them directly or by clicks.
 */
using Kerbside.Game.Menus;
using Kerbside.Game.Sound;

namespace Kerbside.Game.Tests.Menus;

public class SoundTests
{
    [Theory]
    [InlineData(null, 1)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    public void Jingles_FollowTheSoundPreference_MusicAndClicksDoNot(int? sound, int expectedJingles)
    {
        using var game = MenuTestKit.StartAtSplash();
        // A null row leaves the key unset, which must behave like 1. Only 1 turns the jingles on:
        // 2 is silent, just as 0 is.
        if (sound is int s) game.Prefs.SetInt("Sound", s);
        game.LoadScene("MainMenu");
        game.Step(2);
        var smc = SoundAndMusicController.Instance!;
        Assert.True(smc.Music!.IsPlaying);
        Assert.Same(Content.Sounds.GameplayMusic, smc.Music.Clip);

        smc.PlayMissionFailSound();
        smc.PlayMissionCompleteSound();
        smc.PlayMissionFailSound();
        // Two fail calls without a step between them must both count, so a second jingle neither
        // replaces the first nor is dropped.
        Assert.Equal(2 * expectedJingles, smc.missionFailed!.OneShotCount);   // one-shots overlap
        Assert.Equal(expectedJingles, smc.missionCompleted!.OneShotCount);

        SoundController.Instance!.ButtonSound();
        Assert.True(SoundController.Instance.ButtonClick!.IsPlaying);
    }

    [Fact]
    public void MusicController_SurvivesLoads_AndALaterDuplicateRemovesItself()
    {
        using var game = MenuTestKit.StartAtSplash();
        var first = SoundAndMusicController.Instance!;
        LoadingManager.Instance!.LoadScene("MainMenu");
        MenuTestKit.WaitFor(game, "MainMenu");
        var dup = new Kerbside.Engine.Scenes.SceneObject("LateMusic");
        dup.AddComponent<SoundAndMusicController>();
        // Lets the late duplicate run and remove itself before the checks.
        game.Step(2);
        Assert.Same(first, SoundAndMusicController.Instance);
        Assert.True(dup.IsDestroyed);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void SettingsPanel_WritesItsOwnKeysAndTheSoundSwitch()
    {
        using var game = MenuTestKit.StartAtSplash();
        game.LoadScene("MainMenu");
        game.Step(2);
        game.ClickThroughAds("SettingsButton");
        game.Find("MusicVolumeSlider")!.GetComponent<Kerbside.Engine.UI.Slider>()!.Value = 0.3f;
        Assert.Equal(0.3f, game.Prefs.GetFloat(SettingsController.MusicVolumeKey));
        Assert.Equal(0.3f, game.Runtime.Audio.Group("Music")!.Volume);
        game.ClickThroughAds("SoundToggle");
        // The default of 1 makes a key that was never written fail here.
        Assert.Equal(0, game.Prefs.GetInt("Sound", 1));
        game.ClickThroughAds("QualityDownButton");
        // The stored number and the renderer's level differ: 2 in preferences goes with 1 in
        // Render.Quality.
        Assert.Equal(2, game.Prefs.GetInt(SettingsController.QualityKey));
        Assert.Equal(1, game.Runtime.Render.Quality);
        game.ClickThroughAds("FullScreenToggle");
        Assert.True(game.Runtime.Screen.FullScreen);
        game.ClickThroughAds("SettingsCloseButton");
        Assert.Null(game.Find("SettingsPanel"));
    }
}
