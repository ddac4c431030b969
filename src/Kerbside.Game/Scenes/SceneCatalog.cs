using Kerbside.Engine;

namespace Kerbside.Game.Scenes;

/// <summary>Every scene of the game, registered by name with its builder.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(GameRuntime runtime)
    {
        GameplaySceneBuilder.Register(runtime);
    }
}
