using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Content;

namespace Kerbside.Game.Traffic;

/// <summary>
/// The catalogue's body styles made cheap enough to fill a street: each style's model is built once and merged,
/// per paint of a small palette, into one vertex-coloured mesh of everything opaque (paint, dark parts and tyres,
/// bright parts and rims), drawn with the glass and the lamps; and, for cars further off, into one mesh that holds
/// the glass and the lamps as well. Every traffic car of a style shares them, so a car costs three draws near by
/// and one at range.
/// </summary>
public sealed class TrafficCarModels
{
    public sealed class Style
    {
        public required Mesh Glass, Lamps;
        /// <summary>Per palette paint: the opaque body, and the whole car in one (for range).</summary>
        public required Mesh[] Body, Far;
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
    /// <summary>The merged meshes carry their colours; the material only lights them.</summary>
    public readonly Material Body = new("TrafficBody") { Color = Color.White };
    private static readonly Color DarkColor = new(0.08f, 0.08f, 0.085f), BrightColor = new(0.78f, 0.8f, 0.83f);
    // At range the glass is drawn opaque, a shade lighter than it looks over the dark cabin, and the lamps lit.
    private static readonly Color FarGlass = new(0.1f, 0.13f, 0.16f), FarLamps = new(0.9f, 0.88f, 0.8f);
    public readonly Material Glass = new("TrafficGlass", ShaderKind.Transparent) { Color = new Color(0.06f, 0.09f, 0.12f, 0.85f) };
    public readonly Material Lamps = new("TrafficLamps", ShaderKind.Unlit) { Color = new Color(1f, 0.97f, 0.85f) };
    public readonly Material BrakeOn = Glow("TrafficBrakeOn", new Color(1f, 0.06f, 0.04f), 1f);
    public readonly Material TailNight = Glow("TrafficTail", new Color(1f, 0.06f, 0.04f), 0.35f);
    public readonly Material Indicator = Glow("TrafficIndicator", new Color(1f, 0.55f, 0.05f), 1f);
    public readonly Material HeadGlow = Glow("TrafficHeadGlow", new Color(1f, 0.95f, 0.8f), 1f);
    /// <summary>One-material arrays to hand to renderers (a renderer keeps the array it is given, so changing looks allocates nothing).</summary>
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
        BrakeOnArray = new[] { BrakeOn };
        TailNightArray = new[] { TailNight };
        var parts = new CarParts[CarCatalog.Cars.Count];
        for (int i = 0; i < parts.Length; i++) parts[i] = CarModels.Build(i, holder);
        Styles.AddRange(Merged(parts));
    }

    // The merged meshes follow from the catalogue alone, the same for every game: the first game to build its
    // traffic merges them and every later one in the process draws the same meshes, which are only read once built.
    private static Style[]? _merged;
    private static readonly object MergeLock = new();

    private static Style[] Merged(CarParts[] parts)
    {
        lock (MergeLock) return _merged ??= parts.Select(Merge).ToArray();
    }

    private static Style Merge(CarParts parts, int i)
    {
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
        Mesh paintMesh = paint.Build(), darkMesh = dark.Build(), brightMesh = bright.Build();
        Mesh glassMesh = glass.Build($"traffic-glass-{i}"), lampsMesh = lamps.Build($"traffic-lamps-{i}");
        var body = new Mesh[Palette.Length];
        var far = new Mesh[Palette.Length];
        for (int p = 0; p < Palette.Length; p++)
        {
            var b = new MeshBuilder();
            b.AddMesh(paintMesh, Matrix4x4.Identity, Palette[p]);
            b.AddMesh(darkMesh, Matrix4x4.Identity, DarkColor);
            b.AddMesh(brightMesh, Matrix4x4.Identity, BrightColor);
            body[p] = b.Build($"traffic-body-{i}-{p}");
            b.AddMesh(glassMesh, Matrix4x4.Identity, FarGlass);
            b.AddMesh(lampsMesh, Matrix4x4.Identity, FarLamps);
            far[p] = b.Build($"traffic-far-{i}-{p}");
        }
        return new Style
        {
            Body = body,
            Far = far,
            Glass = glassMesh,
            Lamps = lampsMesh,
            BodySize = parts.BodySize,
            BodyCenter = parts.BodyCenter,
            Length = car.Length,
            Width = car.Width,
            LampHeight = parts.BrakeLights[0].Transform.LocalPosition.Y,
        };
    }
}
