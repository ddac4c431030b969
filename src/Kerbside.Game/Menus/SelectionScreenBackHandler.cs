using Kerbside.Engine;
using Kerbside.Engine.Input;

namespace Kerbside.Game.Menus;

/// <summary>The back key in the level choice returns to the main menu, without a sound.</summary>
public sealed class SelectionScreenBackHandler : Component
{
    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) LoadingManager.Instance!.LoadScene("MainMenu");
    }
}
