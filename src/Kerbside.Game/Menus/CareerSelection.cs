using Kerbside.Game.Sound;

namespace Kerbside.Game.Menus;

/// <summary>The career panel: 0 is free roam (straight to the drive), any other value a career (level choice first).</summary>
public sealed class CareerSelection : Component
{
    public void careerSelected(int careerMode)
    {
        SoundController.Instance?.ButtonSound();
        Prefs.SetInt("SelectedCareer", careerMode);
        LoadingManager.Instance!.LoadScene(careerMode != 0 ? "LevelSelection" : "Gameplay");
    }

    public void backPressed()
    {
        SoundController.Instance?.ButtonSound();
        SceneObject.SetActive(false);
    }
}
