using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Content;

namespace Kerbside.Game.Traffic;

/// <summary>
/// The catalogue's body styles made cheap enough to fill a street: each style's model is built once and merged,
/// per paint of a small palette, into one vertex-coloured mesh of everything opaque (paint, dark parts and tyres,
/// bright parts and rims), drawn with the glass and the lamps; and, for cars further off, into one coarser mesh that
/// holds the glass and the lamps as well. Every traffic car of a style shares them, so a car costs three draws near
/// by and one at range.
/// </summary>
public sealed class TrafficCarModels
{
    public sealed class Style
    {
        public required Mesh Glass, Lamps;
        /// <summary>Per palette paint: the opaque body, and the whole car in one (for range).</summary>
        public required Mesh[] Body, Far;
        /// <summary>Per palette paint: the whole car coarser still, for the far end of the ring.</summary>
        public required Mesh[] Distant;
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
        var paint = new MeshBuilder(); var trim = new MeshBuilder(); var chrome = new MeshBuilder(); var glass = new MeshBuilder(); var lamps = new MeshBuilder();
        var wheels = new MeshBuilder(); var rims = new MeshBuilder();
        void Take(string name, MeshBuilder into)
        {
            var o = parts.Root.FindDescendant(name);
            var r = o?.GetComponent<MeshRenderer>();
            if (r?.Mesh != null) into.AddMesh(r.Mesh, o!.Transform.LocalMatrix);
        }
        Take("Body", paint); Take("Trim", trim); Take("Chrome", chrome); Take("Glass", glass); Take("Lamps", lamps);
        float tyreWidth = 0.2f;
        foreach (var w in parts.Wheels)
        {
            var m = w.Transform.LocalMatrix;
            if (w.GetComponent<MeshRenderer>()?.Mesh is Mesh tyre)
            {
                wheels.AddMesh(tyre, m);
                tyreWidth = tyre.BoundsMax.X - tyre.BoundsMin.X;
            }
            var rim = w.FindChild("Rim");
            if (rim?.GetComponent<MeshRenderer>()?.Mesh is Mesh rm) rims.AddMesh(rm, rim.Transform.LocalMatrix * m);
        }
        var car = CarCatalog.Cars[i];
        Mesh paintMesh = paint.Build(), trimMesh = trim.Build(), chromeMesh = chrome.Build(), wheelsMesh = wheels.Build(), rimsMesh = rims.Build();
        Mesh glassMesh = glass.Build($"traffic-glass-{i}"), lampsMesh = lamps.Build($"traffic-lamps-{i}");
        var far = FarDetail(parts, paintMesh, trimMesh, lampsMesh, car.Width, car.Length, tyreWidth, FarWheelSides, rims: true);
        var distant = FarDetail(parts, paintMesh, trimMesh, lampsMesh, car.Width, car.Length, tyreWidth, DistantWheelSides, rims: false);
        var distantMeshes = new Mesh[Palette.Length];
        var body = new Mesh[Palette.Length];
        var farMeshes = new Mesh[Palette.Length];
        for (int p = 0; p < Palette.Length; p++)
        {
            var b = new MeshBuilder();
            b.AddMesh(paintMesh, Matrix4x4.Identity, Palette[p]);
            b.AddMesh(trimMesh, Matrix4x4.Identity, DarkColor);
            b.AddMesh(wheelsMesh, Matrix4x4.Identity, DarkColor);
            b.AddMesh(chromeMesh, Matrix4x4.Identity, BrightColor);
            b.AddMesh(rimsMesh, Matrix4x4.Identity, BrightColor);
            body[p] = b.Build($"traffic-body-{i}-{p}");
            var f = new MeshBuilder();
            f.AddMesh(far.Paint, Matrix4x4.Identity, Palette[p]);
            f.AddMesh(far.Dark, Matrix4x4.Identity, DarkColor);
            f.AddMesh(chromeMesh, Matrix4x4.Identity, BrightColor);
            f.AddMesh(far.Bright, Matrix4x4.Identity, BrightColor);
            f.AddMesh(glassMesh, Matrix4x4.Identity, FarGlass);
            f.AddMesh(far.Lamps, Matrix4x4.Identity, FarLamps);
            farMeshes[p] = f.Build($"traffic-far-{i}-{p}");
            var d = new MeshBuilder();
            d.AddMesh(distant.Paint, Matrix4x4.Identity, Palette[p]);
            d.AddMesh(distant.Dark, Matrix4x4.Identity, DarkColor);
            d.AddMesh(chromeMesh, Matrix4x4.Identity, BrightColor);
            d.AddMesh(glassMesh, Matrix4x4.Identity, FarGlass);
            d.AddMesh(distant.Lamps, Matrix4x4.Identity, FarLamps);
            distantMeshes[p] = d.Build($"traffic-distant-{i}-{p}");
        }
        return new Style
        {
            Body = body,
            Far = farMeshes,
            Distant = distantMeshes,
            Glass = glassMesh,
            Lamps = lampsMesh,
            BodySize = parts.BodySize,
            BodyCenter = parts.BodyCenter,
            Length = car.Length,
            Width = car.Width,
            LampHeight = parts.BrakeLights[0].Transform.LocalPosition.Y,
        };
    }

    // Segments round a wheel seen from range: at 45 m and more a wheel is a dozen pixels across.
    // Beyond TrafficCarLod.DistantRange, a wheel is a few pixels: a hexagon of tyre, no liner or rim.
    private const int FarWheelSides = 10, FarRimSides = 8, DistantWheelSides = 6;

