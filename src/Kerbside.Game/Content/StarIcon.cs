using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Content;

/// <summary>A five-pointed star drawn at start-up, white on clear (an image's colour tints it).</summary>
public static class StarIcon
{
    private const int Size = 64;

    private static Texture Draw()
    {
        var t = new Texture(Size, Size, "icon-star") { Mipmaps = false, Repeat = false };
        // Four samples a pixel give the points a smooth edge.
        for (int py = 0; py < Size; py++)
            for (int px = 0; px < Size; px++)
            {
                int hits = 0;
                for (int s = 0; s < 4; s++)
                {
                    float x = (px + 0.25f + 0.5f * (s & 1)) / Size * 2 - 1, y = 1 - (py + 0.25f + 0.5f * (s >> 1)) / Size * 2;
                    if (Inside(x, y + 0.06f)) hits++;
                }
                t.SetPixel(px, py, new Color(1, 1, 1, hits / 4f));
            }
        t.Apply();
        return t;
    }

    // The star's outline: ten corners, points at radius 0.95 and the notches between them at 0.4, one point up.
    private static readonly (float X, float Y)[] Outline = Enumerable.Range(0, 10)
        .Select(i => (R: i % 2 == 0 ? 0.95f : 0.4f, A: i * MathF.PI / 5))
        .Select(c => (c.R * MathF.Sin(c.A), c.R * MathF.Cos(c.A))).ToArray();

    // After the outline: static fields start in the order they are written.
    public static Texture Texture { get; } = Draw();

    private static bool Inside(float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = Outline.Length - 1; i < Outline.Length; j = i++)
        {
            var (xi, yi) = Outline[i];
            var (xj, yj) = Outline[j];
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }
}
