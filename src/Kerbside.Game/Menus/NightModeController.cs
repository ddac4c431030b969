using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Menus;

/// <summary>Swaps the emission textures of a set of materials between the day and the night set by the stored mode.</summary>
public sealed class NightModeController : Component
{
    public Material[] nightMat = Array.Empty<Material>();
    public Texture?[] NightTexture = Array.Empty<Texture?>();
    public Texture?[] DayTexture = Array.Empty<Texture?>();

    protected override void OnFirstFrame()
    {
        if (Prefs.GetInt("SelectedMode", 0) != 0) SetNightTextures(); else SetDayTextures();
    }

    public void SetDayTextures()
    {
        Log.Info("Day texture");
        for (int i = 0; i < nightMat.Length; i++) { if (i < DayTexture.Length) nightMat[i].SetTexture("_EmissionMap", DayTexture[i]); }
    }

    public void SetNightTextures()
    {
        Log.Info("Night texture");
        for (int i = 0; i < nightMat.Length; i++) { if (i < NightTexture.Length) nightMat[i].SetTexture("_EmissionMap", NightTexture[i]); }
    }
}
