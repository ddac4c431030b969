using Kerbside.Engine;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.UI;

namespace Kerbside.Bots;

/// <summary>
/// A bare "Gameplay" for a build of the game that has none yet: one button that goes home through the loader, so
/// the menus' drive buttons lead somewhere and back.
/// </summary>
public static class GameplayStandIn
{
    public static void Register(EngineHost game) =>
        game.Runtime.Scenes.Register("Gameplay", _ =>
        {
            var canvas = new SceneObject("StandInCanvas");
            canvas.AddComponent<Canvas>();
            var home = new SceneObject("HomeButton", canvas);
            home.AddComponent<UiRect>();
            var goHome = home.AddComponent<StandInHome>();
            home.AddComponent<Button>().OnClick.Bind(goHome, nameof(StandInHome.Home));
        });
}
