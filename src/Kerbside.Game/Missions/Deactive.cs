namespace Kerbside.Game.Missions;

/// <summary>Hides its own object when a control tells it to.</summary>
public sealed class Deactive : Component
{
    public void Deactivate() => SceneObject.SetActive(false);
}
