using Kerbside.Engine;

namespace Kerbside.Game.Menus;

/// <summary>The persistent scene loader with its loading screen.</summary>
public sealed class LoadingManager : Component
{
    public static LoadingManager? Instance;

    public void LoadScene(string name) => Runtime.Scenes.Load(name);
    public void HideLoading() { }

    protected override void OnDestroyed() { if (Instance == this) Instance = null; }
}
