namespace Kerbside.Game.Tests.Menus;

/// <summary>Small helpers for driving the menus headless.</summary>
internal static class MenuTestKit
{
    /// <summary>A game started at the splash, with a stand-in "Gameplay" when the real one is not registered.</summary>
    public static KerbsideGame StartAtSplash()
    {
        var game = KerbsideGame.CreateHeadless();
        if (!game.Runtime.Scenes.IsRegistered("Gameplay"))
            game.Runtime.Scenes.Register("Gameplay", _ => { new SceneObject("GameplayStandIn"); });
        game.LoadScene("Splash");
        return game;
    }

    public static void WaitFor(KerbsideGame game, string scene, float maxSeconds = 10)
        => Assert.True(game.RunUntil(() => game.ActiveSceneName == scene, maxSeconds), $"still in '{game.ActiveSceneName}', expected '{scene}'");
}

internal static class Menus
{
    public static Kerbside.Game.Menus.CustomMainMenuButtons CustomMainMenuButtonsOf(KerbsideGame game)
        => game.Runtime.FindComponent<Kerbside.Game.Menus.CustomMainMenuButtons>()!;
}
