/*
 * Writes the shown vehicle's object name, in capitals, to a label on every frame once Configure
 * has supplied both the browser and the label.
 */
using Kerbside.Engine.UI;

namespace Kerbside.Game.Garage;

/// <summary>Shows the name of the car on display.</summary>
public sealed class CarNameDisplay : Component
{
    private VehicleSelection? _sel;
    private TextLabel? _label;

    public void Configure(VehicleSelection sel, TextLabel label) { _sel = sel; _label = label; }

    protected override void OnFrame()
    {
        if (_sel == null || _label == null || _sel.vehicles.Length == 0) return;
        // The clamp makes an out-of-range index show the nearest car's name instead of throwing.
        _label.Text = _sel.vehicles[Math.Clamp(_sel.currentIndex, 0, _sel.vehicles.Length - 1)].Name.ToUpperInvariant();
    }
}
