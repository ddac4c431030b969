using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Content;

namespace Kerbside.Game.Scenes;

/// <summary>
/// Builds the city from <see cref="CityLayout"/>: ground, streets with lane markings and crossings, raised
/// pavements with kerbs, blocks of buildings, parks with trees, car parks, street lights and ramps. Geometry is
/// merged per material into a few static meshes; everything solid gets a static collider.
/// </summary>
public static class CityBuilder
{
    private const int MaxVertices = 60000;
    /// <summary>Half the side of the square ground; the world's edge wall stands on its rim.</summary>
    public const float WorldHalfSize = 800f;

    /// <summary>Side of a district: static geometry is emitted per district so the renderer can cull it.</summary>
    public const float CellSize = CityLayout.Spacing;

    /// <summary>The district a point of the city lies in (districts line up with the blocks).</summary>
    public static (int X, int Z) CellOf(Vector3 p) =>
        ((int)MathF.Floor((p.X + CityLayout.HalfSize) / CellSize), (int)MathF.Floor((p.Z + CityLayout.HalfSize) / CellSize));

    /// <summary>
    /// One material's geometry, a mesh builder per district; or, for a city whose meshes were made by an earlier
    /// build, those meshes, with what is added now thrown away.
    /// </summary>
    private sealed class Batch
    {
        public readonly Material Material;
        /// <summary>False for the flat ground layers: they would fill the sun's map and shade nothing.</summary>
        public bool CastShadows = true;
        private readonly Dictionary<(int, int), (List<Mesh> Done, MeshBuilder B)> _cells = new();
        private readonly CellMesh[]? _made;
        private readonly MeshBuilder? _scrap;
        public Batch(Material m, CellMesh[]? made = null)
        {
            Material = m;
            _made = made;
            if (made != null) _scrap = new MeshBuilder();
        }

        /// <summary>The builder of the district holding <paramref name="at"/>, with room for <paramref name="more"/> vertices.</summary>
        public MeshBuilder At(Vector3 at, int more, Color? tint = null)
        {
            if (_scrap != null) { _scrap.Clear(); return _scrap; }
            var key = CellOf(at);
            if (!_cells.TryGetValue(key, out var cell)) _cells[key] = cell = (new List<Mesh>(), new MeshBuilder());
            if (cell.B.VertexCount + more > MaxVertices)
            {
                cell.Done.Add(cell.B.Build(Material.Name));
                _cells[key] = cell = (cell.Done, new MeshBuilder());
            }
            cell.B.VertexColor = tint ?? Color.White;
            return cell.B;
        }

        public CellMesh[] Meshes() => _made ?? Build().ToArray();

        private IEnumerable<CellMesh> Build()
        {
            foreach (var (key, cell) in _cells.OrderBy(c => c.Key))
            {
                foreach (var m in cell.Done) yield return new CellMesh(key, m);
                if (cell.B.VertexCount > 0) yield return new CellMesh(key, cell.B.Build(Material.Name));
            }
        }
    }

    private readonly record struct CellMesh((int X, int Z) Cell, Mesh Mesh);

    // The merged geometry follows from the layout and the seed alone: the first build of a seed keeps its meshes, and
    // every later one in the process walks the plan again for its objects but draws those meshes (only read once made).
    private static readonly object MadeLock = new();
    private static (int Seed, CellMesh[][] Meshes)? _made;

