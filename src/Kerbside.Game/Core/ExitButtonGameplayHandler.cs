using Kerbside.Game.Menus;

namespace Kerbside.Game.Core;

/// <summary>The exit dialogue's two buttons.</summary>
public sealed class ExitButtonGameplayHandler : Component
{
    public string GameplayExitSceneName = GameConstants.MainMenu;

    // The world hold gives back the speed the game had when the dialogue opened.
    public void ExitGameplayNoPressed()
    {
        SceneObject.SetActive(false);
    }

    public void ExitGameplayYesPressed()
    {
        Time.TimeScale = 1f;
        if (LoadingManager.Instance != null) LoadingManager.Instance.LoadScene(GameplayExitSceneName);
        else Runtime.Scenes.Load(GameplayExitSceneName);
    }
}
