namespace Kerbside.Game.Scenes;

/// <summary>What the level and free-roam builders share: the HUD, the timer, the cameras and the content roots.</summary>
internal sealed class GameplayContext
{
    public required GameplayHud Hud { get; init; }
    public required Core.Timer Timer { get; init; }
    public required SceneObject MainCamera { get; init; }
    public required SceneObject CareerRoot { get; init; }
    public required SceneObject FreeRoot { get; init; }
}
