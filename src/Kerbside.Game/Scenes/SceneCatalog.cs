using Kerbside.Engine;

namespace Kerbside.Game.Scenes;

/// <summary>Every scene of the game, registered by name with its builder.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(GameRuntime runtime)
    {
        runtime.Scenes.Register("Splash", SplashScene.Build);
        runtime.Scenes.Register("MainMenu", MainMenuScene.Build);
        runtime.Scenes.Register("LevelSelection", LevelSelectionScene.Build);
        runtime.Scenes.Register("ModeSelection", ModeSelectionScene.Build);
        GameplaySceneBuilder.Register(runtime);
    }
}
