/*
 * Paints each icon from a formula: a test says whether a point lies inside the shape, and Draw
 * runs it for each pixel. The textures are static initialisers, painted once when the class is
 * first used and then shared.
 */
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Scenes;

/// <summary>The control-scheme icons, drawn at start-up: a steering wheel, a tilted phone and four arrow buttons.</summary>
internal static class GameplayIcons
{
    private const int S = 48;

    public static Texture Steering { get; } = Draw("icon-steering", (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        return (r > 0.72f && r < 0.95f) || (MathF.Abs(y) < 0.1f && r < 0.8f) || (MathF.Abs(x) < 0.1f && y > 0 && r < 0.8f) || r < 0.2f;
    });

    public static Texture Tilt { get; } = Draw("icon-tilt", (x, y) =>
    {
        // A phone outline turned 25 degrees.
        float c = MathF.Cos(0.44f), s = MathF.Sin(0.44f);
        // Turns the point rather than the shape, so upright box tests do; the rim is 0.1 thick at
        // the sides and 0.18 at the ends.
        float u = x * c - y * s, v = x * s + y * c;
        bool outer = MathF.Abs(u) < 0.42f && MathF.Abs(v) < 0.8f;
        bool inner = MathF.Abs(u) < 0.32f && MathF.Abs(v) < 0.62f;
        return outer && !inner;
    });

    public static Texture Buttons { get; } = Draw("icon-buttons", (x, y) =>
    {
        bool Box(float cx, float cy) => MathF.Abs(x - cx) < 0.3f && MathF.Abs(y - cy) < 0.3f;
        return Box(-0.45f, 0.45f) || Box(0.45f, 0.45f) || Box(-0.45f, -0.45f) || Box(0.45f, -0.45f);
    });

    private static Texture Draw(string name, Func<float, float, bool> inside)
    {
        var t = new Texture(S, S, name) { Mipmaps = false };
        for (int py = 0; py < S; py++)
            for (int px = 0; px < S; px++)
            {
                // Pixel centres mapped into -1 to 1, with y falling as py grows: px 0 gives x =
                // -0.98, py 0 gives y = 0.98.
                float x = (px + 0.5f) / S * 2 - 1, y = 1 - (py + 0.5f) / S * 2;
                t.SetPixel(px, py, inside(x, y) ? Color.White : new Color(1, 1, 1, 0));
            }
        t.Apply();
        return t;
    }
}