    public static CityMaterials Build(SceneObject parent, int seed = 20240611)
    {
        CellMesh[][]? made;
        lock (MadeLock) made = _made is { } m && m.Seed == seed ? m.Meshes : null;
        var root = new SceneObject("City", parent);
        var mats = root.AddComponent<CityMaterials>();
        var colliders = new SceneObject("CityColliders", root);
        var rng = new Random(seed);

        var asphalt = new Material("Asphalt") { MainTexture = GameTextures.Asphalt, Tiling = new Vector2(1, 1) };
        // Untextured things share one material each, their colours in the vertices: fewer batches per district.
        var marking = new Material("LaneMarkings");
        var pavement = new Material("Pavement") { MainTexture = GameTextures.Pavement };
        var kerb = new Material("Kerb") { MainTexture = GameTextures.Kerb, Color = new Color(0.78f, 0.78f, 0.76f) };
        var grass = new Material("Grass") { MainTexture = GameTextures.Grass };
        var paint = new Material("CityPaint");
        var lampHead = new Material("StreetLampGlow") { Color = new Color(0.95f, 0.92f, 0.8f) };
        lampHead.SetTexture("_EmissionMap", DarkEmission);
        var ramp = new Material("Ramp") { Color = new Color(0.85f, 0.45f, 0.1f) };
        mats.LampMaterials.Add(lampHead);

        // One facade material: the styles differ by tint (in the vertex colours) and tiling (in the UVs).
        var facade = new Material("Facade") { MainTexture = GameTextures.FacadeDay };
        facade.SetTexture("_EmissionMap", DarkEmission);
        mats.FacadeMaterials.Add(facade);

        // By night the facades show their lit windows and the lamp heads glow (the night mode swaps the maps).
        var night = root.AddComponent<Menus.NightModeController>();
        night.nightMat = mats.FacadeMaterials.Concat(mats.LampMaterials).ToArray();
        night.NightTexture = mats.FacadeMaterials.Select(_ => (Texture?)GameTextures.FacadeNightEmission).Append(LitEmission).ToArray();
        night.DayTexture = night.nightMat.Select(_ => (Texture?)DarkEmission).ToArray();
        var lampLights = new SceneObject("StreetLampLights", root);
        lampLights.SetActive(false);
        root.AddComponent<CityNightLights>().lampLights = lampLights;
        _lampLights = lampLights;
        _furniture = new SceneObject("StreetFurniture", root);

        // In the order they are emitted, which is the order of the kept meshes.
        var bAsphalt = new Batch(asphalt, made?[0]); var bGrass = new Batch(grass, made?[1]); var bMark = new Batch(marking, made?[2]);
        var bPave = new Batch(pavement, made?[3]); var bKerb = new Batch(kerb, made?[4]);
        var bPaint = new Batch(paint, made?[5]); var bLamp = new Batch(lampHead, made?[6]); var bFacade = new Batch(facade, made?[7]);
        // Posts, bins and signs are objects of their own (they give way to a car); they share this look.
        var bPole = new Batch(new Material("LampPole") { Color = Pole });
        foreach (var flat in new[] { bAsphalt, bMark, bPave, bKerb, bGrass }) flat.CastShadows = false;

        // Ground: the whole city is road surface, one tile per district; a verge of grass beyond the outer ring.
        float city = CityLayout.HalfSize + CityLayout.StreetWidth;
        var edges = new List<float> { -city };
        for (int i = 1; i < CityLayout.Lines - 1; i++) edges.Add(CityLayout.Line(i));
        edges.Add(city);
        for (int i = 0; i + 1 < edges.Count; i++)
            for (int j = 0; j + 1 < edges.Count; j++)
                GroundTile(bAsphalt, edges[i], edges[i + 1], edges[j], edges[j + 1], 0f, 0.1f);
        const float verge = WorldHalfSize;
        for (float x = -verge; x < verge; x += CellSize)
            for (float z = -verge; z < verge; z += CellSize)
            {
                float x1 = MathF.Min(x + CellSize, verge), z1 = MathF.Min(z + CellSize, verge);
                // Under the asphalt the grass would only be drawn to be hidden.
                if (x >= -city && x1 <= city && z >= -city && z1 <= city) continue;
                GroundTile(bGrass, x, x1, z, z1, -0.03f, 0.05f);
            }
        AddCollider(colliders, "Ground", new Vector3(0, -0.5f, 0), new Vector3(2 * WorldHalfSize, 1, 2 * WorldHalfSize));
        // The world ends at the ground's edge: a low wall the player sees (in district-long pieces, so it culls like
        // the rest), and a tall one nothing can jump.
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side < 2;
            float at = (side % 2 == 0 ? -1 : 1) * (WorldHalfSize - 1f);
            var centre = alongX ? new Vector3(0, 0, at) : new Vector3(at, 0, 0);
            var size = alongX ? new Vector3(2 * WorldHalfSize, 1.2f, 2f) : new Vector3(2f, 1.2f, 2 * WorldHalfSize);
            for (float a0 = -WorldHalfSize; a0 < WorldHalfSize; a0 += CellSize)
            {
                float len = MathF.Min(CellSize, WorldHalfSize - a0), mid = a0 + len / 2;
                var piece = alongX ? new Vector3(mid, 0.6f, at) : new Vector3(at, 0.6f, mid);
                bKerb.At(piece, 24).AddBox(piece, alongX ? new Vector3(len, 1.2f, 2f) : new Vector3(2f, 1.2f, len));
            }
            AddCollider(colliders, $"WorldEdge{side}", centre + new Vector3(0, 20f, 0), size with { Y = 40f });
        }

