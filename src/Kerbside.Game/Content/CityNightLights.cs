namespace Kerbside.Game.Content;

/// <summary>Switches the street lamps' lights on for a night drive.</summary>
public sealed class CityNightLights : Component
{
    public SceneObject? lampLights;

    protected override void OnFirstFrame() => lampLights?.SetActive(Prefs.GetInt("SelectedMode", 0) != 0);
}
