using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Garage;

/// <summary>The paint panel: three sliders recolour every shown car body at once and store the one colour.</summary>
public sealed class ColorSelection : Component
{
    public Slider? redSlider;
    public Slider? greenSlider;
    public Slider? blueSlider;

    public void redColorChanged() => Recolour();
    public void greenColorChanged() => Recolour();
    public void blueColorChanged() => Recolour();

    private void Recolour()
    {
        float r = redSlider?.Value ?? 0, g = greenSlider?.Value ?? 0, b = blueSlider?.Value ?? 0;
        foreach (var m in ApplyVehicleColor.BodyMaterials(Runtime))
        {
            m.Color = new Color(r, g, b, m.Color.A);
            Prefs.SetFloat("RedColor", r);
            Prefs.SetFloat("GreenColor", g);
            Prefs.SetFloat("BlueColor", b);
        }
    }

    /// <summary>
    /// Puts the stored colour on the sliders; before any colour is stored the car wears its own, and the sliders
    /// open at that one (at 0/0/0 the first touch would turn the car black).
    /// </summary>
    public void setLastSavedSliderValues()
    {
        float r = Prefs.GetFloat("RedColor", -1), g = Prefs.GetFloat("GreenColor", -1), b = Prefs.GetFloat("BlueColor", -1);
        if (r == -1 && g == -1 && b == -1 && ApplyVehicleColor.BodyMaterials(Runtime).FirstOrDefault() is { } shown)
            (r, g, b) = (shown.Color.R, shown.Color.G, shown.Color.B);
        redSlider?.SetValueWithoutNotify(Math.Max(0, r));
        greenSlider?.SetValueWithoutNotify(Math.Max(0, g));
        blueSlider?.SetValueWithoutNotify(Math.Max(0, b));
    }
}
