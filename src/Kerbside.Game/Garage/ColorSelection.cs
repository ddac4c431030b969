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

    public void setLastSavedSliderValues()
    {
        redSlider?.SetValueWithoutNotify(Prefs.GetFloat("RedColor", 0));
        greenSlider?.SetValueWithoutNotify(Prefs.GetFloat("GreenColor", 0));
        blueSlider?.SetValueWithoutNotify(Prefs.GetFloat("BlueColor", 0));
    }
}
