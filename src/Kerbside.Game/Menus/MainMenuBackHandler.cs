using Kerbside.Engine.Input;
using Kerbside.Game.Ads;
using Kerbside.Game.Sound;

namespace Kerbside.Game.Menus;

/// <summary>The back key (Escape) opens and closes the main menu's exit dialogue.</summary>
public sealed class MainMenuBackHandler : Component
{
    public SceneObject? ExitDialogue;

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(Key.Escape) || ExitDialogue == null) return;
        if (Runtime.Ui.BlockingOverlays > 0) return; // a full-screen ad is on top and takes the back key
        // With the settings open, Escape belongs to them.
        if (SettingsController.AnyOpen(Runtime)) return;
        if (!ExitDialogue.ActiveSelf) GameExitButtonPressed();
        else
        {
            Time.TimeScale = 1f;
            ExitDialogue.SetActive(false);
        }
    }

    public void GameExitButtonPressed()
    {
        SoundController.Instance?.ButtonSound();
        ExitDialogue?.SetActive(true);
        // Only loaded here: an ad shown now would cover the dialogue and take the back key meant for it.
        AdmobAds.Instance?.PreloadInterstitial();
    }
}
