using Kerbside.Engine.Input;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Garage;

/// <summary>The shoulder buttons page through the garage's cars, as its arrows do, while no dialogue is over it.</summary>
public sealed class PadShoulderBrowse : Component
{
    public Button? previous, next;

    protected override void OnFrame()
    {
        if (Runtime.Ui.TopModal != null) return;
        if (Input.GetPadButtonDown(PadButton.LeftShoulder) && previous is { IsActiveAndEnabled: true, Interactable: true }) Runtime.Ui.QueueClick(previous.SceneObject);
        if (Input.GetPadButtonDown(PadButton.RightShoulder) && next is { IsActiveAndEnabled: true, Interactable: true }) Runtime.Ui.QueueClick(next.SceneObject);
    }
}