    /// <summary>
    /// What the whole-car mesh draws at range in place of the fine parts: the dark trim without its round arch
    /// liners, and each wheel as a coarse tyre inside a coarse liner; a flat disc for the rim; the head lamps as
    /// two plain blocks (the dials behind the windscreen go); the chamfered boxes of body and trim (roof, mirrors,
    /// bumpers) square. Chrome and glass stay as they are. This leaves about a quarter of the near model's
    /// vertices, and a car's vertices are most of what it costs to draw.
    /// </summary>
    private static (Mesh Paint, Mesh Dark, Mesh Bright, Mesh Lamps) FarDetail(CarParts parts, Mesh paint, Mesh trim, Mesh lamps, float width, float length, float tyreWidth,
        int wheelSides, bool rims)
    {
        float r = parts.WheelRadius, side = width / 2;
        var centres = parts.WheelPositions;
        // A liner is a thin disc on the body's side round a wheel: every corner of its triangles lies there.
        bool OnLiner(Vector3 v)
        {
            if (MathF.Abs(v.X) < side - 0.002f) return false;
            foreach (var c in centres)
                if (MathF.Sign(c.X) == MathF.Sign(v.X) && new Vector2(v.Y - c.Y, v.Z - c.Z).Length() <= r * 1.15f + 0.01f) return true;
            return false;
        }
        var dark = new MeshBuilder();
        Squared(trim, dark, (a, b, c) => OnLiner(a) && OnLiner(b) && OnLiner(c));
        var body = new MeshBuilder();
        Squared(paint, body, null);
        var bright = new MeshBuilder();
        foreach (var c in centres)
        {
            float s = MathF.Sign(c.X), outer = c.X + s * tyreWidth / 2;
            dark.AddCylinder(c, r, tyreWidth, wheelSides, alongX: true);
            if (!rims) continue;
            dark.AddCylinder(new Vector3(s * (side + 0.003f), c.Y, c.Z), r * 1.15f, 0.004f, FarRimSides, alongX: true);
            bright.AddCylinder(new Vector3(outer + s * 0.004f, c.Y, c.Z), r * 0.62f, 0.012f, FarRimSides, alongX: true);
        }
        // The head lamps: what of the lamps lies at the very front, one block each side.
        var lampBlocks = new MeshBuilder();
        for (int s = -1; s <= 1; s += 2)
        {
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            foreach (var v in lamps.Vertices)
                if (v.Z > length / 2 - 0.15f && MathF.Sign(v.X) == s) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
            if (lo.X <= hi.X) lampBlocks.AddBox((lo + hi) / 2, hi - lo);
        }
        return (body.Build(), dark.Build(), bright.Build(), lampBlocks.Build());
    }

    // A chamfered box as the mesh builder makes it: three crossed boxes and the strips along its twelve edges.
    private const int ChamferedBoxVertices = 3 * 24 + 12 * 8;

    /// <summary>
    /// Copies <paramref name="m"/> into <paramref name="into"/>, each chamfered box in it (one welded piece of that
    /// many vertices) as the plain box round it, leaving out the triangles <paramref name="drop"/> picks.
    /// </summary>
    private static void Squared(Mesh m, MeshBuilder into, Func<Vector3, Vector3, Vector3, bool>? drop)
    {
        var v = m.Vertices;
        var idx = m.Indices;
        // Pieces: vertices that share a place are welded, and a triangle holds its corners together.
        var place = new Dictionary<Vector3, int>();
        var weld = new int[v.Length];
        for (int k = 0; k < v.Length; k++)
        {
            if (!place.TryGetValue(v[k], out int w)) place[v[k]] = w = place.Count;
            weld[k] = w;
        }
        var root = Enumerable.Range(0, place.Count).ToArray();
        int Find(int a) { while (root[a] != a) a = root[a] = root[root[a]]; return a; }
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = Find(weld[idx[t]]);
            root[Find(weld[idx[t + 1]])] = a;
            root[Find(weld[idx[t + 2]])] = a;
        }
        var size = new Dictionary<int, int>();
        var lo = new Dictionary<int, Vector3>();
        var hi = new Dictionary<int, Vector3>();
        for (int k = 0; k < v.Length; k++)
        {
            int r = Find(weld[k]);
            size[r] = size.GetValueOrDefault(r) + 1;
            lo[r] = lo.TryGetValue(r, out var l) ? Vector3.Min(l, v[k]) : v[k];
            hi[r] = hi.TryGetValue(r, out var h) ? Vector3.Max(h, v[k]) : v[k];
        }
        var squared = new HashSet<int>();
        var map = new Dictionary<int, int>();
        int Copy(int k)
        {
            if (map.TryGetValue(k, out int at)) return at;
            at = into.AddVertex(v[k], k < m.Normals.Length ? m.Normals[k] : Vector3.UnitY, Vector2.Zero);
            map[k] = at;
            return at;
        }
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int r = Find(weld[idx[t]]);
            if (size[r] == ChamferedBoxVertices)
            {
                if (squared.Add(r)) into.AddBox((lo[r] + hi[r]) / 2, hi[r] - lo[r]);
                continue;
            }
            if (drop != null && drop(v[idx[t]], v[idx[t + 1]], v[idx[t + 2]])) continue;
            into.AddTriangle(Copy(idx[t]), Copy(idx[t + 1]), Copy(idx[t + 2]));
        }
    }
}
