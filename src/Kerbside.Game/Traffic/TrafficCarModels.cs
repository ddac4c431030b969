using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Content;

namespace Kerbside.Game.Traffic;

/// <summary>
/// The catalogue's body styles made cheap enough to fill a street: each style's model is built once and merged
/// into five meshes (paint, dark parts and tyres, bright parts and rims, glass, lamps), which every traffic car of
/// that style shares; paint comes from a small palette of shared materials.
/// </summary>
public sealed class TrafficCarModels
{
    public sealed class Style
    {
        public required Mesh Paint, Dark, Bright, Glass, Lamps;
        public required Vector3 BodySize, BodyCenter;
        public required float Length, Width, LampHeight;
    }

    public static readonly Color[] Palette =
    {
        new(0.75f, 0.08f, 0.07f), new(0.1f, 0.22f, 0.55f), new(0.92f, 0.92f, 0.9f), new(0.12f, 0.12f, 0.13f),
        new(0.55f, 0.57f, 0.6f), new(0.1f, 0.4f, 0.22f), new(0.92f, 0.7f, 0.12f), new(0.42f, 0.2f, 0.12f),
        new(0.2f, 0.55f, 0.75f), new(0.6f, 0.1f, 0.35f),
    };

    public readonly List<Style> Styles = new();
    public readonly Material[] PaintMaterials;
    public readonly Material Dark = new("TrafficDark") { Color = new Color(0.08f, 0.08f, 0.085f) };
    public readonly Material Bright = new("TrafficBright") { Color = new Color(0.78f, 0.8f, 0.83f) };
    public readonly Material Glass = new("TrafficGlass", ShaderKind.Transparent) { Color = new Color(0.06f, 0.09f, 0.12f, 0.85f) };
    public readonly Material Lamps = new("TrafficLamps", ShaderKind.Unlit) { Color = new Color(1f, 0.97f, 0.85f) };
    public readonly Material BrakeOn = Glow("TrafficBrakeOn", new Color(1f, 0.06f, 0.04f), 1f);
    public readonly Material TailNight = Glow("TrafficTail", new Color(1f, 0.06f, 0.04f), 0.35f);
    public readonly Material Indicator = Glow("TrafficIndicator", new Color(1f, 0.55f, 0.05f), 1f);
    public readonly Material HeadGlow = Glow("TrafficHeadGlow", new Color(1f, 0.95f, 0.8f), 1f);
    /// <summary>One-material arrays to hand to renderers (a renderer keeps the array it is given, so changing looks allocates nothing).</summary>
    public Material[][] PaintArrays { get; }
    public Material[] BrakeOnArray { get; }
    public Material[] TailNightArray { get; }
    public readonly Material HeadBeam = Glow("TrafficHeadBeam", new Color(1f, 0.92f, 0.7f), 0.35f);

    private static Material Glow(string name, Color c, float alpha)
    {
        var m = new Material(name, ShaderKind.Additive) { Color = c };
        m.SetColor("_TintColor", new Color(c.R, c.G, c.B, alpha));
        return m;
    }

    /// <summary>Builds every style once under an inactive holder (the built models stay there, never drawn).</summary>
    public TrafficCarModels(SceneObject holder)
    {
        PaintMaterials = Palette.Select((c, i) => new Material($"TrafficPaint{i}") { Color = c }).ToArray();
        PaintArrays = PaintMaterials.Select(m => new[] { m }).ToArray();
        BrakeOnArray = new[] { BrakeOn };
        TailNightArray = new[] { TailNight };
        for (int i = 0; i < CarCatalog.Cars.Count; i++)
        {
            var parts = CarModels.Build(i, holder);
            var paint = new MeshBuilder(); var dark = new MeshBuilder(); var bright = new MeshBuilder(); var glass = new MeshBuilder(); var lamps = new MeshBuilder();
            void Take(string name, MeshBuilder into)
            {
                var o = parts.Root.FindDescendant(name);
                var r = o?.GetComponent<MeshRenderer>();
                if (r?.Mesh != null) into.AddMesh(r.Mesh, o!.Transform.LocalMatrix);
            }
            Take("Body", paint); Take("Trim", dark); Take("Chrome", bright); Take("Glass", glass); Take("Lamps", lamps);
            foreach (var w in parts.Wheels)
            {
                var m = w.Transform.LocalMatrix;
                if (w.GetComponent<MeshRenderer>()?.Mesh is Mesh tyre) dark.AddMesh(tyre, m);
                var rim = w.FindChild("Rim");
                if (rim?.GetComponent<MeshRenderer>()?.Mesh is Mesh rm) bright.AddMesh(rm, rim.Transform.LocalMatrix * m);
            }
            var car = CarCatalog.Cars[i];
            Styles.Add(new Style
            {
                Paint = paint.Build($"traffic-paint-{i}"),
                Dark = dark.Build($"traffic-dark-{i}"),
                Bright = bright.Build($"traffic-bright-{i}"),
                Glass = glass.Build($"traffic-glass-{i}"),
                Lamps = lamps.Build($"traffic-lamps-{i}"),
                BodySize = parts.BodySize,
                BodyCenter = parts.BodyCenter,
                Length = car.Length,
                Width = car.Width,
                LampHeight = parts.BrakeLights[0].Transform.LocalPosition.Y,
            });
        }
    }
}
