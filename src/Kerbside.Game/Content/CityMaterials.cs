using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Content;

/// <summary>
/// On the city's root: the materials whose "_EmissionMap" the night mode swaps (building facades with their
/// windows, street-lamp heads), so it can find them without walking the city.
/// </summary>
public sealed class CityMaterials : Component
{
    public List<Material> FacadeMaterials = new();
    public List<Material> LampMaterials = new();
}
