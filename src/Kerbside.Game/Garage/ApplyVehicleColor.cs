using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Garage;

/// <summary>Puts the stored paint colour on the car bodies of its scene when the scene starts.</summary>
public sealed class ApplyVehicleColor : Component
{
    protected override void OnFirstFrame() => ApplyColor();

    public void ApplyColor()
    {
        foreach (var m in BodyMaterials(Runtime))
        {
            float r = Prefs.GetFloat("RedColor", -1), g = Prefs.GetFloat("GreenColor", -1), b = Prefs.GetFloat("BlueColor", -1);
            if (r != -1 || g != -1 || b != -1) m.Color = new Color(r, g, b, m.Color.A);
        }
    }

    /// <summary>The renderers' own materials whose names contain "Body", on active objects tagged "VehicleBody".</summary>
    internal static IEnumerable<Material> BodyMaterials(GameRuntime rt)
    {
        foreach (var o in rt.FindAllWithTag("VehicleBody"))
        {
            if (o.GetComponent<MeshRenderer>() is not MeshRenderer r) continue;
            foreach (var m in r.Materials)
                if (m.Name.Contains("Body", StringComparison.Ordinal)) yield return m;
        }
    }
}
