using Kerbside.Engine.Input;
using Kerbside.Game.Ads;

namespace Kerbside.Game.Core;

/// <summary>The back key opens the exit dialogue, and closes it again.</summary>
public sealed class GamePlaySceneBackHandler : Component
{
    public SceneObject? ExitDialogue;

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(Key.Escape) || ExitDialogue == null) return;
        // The back key belongs to what is on top: a full-screen ad, or the settings panel (which closes itself).
        if (Runtime.Ui.BlockingOverlays > 0 || Menus.SettingsController.AnyOpen(Runtime)) return;
        if (ExitDialogue.ActiveSelf) ExitDialogue.SetActive(false);
        else
        {
            ExitDialogue.SetActive(true);
            // Only loaded here: an ad shown now would cover the dialogue and take the back key meant for it.
            AdmobAds.Instance?.PreloadInterstitial();
        }
    }
}
