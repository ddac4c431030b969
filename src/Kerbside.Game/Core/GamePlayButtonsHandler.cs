/*
 * Answers the button presses of the gameplay scene and decides when the rate-us dialogue appears.
 * Pausing and resuming act on the Timer and on screens, while home, restart and next set the time
 * scale to 1 and go through Load to change scene. The level to play travels through Prefs: next
 * stores it, and GamePlayController reads it when the scene starts again.
 */
using Kerbside.Engine;
using Kerbside.Engine.App;
using Kerbside.Game.Ads;
using Kerbside.Game.Menus;
using Kerbside.Game.Sound;

namespace Kerbside.Game.Core;

/// <summary>The gameplay screens' buttons: pause, resume, restart, next, home, objective OK, rate-us and cross-promotion.</summary>
public sealed class GamePlayButtonsHandler : Component
{
    public static GamePlayButtonsHandler? Instance { get => _instance.Value; set => _instance.Value = value; }
    private static readonly RuntimeLocal<GamePlayButtonsHandler> _instance = new();

    public SceneObject? gamePauseScreen;
    public SceneObject? levelObjectiveScreen;
    public SceneObject? RateUsScreen;
    public int RateusCountCheck;

    protected override void OnCreate() => Instance = this;

    /// <summary>
    /// The check keeps a handler that is going away from clearing a newer one that has already
    /// registered itself.
    /// </summary>
    protected override void OnDestroyed() { if (Instance == this) Instance = null; }

    /// <summary>
    /// Counts visits in the store: 0 becomes 1, 1 becomes 2, and the visit that reads 2 shows the
    /// dialogue and starts over at 0, so it comes up every third visit. The int.MaxValue guard
    /// stops the count from overflowing.
    /// </summary>
    protected override void OnFirstFrame()
    {
        int c = Prefs.GetInt(GameConstants.RateUsCount, 0);
        RateusCountCheck = c;
        if (c == 2)
        {
            ShowRateUsDialogue();
            Prefs.SetInt(GameConstants.RateUsCount, 0);
        }
        else if (c < int.MaxValue) Prefs.SetInt(GameConstants.RateUsCount, c + 1);
    }

    public void ShowRateUsDialogue() => RateUsScreen?.SetActive(true);

    public void RateUsYesPressed()
    {
        OpenStorePage(Runtime.Settings.ApplicationId);
        // Starting from 10 the count only climbs, so the test for exactly 2 no longer matches on
        // later visits.
        Prefs.SetInt(GameConstants.RateUsCount, 10);
        RateUsScreen?.SetActive(false);
    }

    public void RateUsNoPressed()
    {
        RateUsScreen?.SetActive(false);
        Prefs.SetInt(GameConstants.RateUsCount, 0);
    }

    public void PauseButtonPressed()
    {
        SoundController.Instance?.ButtonSound();
        gamePauseScreen?.SetActive(true);
        Timer.Instance?.PauseTimer();
        AdsHandler.Instance?.AdmobThenQuova();
    }

    public void HomeButtonPressed()
    {
        SoundController.Instance?.ButtonSound();
        // If the world is held, WorldHold takes this 1 as the speed to resume at, so slow motion
        // does not carry into the next scene.
        Time.TimeScale = 1f;
        Load(GameConstants.MainMenu);
    }

    // Closing a modal screen gives the world back at the speed it had (the chase intro's slow motion included):
    // the world hold restores it, so these buttons leave the time scale alone.
    public void ResumeButtonPressed()
    {
        SoundController.Instance?.ButtonSound();
        Timer.Instance?.ResumeTimer();
        gamePauseScreen?.SetActive(false);
    }

    public void RestartButtonPressed()
    {
        SoundController.Instance?.ButtonSound();
        Time.TimeScale = 1f;
        Load(GameConstants.Gameplay);
    }

    public void NextButtonPressed()
    {
        SoundController.Instance?.ButtonSound();
        Time.TimeScale = 1f;
        // With 10 levels, stored level 9 gives 10, which is out of range, and the stored choice
        // stays 9.
        int next = Prefs.GetInt(GameConstants.SelectedLevel, 0) + 1;
        var gp = GamePlayController.Instance;
        // Past the last configured level there is nothing to play: back to the level list instead.
        if (gp != null && next >= gp.levelsInfo.Length)
        {
            Load(GameConstants.LevelSelection);
            return;
        }
        Prefs.SetInt(GameConstants.SelectedLevel, next);
        Load(GameConstants.Gameplay);
    }

    public void levelObjectiveOKButtonPressed()
    {
        SoundController.Instance?.ButtonSound();
        // Does nothing on an untimed level, since ResumeTimer needs a countdown in progress.
        Timer.Instance?.ResumeTimer();
        levelObjectiveScreen?.SetActive(false);
    }

    public void Lunevar() => OpenSibling("Lunevar");
    public void Ostrek() => OpenSibling("Ostrek");
    public void Pimbrel() => OpenSibling("Pimbrel");
    public void Quandle() => OpenSibling("Quandle");
    public void Ferrowin() => OpenSibling("Ferrowin");

    private void OpenSibling(string game)
    {
        if (Runtime.Settings.SiblingGames.TryGetValue(game, out var id)) OpenStorePage(id);
        else Log.Error($"No store id is set for the game '{game}'.");
    }

    private void OpenStorePage(string id) =>
        Runtime.App.OpenUrl(AppServices.BuildUrl(Runtime.Settings.StoreAddress, "/store/apps/details", ("id", id)));

    private void Load(string scene)
    {
        if (LoadingManager.Instance != null) LoadingManager.Instance.LoadScene(scene);
        else Runtime.Scenes.Load(scene);
    }
}
