/*
 * Each frame the pedal copies its button's pressed state into the one VehicleController flag that
 * its kind selects, and deactivation writes false so that hiding a held pedal does not leave the
 * input on.
 */
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Game.Vehicle;

/// <summary>An on-screen button held down to drive (throttle, brake, steer left/right, handbrake).</summary>
public sealed class OnScreenPedal : Component
{
    public PedalKind kind;
    private Button? _button;

    protected override void OnFirstFrame() => _button = GetComponent<Button>();

    protected override void OnFrame() => Apply(_button is { IsPressed: true });

    protected override void OnDeactivate() => Apply(false);

    private void Apply(bool held)
    {
        // Looked up on each call, so the input goes to whichever car carries the tag now; with
        // none, the press is dropped.
        var vc = Runtime.FindWithTag("Player")?.GetComponent<VehicleController>();
        if (vc == null) return;
        switch (kind)
        {
            case PedalKind.Gas: vc.uiGas = held; break;
            case PedalKind.Brake: vc.uiBrake = held; break;
            case PedalKind.Left: vc.uiLeft = held; break;
            case PedalKind.Right: vc.uiRight = held; break;
            case PedalKind.Handbrake: vc.uiHandbrake = held; break;
        }
    }
}
