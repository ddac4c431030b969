using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Cameras;

#pragma warning disable CS8981 // the car kit's component names are lower-case by design

/// <summary>A small box with the camera and help keys; H hides and shows it.</summary>
public sealed class help : Component
{
    internal const string Text = "Press 'C' to switch cameras \nPress 'H' to hide help\nfor driving switch button 'controlled' \n on the car script ";
    private bool hide;

    internal bool Hidden => hide;

    // Checked once per frame: a frame may run no physics step (a press would be lost) or several (a press
    // would toggle more than once).
    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.H)) hide = !hide;
    }

    protected override void OnGui(ImmediateGui gui)
    {
        if (!hide) gui.Box(new Rect(0, 0, 300, 80), Text);
    }
}
