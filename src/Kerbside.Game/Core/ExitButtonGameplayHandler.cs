using Kerbside.Engine;
using Kerbside.Game.Menus;

namespace Kerbside.Game.Core;

/// <summary>The exit dialogue's two buttons.</summary>
public sealed class ExitButtonGameplayHandler : Component
{
    public string GameplayExitSceneName = GameConstants.MainMenu;

    public void ExitGameplayNoPressed()
    {
        Time.TimeScale = 1f;
        SceneObject.SetActive(false);
    }

    public void ExitGameplayYesPressed()
    {
        Time.TimeScale = 1f;
        if (LoadingManager.Instance != null) LoadingManager.Instance.LoadScene(GameplayExitSceneName);
        else Runtime.Scenes.Load(GameplayExitSceneName);
    }
}
