using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Content;

/// <summary>The garage's wheel sets and the wheel material of each car (shared by every scene that shows the car).</summary>
public static class GarageCatalog
{
    public sealed record WheelSet(string Name, int Price, Color Rim);

    public static IReadOnlyList<WheelSet> WheelSets { get; } = new[]
    {
        new WheelSet("Stock", 0, new Color(0.75f, 0.75f, 0.78f)),
        new WheelSet("Sport", 1500, new Color(0.15f, 0.15f, 0.17f)),
        new WheelSet("Gold", 3000, new Color(0.95f, 0.75f, 0.2f)),
        new WheelSet("Neon", 5000, new Color(0.2f, 0.9f, 0.8f)),
    };

    /// <summary>Prefix of the car item keys ("0Vehicle2" = car 2 bought).</summary>
    public const string VehiclePrefix = "Vehicle";
    /// <summary>Prefix of the wheel item keys ("3Wheel1" = set 1 bought for car 3).</summary>
    public const string WheelPrefix = "Wheel";

    private static readonly Lazy<Texture[]> _wheelTextures = new(() => WheelSets.Select(MakeWheelTexture).ToArray());

    // The garage puts the chosen set's texture on these: each game has its own.
    private static readonly RuntimeLocal<Material[]> _wheelMaterials = new(() => CarCatalog.Cars
        .Select(c => new Material($"{c.Name}Wheel") { Color = Color.White, MainTexture = WheelTextures[0] }).ToArray());

    /// <summary>A rim-and-tyre texture for each wheel set.</summary>
    public static Texture[] WheelTextures => _wheelTextures.Value;

    /// <summary>The wheel material of each car, in garage order.</summary>
    public static Material[] WheelMaterials => _wheelMaterials.Value!;

    private static Texture MakeWheelTexture(WheelSet set)
    {
        const int n = 32;
        var t = new Texture(n, n, "wheel-" + set.Name.ToLowerInvariant());
        var tyre = new Color(0.07f, 0.07f, 0.08f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x - n / 2f + 0.5f, dy = y - n / 2f + 0.5f, r = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
                float spoke = MathF.Abs(MathF.Sin(MathF.Atan2(dy, dx) * 2.5f));
                bool rim = r < 0.62f && (r < 0.2f || spoke > 0.55f || r > 0.52f);
                t.SetPixel(x, y, rim ? set.Rim : tyre);
            }
        t.Apply();
        return t;
    }
}
