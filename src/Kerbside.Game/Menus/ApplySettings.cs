using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Menus;

/// <summary>The game's mapping of a quality index onto the six-step quality scale, and onto the renderer.</summary>
public sealed class ApplySettings : Component
{
    public int GetQualityLevel(int index) => index >= 0 && index <= 5 ? index : 3;

    public void UseAutoQualitySettings() { }

    /// <summary>Puts a step of the six-step scale (0 lowest .. 5 highest) on the renderer.</summary>
    public static void ApplyQuality(RenderSettings render, int step)
    {
        step = step >= 0 && step <= 5 ? step : 3;
        render.Quality = step <= 1 ? 0 : step <= 3 ? 1 : 2;
        render.Shadows = step >= 2;
        render.DrawDistance = 250f + step * 110f;
    }
}
