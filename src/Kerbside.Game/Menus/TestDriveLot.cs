/*
 * Plays the button sound, then either shows the choice panel or loads the main menu, which needs a
 * live LoadingManager instance.
 */
using Kerbside.Game.Sound;

namespace Kerbside.Game.Menus;

/// <summary>The test-drive lot's way back to the garage.</summary>
public sealed class TestDriveLot : Component
{
    public SceneObject? choicePanel;

    public void OpenChoice()
    {
        SoundController.Instance?.ButtonSound();
        choicePanel?.SetActive(true);
    }

    public void BackToGarage()
    {
        SoundController.Instance?.ButtonSound();
        LoadingManager.Instance!.LoadScene("MainMenu");
    }
}
