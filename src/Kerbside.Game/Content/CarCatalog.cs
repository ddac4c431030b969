/*
 * Holds the fixed list of garage cars, from which CarModels.Build reads name, colour and
 * dimensions.
 */
using Kerbside.Engine;

namespace Kerbside.Game.Content;

/// <summary>The cars in garage order (index = the stored vehicle number).</summary>
public static class CarCatalog
{
    /// <summary>
    /// Order also decides the look: CarModels picks the body shape from index % 5, so an entry that
    /// moves takes on another shape.
    /// </summary>
    public static IReadOnlyList<CarSpec> Cars { get; } = new[]
    {
        new CarSpec("Hatch", 0, new Color(0.8f, 0.1f, 0.1f), 1200, 200, 175, 3.9f, 1.75f, 1.45f, 0.31f, 2.5f),
        new CarSpec("Saloon", 3000, new Color(0.1f, 0.3f, 0.8f), 1400, 320, 195, 4.6f, 1.8f, 1.45f, 0.33f, 2.75f),
        new CarSpec("Coupe", 8000, new Color(0.95f, 0.75f, 0.1f), 1300, 380, 215, 4.4f, 1.85f, 1.3f, 0.33f, 2.6f),
        new CarSpec("Pickup", 12000, new Color(0.2f, 0.55f, 0.25f), 1800, 420, 180, 5.1f, 1.95f, 1.8f, 0.38f, 3.1f),
        new CarSpec("Roadster", 20000, new Color(0.9f, 0.9f, 0.92f), 1150, 420, 230, 4.1f, 1.8f, 1.2f, 0.32f, 2.45f),
    };
}
