/*
 * Stores a picked mode in Prefs at once, where ModeChoiceLook re-reads it each frame; the other
 * handlers only switch this component's own object on or off, so closing by next or back keeps the
 * choice.
 */
using Kerbside.Game.Sound;

namespace Kerbside.Game.Menus;

/// <summary>The mode panel: day (0) or night (any other value), stored under "SelectedMode".</summary>
public sealed class ModeSelection : Component
{
    public void modeSelected(int modeNo)
    {
        SoundController.Instance?.ButtonSound();
        Prefs.SetInt("SelectedMode", modeNo);
    }

    public void modeButtonPressed()
    {
        SoundController.Instance?.ButtonSound();
        SceneObject.SetActive(true);
    }

    public void nextButtonPressed()
    {
        SoundController.Instance?.ButtonSound();
        SceneObject.SetActive(false);
    }

    public void backButtonPressed()
    {
        SoundController.Instance?.ButtonSound();
        SceneObject.SetActive(false);
    }
}
