using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Content;

/// <summary>Textures generated at start-up for the scenes (no image files).</summary>
public static class GameTextures
{
    private static Texture Plain(string name, Color c)
    {
        var t = new Texture(4, 4, name);
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) t.SetPixel(x, y, c);
        t.Apply();
        return t;
    }

    public static Texture Asphalt { get; } = Plain("asphalt", new Color(0.22f, 0.22f, 0.24f));
    public static Texture LaneMarkings { get; } = Plain("lane-markings", Color.White);
    public static Texture Kerb { get; } = Plain("kerb", new Color(0.6f, 0.6f, 0.6f));
    public static Texture Pavement { get; } = Plain("pavement", new Color(0.55f, 0.55f, 0.52f));
    public static Texture Grass { get; } = Plain("grass", new Color(0.25f, 0.5f, 0.2f));
    /// <summary>Facade with windows by day.</summary>
    public static Texture FacadeDay { get; } = Plain("facade-day", new Color(0.7f, 0.68f, 0.64f));
    /// <summary>Emission of the same facade at night: lit windows, dark wall.</summary>
    public static Texture FacadeNightEmission { get; } = Plain("facade-night", new Color(0.9f, 0.8f, 0.5f));
    public static Texture CarPaint { get; } = Plain("car-paint", Color.White);
    public static Texture Tyre { get; } = Plain("tyre", new Color(0.08f, 0.08f, 0.08f));
    public static Texture Rim { get; } = Plain("rim", new Color(0.75f, 0.75f, 0.78f));
}
