using Kerbside.Engine;
using Kerbside.Game.Menus;

namespace Kerbside.Bots;

/// <summary>The stand-in gameplay's way home, and the loading screen taken down as a real gameplay scene does.</summary>
public sealed class StandInHome : Component
{
    protected override void OnFirstFrame() => LoadingManager.Instance?.HideLoading();

    public void Home() => LoadingManager.Instance?.LoadScene("MainMenu");
}
