using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Content;

/// <summary>
/// Textures generated at start-up for the scenes (no image files). Every one tiles seamlessly, and each is made
/// from a fixed seed so the city looks the same on every run.
/// </summary>
public static class GameTextures
{
    public static Texture Asphalt { get; } = MakeAsphalt();
    /// <summary>Road paint: white with a little wear (tinted yellow by a material where needed).</summary>
    public static Texture LaneMarkings { get; } = MakeLaneMarkings();
    /// <summary>Red and white kerb stripes along U.</summary>
    public static Texture Kerb { get; } = MakeKerb();
    public static Texture Pavement { get; } = MakePavement();
    public static Texture Grass { get; } = MakeGrass();
    /// <summary>Facade with windows by day: four storeys of four windows per tile.</summary>
    public static Texture FacadeDay { get; } = MakeFacade(night: false);
    /// <summary>Emission of the same facade at night: lit windows, dark wall.</summary>
    public static Texture FacadeNightEmission { get; } = MakeFacade(night: true);
    /// <summary>Near-white paint with a soft sheen, tinted by the car's colour.</summary>
    public static Texture CarPaint { get; } = MakeCarPaint();
    /// <summary>Tread blocks across the tyre's width (U runs round the tyre).</summary>
    public static Texture Tyre { get; } = MakeTyre();
    /// <summary>A five-spoke rim centred in the texture (the wheel's cap UVs).</summary>
    public static Texture Rim { get; } = MakeRim();

    // ---- noise ----

