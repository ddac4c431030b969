using Kerbside.Engine.Input;

namespace Kerbside.Game.Menus;

/// <summary>The back key in the level choice returns to the main menu, without a sound.</summary>
public sealed class SelectionScreenBackHandler : Component
{
    protected override void OnFrame()
    {
        // A full-screen ad on top takes the back key.
        if (Input.GetKeyDown(Key.Escape) && Runtime.Ui.BlockingOverlays == 0) LoadingManager.Instance!.LoadScene("MainMenu");
    }
}
