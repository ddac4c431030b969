namespace Kerbside.Game.Missions;

/// <summary>Shows an object when a control tells it to (a career chase begins once its objective is read).</summary>
public sealed class ActivateOnCall : Component
{
    public SceneObject? target;

    public void Activate() => target?.SetActive(true);
}
