using Kerbside.Game.Sound;

namespace Kerbside.Game.Menus;

/// <summary>The two answers of the main menu's exit dialogue: stay or quit.</summary>
public sealed class ExitButtonMainMenuHandler : Component
{
    protected override void OnFirstFrame() => Log.Info("Exit Dialogue");

    public void ExitGameplayNoPressed()
    {
        SoundController.Instance?.ButtonSound();
        Time.TimeScale = 1f;
        SceneObject.SetActive(false);
    }

    public void ExitGameplayYesPressed()
    {
        SoundController.Instance?.ButtonSound();
        Time.TimeScale = 1f;
        Log.Info("Quting Application");
        Runtime.App.Quit();
    }
}