    /// <summary>Hash noise in 0..1 for a lattice point.</summary>
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 2147483647);
            h = (h ^ (h >> 13)) * 1274126177;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Smooth value noise that wraps every <paramref name="period"/> cells.</summary>
    private static float ValueNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int W(int v) => ((v % period) + period) % period;
        float a = Hash(W(x0), W(y0), seed), b = Hash(W(x0 + 1), W(y0), seed);
        float c = Hash(W(x0), W(y0 + 1), seed), d = Hash(W(x0 + 1), W(y0 + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Several octaves of wrapping noise over a square texture of <paramref name="size"/>.</summary>
    private static float Fbm(int px, int py, int size, int baseCells, int seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        int cells = baseCells;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * ValueNoise(px * cells / (float)size, py * cells / (float)size, cells, seed + o * 31);
            norm += amp; amp *= 0.5f; cells *= 2;
        }
        return sum / norm;
    }

    private static Texture Fill(string name, int w, int h, Func<int, int, Color> f)
    {
        var t = new Texture(w, h, name);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, f(x, y));
        t.Apply();
        return t;
    }

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    // ---- the textures ----

    private static Texture MakeAsphalt() => Fill("asphalt", 256, 256, (x, y) =>
    {
        float n = Fbm(x, y, 256, 8, 11);
        float grain = Hash(x, y, 5);
        float stone = grain > 0.93f ? 0.12f : grain < 0.05f ? -0.08f : 0f; // light chips and dark pits
        float v = 0.2f + 0.07f * (n - 0.5f) + 0.05f * (grain - 0.5f) + stone;
        return new Color(v, v, v * 1.04f + 0.005f);
    });

    private static Texture MakeLaneMarkings() => Fill("lane-markings", 64, 256, (x, y) =>
    {
        float wear = Fbm(x * 4, y, 256, 8, 21);
        float v = 0.93f - 0.14f * MathF.Max(0, wear - 0.55f) * 3 - 0.04f * Hash(x, y, 3);
        return new Color(v, v, v * 0.98f);
    });

    private static Texture MakeKerb() => Fill("kerb", 128, 32, (x, y) =>
    {
        bool red = x < 64;
        var c = red ? new Color(0.72f, 0.12f, 0.1f) : new Color(0.9f, 0.9f, 0.88f);
        float k = 0.92f + 0.08f * Hash(x, y, 9);
        if (y < 3 || x % 64 < 2) k *= 0.8f; // edge and joint between blocks
        return Shade(c, k);
    });

    private static Texture MakePavement() => Fill("pavement", 256, 256, (x, y) =>
    {
        const int tile = 64;
        int tx = x / tile, ty = y / tile, lx = x % tile, ly = y % tile;
        bool joint = lx < 2 || ly < 2;
        float tint = 0.9f + 0.12f * Hash(tx, ty, 4);
        float grain = 0.94f + 0.08f * Hash(x, y, 8) + 0.06f * (Fbm(x, y, 256, 16, 6) - 0.5f);
        var baseC = new Color(0.6f, 0.59f, 0.56f);
        return joint ? new Color(0.36f, 0.35f, 0.33f) : Shade(baseC, tint * grain);
    });

    private static Texture MakeGrass() => Fill("grass", 256, 256, (x, y) =>
    {
        float n = Fbm(x, y, 256, 8, 41);
        float blade = Hash(x, y, 12);
        float g = 0.36f + 0.16f * n + (blade > 0.85f ? 0.08f : 0) - (blade < 0.1f ? 0.06f : 0);
        return new Color(g * 0.48f, g, g * 0.3f);
    });

    private static Texture MakeFacade(bool night)
    {
        const int size = 256, cols = 4, cell = size / cols;
        return Fill(night ? "facade-night" : "facade-day", size, size, (x, y) =>
        {
            int cx = x / cell, cy = y / cell, lx = x % cell, ly = y % cell;
            // A window fills the middle of each cell; a sill below; the floor line at the cell's foot.
            bool window = lx >= 14 && lx < cell - 14 && ly >= 12 && ly < cell - 18;
            bool frame = lx >= 11 && lx < cell - 11 && ly >= 9 && ly < cell - 15 && !window;
            bool sill = ly >= cell - 15 && ly < cell - 11 && lx >= 9 && lx < cell - 9;
            bool mullion = window && (lx == cell / 2 || lx == cell / 2 - 1);
            if (night)
            {
                if (!window || mullion) return Color.Black;
                // Some windows lit, in warm or cool light, a few dim.
                float pick = Hash(cx, cy, 77);
                if (pick > 0.45f) return Color.Black;
                var warm = pick < 0.3f ? new Color(1f, 0.82f, 0.5f) : new Color(0.75f, 0.85f, 1f);
                float glow = 0.75f + 0.25f * (1 - ly / (float)cell) * Hash(cx, cy, 78);
                return Shade(warm, glow);
            }
            float grain = 0.95f + 0.05f * Hash(x, y, 15) + 0.04f * (Fbm(x, y, size, 8, 16) - 0.5f);
            if (window && !mullion)
            {
                // Glass: a sky reflection, lighter towards the top, with a diagonal glint.
                float t = (ly - 12) / (float)(cell - 30);
                float glint = ((lx + ly) % 40) < 6 ? 0.08f : 0f;
                return new Color(0.32f - 0.1f * t + glint, 0.42f - 0.1f * t + glint, 0.52f - 0.08f * t + glint);
            }
            if (frame || mullion) return new Color(0.88f, 0.88f, 0.86f);
            if (sill) return new Color(0.55f, 0.53f, 0.5f);
            if (ly >= cell - 3) return Shade(new Color(0.62f, 0.58f, 0.52f), grain); // floor line
            return Shade(new Color(0.78f, 0.73f, 0.65f), grain);
        });
    }

    private static Texture MakeCarPaint() => Fill("car-paint", 64, 64, (x, y) =>
    {
        float sheen = 0.9f + 0.1f * (1 - y / 63f);
        float flake = 0.98f + 0.03f * Hash(x, y, 33);
        float v = Math.Min(1f, sheen * flake);
        return new Color(v, v, v);
    });

    private static Texture MakeTyre() => Fill("tyre", 128, 32, (x, y) =>
    {
        bool groove = x % 16 < 3 || (y > 14 && y < 18);
        float v = groove ? 0.03f : 0.09f + 0.02f * Hash(x, y, 51);
        return new Color(v, v, v);
    });

    private static Texture MakeRim()
    {
        var t = Fill("rim", 128, 128, (x, y) =>
        {
            float dx = (x + 0.5f) / 64f - 1, dy = (y + 0.5f) / 64f - 1;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float a = MathF.Atan2(dy, dx);
            var tyre = new Color(0.06f, 0.06f, 0.06f);
            if (r > 0.8f) return tyre;
            var metal = new Color(0.78f, 0.79f, 0.82f);
            if (r > 0.72f) return Shade(metal, 0.85f + 0.15f * dy * -1);
            if (r < 0.16f) return Shade(metal, r < 0.07f ? 0.6f : 0.95f);
            // Five spokes; between them the dark inside of the wheel shows.
            float spoke = MathF.Cos(5 * a);
            return spoke > 0.55f ? Shade(metal, 0.9f + 0.1f * spoke) : new Color(0.12f, 0.12f, 0.13f);
        });
        t.Repeat = false;
        return t;
    }
}