        BuildMarkings(bMark);

        for (int bx = 0; bx < CityLayout.Lines - 1; bx++)
            for (int bz = 0; bz < CityLayout.Lines - 1; bz++)
            {
                var (min, max) = CityLayout.BlockWithPavement(bx, bz);
                var (imin, imax) = CityLayout.BlockInner(bx, bz);
                float h = CityLayout.KerbHeight;
                var size = new Vector3(max.X - min.X, h, max.Y - min.Y);
                var centre = new Vector3((min.X + max.X) / 2, h / 2, (min.Y + max.Y) / 2);
                bPave.At(centre, 24).AddBox(centre, size, 0.25f);
                // Kerb stones: a slightly taller lighter rim around the slab.
                float k = 0.3f;
                var kb = bKerb.At(centre, 96);
                kb.AddBox(new Vector3(centre.X, h / 2 + 0.01f, min.Y + k / 2), new Vector3(size.X, h + 0.02f, k));
                kb.AddBox(new Vector3(centre.X, h / 2 + 0.01f, max.Y - k / 2), new Vector3(size.X, h + 0.02f, k));
                kb.AddBox(new Vector3(min.X + k / 2, h / 2 + 0.01f, centre.Z), new Vector3(k, h + 0.02f, size.Z));
                kb.AddBox(new Vector3(max.X - k / 2, h / 2 + 0.01f, centre.Z), new Vector3(k, h + 0.02f, size.Z));
                AddCollider(colliders, $"Block{bx}_{bz}", centre, size);

                AddStreetLights(bPole, bLamp, min, max);

                switch (CityLayout.BlockKind(bx, bz))
                {
                    case CityBlockKind.Park: BuildPark(bGrass, bPaint, colliders, imin, imax, rng, bx, bz); break;
                    case CityBlockKind.CarPark: BuildCarPark(bAsphalt, bMark, imin, imax); break;
                    default: BuildBuildings(bFacade, bPaint, colliders, imin, imax, rng, bx, bz); break;
                }
            }

        int r = 0;
        foreach (var (c, s, heading) in CityLayout.Ramps)
        {
            var rampObj = new SceneObject("Ramp" + r++, root);
            rampObj.Transform.Position = c + new Vector3(0, s.Y / 2, 0);
            rampObj.Transform.Rotation = MathUtil.Euler(0, heading, 0);
            var mesh = MeshBuilder.Wedge(s);
            var mr = rampObj.AddComponent<MeshRenderer>();
            mr.Mesh = mesh; mr.SharedMaterial = ramp; mr.IsStatic = true;
            rampObj.AddComponent<MeshCollider>().Mesh = mesh;
        }

