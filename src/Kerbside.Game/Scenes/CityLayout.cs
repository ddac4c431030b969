using System.Numerics;
using Kerbside.Game.Missions;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The city's plan: a 960 m square with a grid of streets every 120 m, the middle street each way a wide avenue,
/// blocks of buildings, parks and open car parks. Everything the city builder, the levels and the minimap place
/// is derived from here, so the road positions are written down once.
/// </summary>
public static class CityLayout
{
    public const float HalfSize = 480f;
    public const float Spacing = 120f;
    public const int Lines = 9;               // street lines each way, at -480, -360, ... 480
    public const int AvenueIndex = 4;         // the line through the centre
    public const float StreetWidth = 12f;     // two lanes and a little parking room
    public const float AvenueWidth = 22f;     // four lanes and a central reserve
    public const float PavementWidth = 4f;
    public const float KerbHeight = 0.15f;

    /// <summary>The grid of the city's streets.</summary>
    public static CityRoadGraph RoadGraph()
    {
        int n = Lines;
        var nodes = new List<Vector2>();
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                nodes.Add(new Vector2(Line(i), Line(j)));
        var edges = new List<(int, int)>();
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                if (i + 1 < n) edges.Add((i * n + j, (i + 1) * n + j));
                if (j + 1 < n) edges.Add((i * n + j, i * n + j + 1));
            }
        return new CityRoadGraph(nodes, edges);
    }

    /// <summary>Lane centres from the centre line: one each way on a street, two on the avenue.</summary>
    public static readonly float[] StreetLaneOffsets = { 2.6f }, AvenueLaneOffsets = { 2.9f, 8.0f };
    public const float StreetSpeed = 11f, AvenueSpeed = 14f;   // m/s, about 40 and 50 km/h

    /// <summary>
    /// The traffic lanes on <see cref="RoadGraph"/>: signals where the avenues cross each other and lines 2 and 6,
    /// priority for the avenues at the other junctions on them. Each call gives a set of its own (its own closed
    /// streets and graph) over lanes laid once.
    /// </summary>
    public static RoadLanes Lanes() => LaidLanes.Value.Share(RoadGraph());

    private static readonly Lazy<RoadLanes> LaidLanes = new(LayLanes);

    private static RoadLanes LayLanes()
    {
        var graph = RoadGraph();
        int n = Lines;
        (int I, int J) Ij(int node) => (node / n, node % n);
        StreetLanes Street(int a, int b)
        {
            var (ia, ja) = Ij(a);
            var (ib, _) = Ij(b);
            int line = ia == ib ? ia : ja;   // a street along Z keeps its i, one along X its j
            bool avenue = line == AvenueIndex;
            return new StreetLanes(avenue ? AvenueLaneOffsets : StreetLaneOffsets, avenue ? AvenueSpeed : StreetSpeed, avenue, RoadWidth(line) / 2);
        }
        bool Signalled(int node)
        {
            var (i, j) = Ij(node);
            return (i == AvenueIndex && j is 2 or 4 or 6) || (j == AvenueIndex && i is 2 or 4 or 6);
        }
        return new RoadLanes(graph, Street, Signalled);
    }

    /// <summary>How far in from the kerb people walk: the middle of the pavement, clear of the lamps, bins and signs at its edge and of the buildings.</summary>
    public const float WalkInset = PavementWidth / 2;

    /// <summary>
    /// The pavement network: round every block at <see cref="WalkInset"/> from its kerb, and over the road at each
    /// zebra the markings draw (one on each street just before its far junction) between the two blocks it joins.
    /// The outer ring has pavement on its inner side only, so its zebras lead nowhere and are left out.
    /// </summary>
    public static PavementNetwork Pavements() => LaidPavements.Value;

    private static readonly Lazy<PavementNetwork> LaidPavements = new(LayPavements);

    /// <summary>The pavement network's node at corner <paramref name="corner"/> (0 min x min z, 1 max x min z, 2 max x max z, 3 min x max z) of block (bx, bz).</summary>
    public static int PavementCorner(int bx, int bz, int corner) => (bx * (Lines - 1) + bz) * 4 + corner;

    private static PavementNetwork LayPavements()
    {
        int blocks = Lines - 1;
        var nodes = new Vector3[blocks * blocks * 4];
        var edges = new List<(int, int, bool, float, float)>();
        for (int bx = 0; bx < blocks; bx++)
            for (int bz = 0; bz < blocks; bz++)
            {
                var (min, max) = BlockWithPavement(bx, bz);
                float x0 = min.X + WalkInset, x1 = max.X - WalkInset, z0 = min.Y + WalkInset, z1 = max.Y - WalkInset;
                nodes[PavementCorner(bx, bz, 0)] = new Vector3(x0, 0, z0);
                nodes[PavementCorner(bx, bz, 1)] = new Vector3(x1, 0, z0);
                nodes[PavementCorner(bx, bz, 2)] = new Vector3(x1, 0, z1);
                nodes[PavementCorner(bx, bz, 3)] = new Vector3(x0, 0, z1);
                for (int c = 0; c < 4; c++) edges.Add((PavementCorner(bx, bz, c), PavementCorner(bx, bz, (c + 1) % 4), false, 0f, 0f));
            }
        for (int line = 1; line < Lines - 1; line++)
        {
            float road = RoadWidth(line);
            for (int seg = 0; seg < blocks; seg++)
            {
                // Over the street along X at z = line, then over the one along Z at x = line.
                edges.Add((PavementCorner(seg, line - 1, 2), PavementCorner(seg, line, 1), true, WalkInset, WalkInset + road));
                edges.Add((PavementCorner(line - 1, seg, 2), PavementCorner(line, seg, 3), true, WalkInset, WalkInset + road));
            }
        }
        return new PavementNetwork(nodes, edges, KerbHeight);
    }

    /// <summary>Whether a point on the ground is open to view: a street with its pavements, a park, a car park, or outside the city.</summary>
    public static bool IsOpenGround(float x, float z)
    {
        if (MathF.Abs(x) > HalfSize + 8f || MathF.Abs(z) > HalfSize + 8f) return true;
        int ix = (int)MathF.Round((x + HalfSize) / Spacing), iz = (int)MathF.Round((z + HalfSize) / Spacing);
        ix = Math.Clamp(ix, 0, Lines - 1); iz = Math.Clamp(iz, 0, Lines - 1);
        if (MathF.Abs(x - Line(ix)) < RoadWidth(ix) / 2 + PavementWidth) return true;
        if (MathF.Abs(z - Line(iz)) < RoadWidth(iz) / 2 + PavementWidth) return true;
        int bx = (int)MathF.Floor((x + HalfSize) / Spacing), bz = (int)MathF.Floor((z + HalfSize) / Spacing);
        return BlockKind(bx, bz) != CityBlockKind.Buildings;
    }

    /// <summary>Road-graph node of junction (i, j).</summary>
    public static int Node(int i, int j) => i * Lines + j;

    /// <summary>Position of street line <paramref name="i"/> along either axis.</summary>
    public static float Line(int i) => -HalfSize + i * Spacing;

    public static float RoadWidth(int line) => line == AvenueIndex ? AvenueWidth : StreetWidth;

    /// <summary>World position of the intersection of street line i (along X) and line j (along Z).</summary>
    public static Vector3 Junction(int i, int j) => new(Line(i), 0f, Line(j));

    /// <summary>A point on the street between junction (i, j) and the next one along X (t 0..1), on the right-hand lane.</summary>
    public static Vector3 AlongX(int i, int j, float t, float laneOffset = 0f) =>
        new(Line(i) + Spacing * t, 0f, Line(j) + laneOffset);

    public static Vector3 AlongZ(int i, int j, float t, float laneOffset = 0f) =>
        new(Line(i) + laneOffset, 0f, Line(j) + Spacing * t);

    public static CityBlockKind BlockKind(int bx, int bz)
    {
        if ((bx, bz) is (2, 5) or (5, 2) or (6, 6) or (1, 1)) return CityBlockKind.Park;
        if ((bx, bz) is (3, 4) or (5, 5)) return CityBlockKind.CarPark;
        return CityBlockKind.Buildings;
    }

    /// <summary>The usable square of block (bx, bz) inside its pavements: min corner and max corner on the ground.</summary>
    public static (Vector2 Min, Vector2 Max) BlockInner(int bx, int bz)
    {
        float x0 = Line(bx) + RoadWidth(bx) / 2 + PavementWidth, x1 = Line(bx + 1) - RoadWidth(bx + 1) / 2 - PavementWidth;
        float z0 = Line(bz) + RoadWidth(bz) / 2 + PavementWidth, z1 = Line(bz + 1) - RoadWidth(bz + 1) / 2 - PavementWidth;
        return (new Vector2(x0, z0), new Vector2(x1, z1));
    }

    /// <summary>The block square including its pavements (the raised slab).</summary>
    public static (Vector2 Min, Vector2 Max) BlockWithPavement(int bx, int bz)
    {
        var (min, max) = BlockInner(bx, bz);
        return (min - new Vector2(PavementWidth), max + new Vector2(PavementWidth));
    }

    /// <summary>Centre of a block on the ground.</summary>
    public static Vector3 BlockCentre(int bx, int bz) => new(Line(bx) + Spacing / 2, 0f, Line(bz) + Spacing / 2);

    /// <summary>Ramps for fun: centre, size (width, height, length) and heading in degrees, on the outer ring and the avenue.</summary>
    public static readonly (Vector3 Centre, Vector3 Size, float Heading)[] Ramps =
    {
        (new Vector3(-420f, 0f, -483f), new Vector3(6f, 1.4f, 10f), 90f),
        (new Vector3(420f, 0f, 483f), new Vector3(6f, 1.4f, 10f), -90f),
        (new Vector3(-483f, 0f, 300f), new Vector3(6f, 1.2f, 9f), 0f),
        (new Vector3(483f, 0f, -300f), new Vector3(6f, 1.2f, 9f), 180f),
    };

    /// <summary>Facade styles: wall tint and how the texture tiles (windows per metre).</summary>
    public static readonly (string Name, Engine.Color Tint, float Tiling)[] FacadeStyles =
    {
        ("FacadeBrick", new Engine.Color(0.72f, 0.42f, 0.34f), 0.25f),
        ("FacadeSandstone", new Engine.Color(0.86f, 0.78f, 0.62f), 0.25f),
        ("FacadeConcrete", new Engine.Color(0.68f, 0.7f, 0.72f), 0.3f),
        ("FacadeGlass", new Engine.Color(0.45f, 0.6f, 0.72f), 0.35f),
        ("FacadeWhite", new Engine.Color(0.92f, 0.91f, 0.88f), 0.25f),
        ("FacadeDark", new Engine.Color(0.35f, 0.36f, 0.4f), 0.3f),
    };
}