        var batches = new[] { bAsphalt, bGrass, bMark, bPave, bKerb, bPaint, bLamp, bFacade };
        var meshes = batches.Select(b => b.Meshes()).ToArray();
        if (made == null) lock (MadeLock) _made ??= (seed, meshes);
        for (int i = 0; i < batches.Length; i++) Emit(root, batches[i], meshes[i]);
        _lampLights = null;
        _furniture = null;
        return mats;
    }

    /// <summary>Emission of a facade by day: unlit windows (the night mode swaps in the lit map).</summary>
    public static Texture DarkEmission { get; } = MakeDark();

    /// <summary>Emission of a lamp head at night: a warm full glow.</summary>
    public static Texture LitEmission { get; } = MakeLit();

    private static Texture MakeLit()
    {
        var t = new Texture(2, 2, "emission-lamp");
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) t.SetPixel(x, y, new Color(1f, 0.9f, 0.65f));
        t.Apply();
        return t;
    }

    // Where the street lamps of the city being built put their lights (one build at a time on a thread).
    [ThreadStatic] private static SceneObject? _lampLights;

    private static Texture MakeDark()
    {
        var t = new Texture(2, 2, "emission-off");
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) t.SetPixel(x, y, Color.Black);
        t.Apply();
        return t;
    }

    private static void Emit(SceneObject root, Batch b, CellMesh[] meshes)
    {
        int n = 0;
        foreach (var (cell, mesh) in meshes)
        {
            var o = new SceneObject($"{b.Material.Name}_{cell.X}_{cell.Z}_{n++}", root);
            var mr = o.AddComponent<MeshRenderer>();
            mr.Mesh = mesh;
            mr.SharedMaterial = b.Material;
            mr.IsStatic = true;
            mr.CastShadows = b.CastShadows;
        }
    }

    /// <summary>A flat tile of ground whose texture continues across its neighbours (UVs from world position).</summary>
    private static void GroundTile(Batch b, float x0, float x1, float z0, float z1, float y, float uvScale)
    {
        var centre = new Vector3((x0 + x1) / 2, y, (z0 + z1) / 2);
        b.At(centre, 4).AddQuad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), Vector3.UnitY,
            new Vector2(z0 * uvScale, -x1 * uvScale), new Vector2(z1 * uvScale, -x0 * uvScale));
    }

    private static void AddCollider(SceneObject parent, string name, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
    }

    private static readonly Color White = new(0.95f, 0.95f, 0.92f), Yellow = new(0.95f, 0.78f, 0.15f);
    private static readonly Color Trunk = new(0.35f, 0.24f, 0.15f), Leaves = new(0.22f, 0.5f, 0.2f);
    private static readonly Color Pole = new(0.25f, 0.27f, 0.3f), Roof = new(0.3f, 0.3f, 0.32f);

    private static void BuildMarkings(Batch marks)
    {
        const float y = 0.012f;
        for (int line = 0; line < CityLayout.Lines; line++)
        {
            float w = CityLayout.RoadWidth(line);
            for (int seg = 0; seg < CityLayout.Lines - 1; seg++)
            {
                // Markings stop short of the junctions, where the crossings are.
                float s0 = CityLayout.Line(seg) + CityLayout.RoadWidth(seg) / 2 + 4f;
                float s1 = CityLayout.Line(seg + 1) - CityLayout.RoadWidth(seg + 1) / 2 - 4f;
                float along = CityLayout.Line(line);
                for (int axis = 0; axis < 2; axis++)
                {
                    Vector3 P(float s, float across) => axis == 0 ? new Vector3(s, y, along + across) : new Vector3(along + across, y, s);
                    void Strip(Color col, float a0, float a1, float across, float width)
                    {
                        float len = a1 - a0, mid = (a0 + a1) / 2;
                        var c = P(mid, across);
                        marks.At(c, 4, col).AddPlane(c, axis == 0 ? len : width, axis == 0 ? width : len);
                    }
                    if (line == CityLayout.AvenueIndex)
                    {
                        Strip(Yellow, s0, s1, -0.25f, 0.15f);
                        Strip(Yellow, s0, s1, 0.25f, 0.15f);
                        for (float s = s0; s + 3 < s1; s += 9f)
                        {
                            Strip(White, s, s + 3, -w / 4, 0.15f);
                            Strip(White, s, s + 3, w / 4, 0.15f);
                        }
                    }
                    else
                        for (float s = s0; s + 3 < s1; s += 8f) Strip(White, s, s + 3, 0f, 0.15f);
                    // Edge lines.
                    Strip(White, s0, s1, -w / 2 + 0.5f, 0.12f);
                    Strip(White, s0, s1, w / 2 - 0.5f, 0.12f);
                    // Zebra crossing before the far junction.
                    for (float a = -w / 2 + 1f; a < w / 2 - 0.5f; a += 1.2f)
                    {
                        var c = P(s1 + 2f, a + 0.3f);
                        marks.At(c, 4, White).AddPlane(c, axis == 0 ? 3f : 0.6f, axis == 0 ? 0.6f : 3f);
                    }
                }
            }
        }
    }

    private static void AddStreetLights(Batch poles, Batch heads, Vector2 min, Vector2 max)
    {
        float inset = 0.8f;
        for (float x = min.X + 10; x < max.X - 5; x += 36f)
        {
            Lamp(poles, heads, new Vector3(x, 0, min.Y + inset), new Vector3(0, 0, -1));
            Lamp(poles, heads, new Vector3(x, 0, max.Y - inset), new Vector3(0, 0, 1));
        }
        for (float z = min.Y + 28; z < max.Y - 5; z += 36f)
        {
            Lamp(poles, heads, new Vector3(min.X + inset, 0, z), new Vector3(-1, 0, 0));
            Lamp(poles, heads, new Vector3(max.X - inset, 0, z), new Vector3(1, 0, 0));
            // A litter bin a few steps along from the lamp.
            Furniture("Bin", poles.Material, _binMesh, new Vector3(min.X + inset, 0, z + BinOffset), BinRadius, 0.9f, mass: 25f, snap: 250f);
            Furniture("Bin", poles.Material, _binMesh, new Vector3(max.X - inset, 0, z - BinOffset), BinRadius, 0.9f, mass: 25f, snap: 250f);
        }
        // A street sign at every corner of the block.
        float c = 1.1f;
        foreach (var corner in new[] { new Vector3(min.X + c, 0, min.Y + c), new Vector3(max.X - c, 0, min.Y + c), new Vector3(min.X + c, 0, max.Y - c), new Vector3(max.X - c, 0, max.Y - c) })
            Furniture("StreetSign", poles.Material, _signMesh, corner, 0.06f, SignHeight, mass: 20f, snap: 1000f);
    }

    /// <summary>Where a litter bin stands from its lamp post, along the kerb.</summary>
    public const float BinOffset = 2.5f;
    private const float BinRadius = 0.3f, SignHeight = 2.7f;
    private static readonly Mesh _binMesh = BinMesh(), _signMesh = SignMesh();

    private static Mesh BinMesh()
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, 0.45f, 0), BinRadius, 0.9f, 10);
        return b.Build("bin");
    }

    private static Mesh SignMesh()
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, SignHeight / 2, 0), 0.04f, SignHeight, 6);
        b.AddBox(new Vector3(0, SignHeight - 0.3f, 0.05f), new Vector3(0.6f, 0.6f, 0.04f));
        return b.Build("street-sign");
    }

    /// <summary>A piece of street furniture on the pavement that gives way to a car (see BreakAway).</summary>
    private static void Furniture(string name, Material mat, Mesh mesh, Vector3 foot, float radius, float height, float mass, float snap)
    {
        var o = new SceneObject(name, _furniture) { Layer = Vehicle.BreakAway.FurnitureLayer };
        o.Transform.Position = foot + new Vector3(0, CityLayout.KerbHeight, 0);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.SharedMaterial = mat; r.IsStatic = true;
        var col = o.AddComponent<CapsuleCollider>();
        col.Radius = MathF.Max(radius, 0.08f); col.Height = height; col.Center = new Vector3(0, height / 2, 0);
        var sensor = o.AddComponent<BoxCollider>();
        sensor.IsTrigger = true;
        sensor.Size = new Vector3(2f * radius + 2f, 2f, 2f * radius + 2f); sensor.Center = new Vector3(0, 1f, 0);
        var give = o.AddComponent<Vehicle.BreakAway>();
        give.carLayer = GameplayCars.CarLayer;
        give.mass = mass;
        give.breakImpulse = snap;
    }

    private static void Lamp(Batch poles, Batch heads, Vector3 foot, Vector3 outward)
    {
        // Each post is its own light object, so it can be knocked over; the look is shared by all of them.
        var post = new SceneObject("LampPost", _furniture);
        post.Layer = Vehicle.BreakAway.FurnitureLayer;
        post.Transform.Position = foot + new Vector3(0, CityLayout.KerbHeight, 0);
        post.Transform.Rotation = MathUtil.Euler(0, MathF.Atan2(outward.X, outward.Z) * MathUtil.Rad2Deg, 0);
        var pr = post.AddComponent<MeshRenderer>();
        // Standing, it is drawn with the city's merged geometry; knocked over, on its own (see BreakAway).
        pr.Mesh = _postMesh; pr.SharedMaterial = poles.Material; pr.IsStatic = true;
        var head = new SceneObject("LampHead", post) { Layer = Vehicle.BreakAway.FurnitureLayer };
        var hr = head.AddComponent<MeshRenderer>();
        hr.Mesh = _headMesh; hr.SharedMaterial = heads.Material; hr.CastShadows = false; hr.IsStatic = true;
        var col = post.AddComponent<CapsuleCollider>();
        col.Radius = PostRadius; col.Height = PostHeight; col.Center = new Vector3(0, PostHeight / 2, 0);
        var sensor = post.AddComponent<BoxCollider>();
        sensor.IsTrigger = true;
        sensor.Size = new Vector3(2.2f, 2f, 2.2f); sensor.Center = new Vector3(0, 1f, 0);
        var give = post.AddComponent<Vehicle.BreakAway>();
        give.carLayer = GameplayCars.CarLayer;
        if (_lampLights == null) return;
        var o = new SceneObject("LampLight", _lampLights);
        o.Transform.Position = foot + outward * 1.5f + new Vector3(0, CityLayout.KerbHeight + PostHeight - 0.5f, 0);
        var l = o.AddComponent<Light>();
        l.Kind = LightKind.Point;
        l.Color = new Color(1f, 0.82f, 0.55f);
        l.Intensity = 1.6f;
        l.Range = 20f;
        give.lamp = o;
    }

    private const float PostHeight = 6.5f, PostRadius = 0.12f;

    // The post's look, built once: the pole and its arm reaching out along +Z, and the lamp head at the arm's end.
    private static readonly Mesh _postMesh = PostMesh(), _headMesh = HeadMesh();

    private static Mesh PostMesh()
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, PostHeight / 2, 0), 0.09f, PostHeight, 6);
        b.AddBox(new Vector3(0, PostHeight, 0.8f), new Vector3(0.12f, 0.1f, 1.72f));
        return b.Build("lamp-post");
    }

    private static Mesh HeadMesh()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, PostHeight - 0.1f, 1.5f), new Vector3(0.5f, 0.12f, 0.5f));
        return b.Build("lamp-head");
    }

    // Where the posts of the city being built go.
    [ThreadStatic] private static SceneObject? _furniture;

    private static void BuildPark(Batch grass, Batch paint, SceneObject colliders, Vector2 min, Vector2 max,
        Random rng, int bx, int bz)
    {
        float top = CityLayout.KerbHeight + 0.02f;
        var mid = new Vector3((min.X + max.X) / 2, top, (min.Y + max.Y) / 2);
        grass.At(mid, 4).AddPlane(mid, max.X - min.X, max.Y - min.Y, 0.2f);
        int n = 0;
        for (float x = min.X + 6; x < max.X - 4; x += 11f)
            for (float z = min.Y + 6; z < max.Y - 4; z += 11f)
            {
                // A winding path through the middle stays clear.
                if (MathF.Abs(x - (min.X + max.X) / 2) < 5 || rng.NextDouble() < 0.25) continue;
                var p = new Vector3(x + (float)rng.NextDouble() * 4 - 2, top, z + (float)rng.NextDouble() * 4 - 2);
                float th = 2.2f + (float)rng.NextDouble() * 1.5f;
                paint.At(mid, 40, Trunk).AddCylinder(p + new Vector3(0, th / 2, 0), 0.2f, th, 6);
                float cr = 1.8f + (float)rng.NextDouble() * 1.2f;
                paint.At(mid, 80, Leaves).AddSphere(p + new Vector3(0, th + cr * 0.7f, 0), cr, 5, 8);
                var c = new SceneObject($"Tree{bx}_{bz}_{n++}", colliders);
                c.Transform.Position = p + new Vector3(0, th / 2, 0);
                c.AddComponent<CapsuleCollider>().Height = th;
                c.GetComponent<CapsuleCollider>()!.Radius = 0.25f;
            }
    }

    private static void BuildCarPark(Batch asphalt, Batch marks, Vector2 min, Vector2 max)
    {
        float top = CityLayout.KerbHeight + 0.015f;
        var mid = new Vector3((min.X + max.X) / 2, top, (min.Y + max.Y) / 2);
        asphalt.At(mid, 4).AddPlane(mid, max.X - min.X, max.Y - min.Y, 0.1f);
        for (int row = 0; row < 4; row++)
        {
            float z = min.Y + 8 + row * 24;
            if (z + 6 > max.Y) break;
            for (float x = min.X + 4; x <= max.X - 4; x += 3f)
                marks.At(mid, 4, White).AddPlane(new Vector3(x, top + 0.005f, z + 2.5f), 0.12f, 5f);
        }
    }

    private static void BuildBuildings(Batch facade, Batch paint, SceneObject colliders, Vector2 min, Vector2 max,
        Random rng, int bx, int bz)
    {
        // Downtown (near the avenues) builds taller.
        float dist = MathF.Max(MathF.Abs(CityLayout.BlockCentre(bx, bz).X), MathF.Abs(CityLayout.BlockCentre(bx, bz).Z));
        float tall = 1f - dist / CityLayout.HalfSize;
        int lotsX = rng.Next(2, 4), lotsZ = rng.Next(2, 4);
        float w = (max.X - min.X) / lotsX, d = (max.Y - min.Y) / lotsZ;
        int n = 0;
        for (int i = 0; i < lotsX; i++)
            for (int j = 0; j < lotsZ; j++)
            {
                // Inner lots of a 3×3 block are a courtyard.
                if (lotsX == 3 && lotsZ == 3 && i == 1 && j == 1) continue;
                float gap = 1.5f + (float)rng.NextDouble() * 2f;
                float bw = w - gap, bd = d - gap;
                float h = 8f + (float)rng.NextDouble() * (14f + 50f * tall * tall);
                var style = CityLayout.FacadeStyles[rng.Next(CityLayout.FacadeStyles.Length)];
                var c = new Vector3(min.X + w * (i + 0.5f), CityLayout.KerbHeight, min.Y + d * (j + 0.5f));
                float shade = 0.85f + (float)rng.NextDouble() * 0.15f;
                var tint = style.Tint * new Color(shade, shade, shade);
                facade.At(c, 48, tint).AddBox(c + new Vector3(0, h / 2, 0), new Vector3(bw, h, bd), style.Tiling);
                paint.At(c, 24, Roof).AddBox(c + new Vector3(0, h + 0.15f, 0), new Vector3(bw - 0.4f, 0.3f, bd - 0.4f));
                if (h > 30 && rng.NextDouble() < 0.6)
                {
                    // A set-back upper storey on tall towers.
                    float uh = 4 + (float)rng.NextDouble() * 10;
                    facade.At(c, 24, tint).AddBox(c + new Vector3(0, h + uh / 2, 0), new Vector3(bw * 0.6f, uh, bd * 0.6f), style.Tiling);
                    paint.At(c, 24, Roof).AddBox(c + new Vector3(0, h + uh + 0.15f, 0), new Vector3(bw * 0.6f - 0.3f, 0.3f, bd * 0.6f - 0.3f));
                }
                else if (rng.NextDouble() < 0.5)
                    paint.At(c, 24, Roof).AddBox(c + new Vector3(bw * 0.2f, h + 1f, bd * 0.15f), new Vector3(2.5f, 1.6f, 2f));
                AddCollider(colliders, $"Building{bx}_{bz}_{n++}", c + new Vector3(0, h / 2, 0), new Vector3(bw, h, bd));
            }
    }
}
