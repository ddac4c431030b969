using System.Numerics;
using System.Runtime.CompilerServices;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Content;
using Kerbside.Game.Missions;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Scenes;

/// <summary>The mission objects placed in the city: checkpoints, job markers, bays, coins, speed traps and barriers.</summary>
internal static class GameplayProps
{
    private static readonly Material CheckpointMat = Glow("CheckpointGlow", new Color(0.2f, 1f, 0.45f, 0.55f));
    private static readonly Material MarkerMat = Glow("JobMarkerGlow", new Color(1f, 0.8f, 0.15f, 0.45f));
    private static readonly Material BayMat = Glow("ParkingBayGlow", new Color(0.2f, 0.6f, 1f, 0.45f));
    private static readonly Material CoinMat = new("CoinGold") { Color = new Color(1f, 0.78f, 0.1f) };
    private static readonly Material GantryMat = new("TrapGantry") { Color = new Color(0.3f, 0.32f, 0.35f) };
    private static readonly Material TrapSignMat = new("TrapSign") { Color = new Color(0.1f, 0.3f, 0.8f) };
    private static readonly Material BarrierMat = new("HazardBarrier") { Color = new Color(0.9f, 0.15f, 0.1f) };
    private static readonly Material BarrierStripeMat = new("HazardStripe") { Color = new Color(0.95f, 0.95f, 0.95f) };

    private static readonly Mesh CoinMesh = MeshBuilder.Cylinder(0.7f, 0.15f, 20, alongX: true);

    /// <summary>Puts the player's marker colours on the shared marker materials (each scene build reads the setting).</summary>
    public static void UsePalette(bool colourSafe)
    {
        Recolour(CheckpointMat, MarkerRole.Checkpoint, colourSafe);
        Recolour(MarkerMat, MarkerRole.JobMarker, colourSafe);
        Recolour(BayMat, MarkerRole.ParkingBay, colourSafe);
        Recolour(CoinMat, MarkerRole.Coin, colourSafe);
        Recolour(TrapSignMat, MarkerRole.SpeedTrap, colourSafe);
        Recolour(BarrierMat, MarkerRole.Hazard, colourSafe);
    }

    // Keyed weakly: the markers' materials go with their scene, and games side by side recolour their own.
    private static readonly ConditionalWeakTable<Material, StrongBox<float>> UsualAlpha = new();

    public static void Recolour(Material m, MarkerRole role, bool colourSafe)
    {
        float alpha = UsualAlpha.GetValue(m, k => new StrongBox<float>(k.Color.A)).Value;
        // The colour-safe set is darker (it differs in lightness too), so its see-through glows are a little denser.
        if (colourSafe && m.IsTransparent) alpha = MathF.Min(1f, alpha + 0.2f);
        var c = MarkerPalette.Of(role, colourSafe, alpha);
        m.Color = c;
        if (m.IsTransparent) m.SetColor("_TintColor", c);
    }

    private static Material Glow(string name, Color c)
    {
        var m = new Material(name, ShaderKind.Transparent) { Color = c };
        m.SetColor("_TintColor", c);
        return m;
    }

    public static SceneObject Visual(string name, SceneObject parent, Mesh mesh, Material mat, Vector3 localPos = default)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPos;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
        r.CastShadows = false;
        return o;
    }

    /// <summary>A pose object for a start position, facing along <paramref name="heading"/> degrees (0 = +Z).</summary>
    public static SceneObject Pose(string name, SceneObject parent, Vector3 pos, float heading)
    {
        var o = new SceneObject(name, parent);
        // Just clear of the road: a car put here settles onto its wheels without a drop.
        o.Transform.Position = pos + new Vector3(0, 0.05f, 0);
        o.Transform.Rotation = MathUtil.Euler(0, heading, 0);
        return o;
    }

    /// <summary>Heading in degrees from one ground point to another (0 = +Z, 90 = +X).</summary>
    public static float Heading(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * MathUtil.Rad2Deg;

    /// <summary>A checkpoint gate across a street: a glowing arch and a trigger the width of the road.</summary>
    public static SceneObject Checkpoint(string name, SceneObject parent, Vector3 pos, bool alongX, float roadWidth, bool active)
    {
        var o = new SceneObject(name, parent) { Tag = "CarArrowTarget" };
        o.Transform.Position = pos;
        float w = roadWidth;
        var col = o.AddComponent<BoxCollider>();
        col.IsTrigger = true;
        col.Size = alongX ? new Vector3(3f, 5f, w) : new Vector3(w, 5f, 3f);
        col.Center = new Vector3(0, 2.5f, 0);
        var b = new MeshBuilder();
        var across = alongX ? Vector3.UnitZ : Vector3.UnitX;
        b.AddBox(across * (w / 2) + new Vector3(0, 2.5f, 0), new Vector3(0.4f, 5f, 0.4f));
        b.AddBox(-across * (w / 2) + new Vector3(0, 2.5f, 0), new Vector3(0.4f, 5f, 0.4f));
        b.AddBox(new Vector3(0, 5f, 0), alongX ? new Vector3(0.4f, 0.5f, w) : new Vector3(w, 0.5f, 0.4f));
        b.AddBox(new Vector3(0, 0.02f, 0), alongX ? new Vector3(1.2f, 0.02f, w) : new Vector3(w, 0.02f, 1.2f));
        Visual("Gate", o, b.Build("checkpoint"), CheckpointMat);
        o.AddComponent<CheckPointScript>();
        o.SetActive(active);
        return o;
    }

    /// <summary>A job marker: a glowing column with a trigger the car drives into; shown on the map.</summary>
    public static SceneObject JobMarker(string name, SceneObject parent, Vector3 pos)
    {
        var o = new SceneObject(name, parent) { Tag = "MapPoint" };
        o.Transform.Position = pos;
        var col = o.AddComponent<BoxCollider>();
        col.IsTrigger = true;
        col.Size = new Vector3(8f, 4f, 8f);
        col.Center = new Vector3(0, 2f, 0);
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, 3f, 0), 3.2f, 6f, 20, caps: false);
        b.AddCylinder(new Vector3(0, 0.03f, 0), 4f, 0.05f, 24);
        Visual("Column", o, b.Build("job-marker"), MarkerMat).AddComponent<Cameras.HideWhenCameraInside>();
        return o;
    }

    /// <summary>A parking bay: a painted glowing rectangle and a trigger a little smaller than a car length.</summary>
    public static SceneObject Bay(string name, SceneObject parent, Vector3 pos, float heading, bool active, string? mapTag = "MapPoint")
    {
        var o = new SceneObject(name, parent) { Tag = "CarArrowTarget" };
        o.Transform.Position = pos;
        o.Transform.Rotation = MathUtil.Euler(0, heading, 0);
        var col = o.AddComponent<BoxCollider>();
        col.IsTrigger = true;
        col.Size = new Vector3(3.2f, 3f, 6f);
        col.Center = new Vector3(0, 1.5f, 0);
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.03f, 3f), new Vector3(3.4f, 0.04f, 0.2f));
        b.AddBox(new Vector3(0, 0.03f, -3f), new Vector3(3.4f, 0.04f, 0.2f));
        b.AddBox(new Vector3(1.7f, 0.03f, 0), new Vector3(0.2f, 0.04f, 6f));
        b.AddBox(new Vector3(-1.7f, 0.03f, 0), new Vector3(0.2f, 0.04f, 6f));
        b.AddBox(new Vector3(0, 1.2f, 0), new Vector3(3.2f, 2.4f, 6f));
        Visual("BayLook", o, b.Build("bay"), BayMat).AddComponent<Cameras.HideWhenCameraInside>();
        if (mapTag != null) new SceneObject("BayMapPoint", o) { Tag = mapTag };
        o.SetActive(active);
        return o;
    }

    public static SceneObject Coin(string name, SceneObject parent, Vector3 pos)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = pos + new Vector3(0, 1.1f, 0);
        var col = o.AddComponent<SphereCollider>();
        col.IsTrigger = true;
        col.Radius = 1.4f;
        var v = Visual("CoinLook", o, CoinMesh, CoinMat);
        v.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
        var spin = v.AddComponent<TyreSpin>();
        spin.speed = 2f; spin.x = 90f;
        o.AddComponent<CollectCoin>();
        return o;
    }

    /// <summary>A speed trap: a gantry over the road with a trigger across it.</summary>
    public static speedCheck SpeedTrap(string name, SceneObject parent, Vector3 pos, bool alongX, float roadWidth, float minSpeed, int reward, SceneObject popup)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = pos;
        var col = o.AddComponent<BoxCollider>();
        col.IsTrigger = true;
        col.Size = alongX ? new Vector3(2f, 4f, roadWidth) : new Vector3(roadWidth, 4f, 2f);
        col.Center = new Vector3(0, 2f, 0);
        var across = alongX ? Vector3.UnitZ : Vector3.UnitX;
        var b = new MeshBuilder();
        b.AddBox(across * (roadWidth / 2 + 1f) + new Vector3(0, 3.2f, 0), new Vector3(0.3f, 6.4f, 0.3f));
        b.AddBox(-across * (roadWidth / 2 + 1f) + new Vector3(0, 3.2f, 0), new Vector3(0.3f, 6.4f, 0.3f));
        b.AddBox(new Vector3(0, 6.3f, 0), alongX ? new Vector3(0.4f, 0.4f, roadWidth + 2.4f) : new Vector3(roadWidth + 2.4f, 0.4f, 0.4f));
        var g = Visual("Gantry", o, b.Build("gantry"), GantryMat);
        g.GetComponent<MeshRenderer>()!.IsStatic = true;
        var sign = new MeshBuilder();
        sign.AddBox(new Vector3(0, 5.4f, 0), alongX ? new Vector3(0.2f, 1.2f, 3f) : new Vector3(3f, 1.2f, 0.2f));
        Visual("Camera", o, sign.Build("trap-sign"), TrapSignMat).GetComponent<MeshRenderer>()!.IsStatic = true;
        var trap = o.AddComponent<speedCheck>();
        trap.minSpeed = minSpeed;
        trap.bitCoinsReward = reward;
        trap.coinsRewardUI = popup;
        return trap;
    }

    /// <summary>A red-and-white barrier that fails the level when the player car touches it.</summary>
    public static SceneObject Barrier(string name, SceneObject parent, Vector3 pos, float heading, float length = 3f)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = pos;
        o.Transform.Rotation = MathUtil.Euler(0, heading, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(length, 1.1f, 0.5f);
        o.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0.55f, 0);
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.55f, 0), new Vector3(length, 1.1f, 0.5f));
        Visual("BarrierLook", o, b.Build("barrier"), BarrierMat).GetComponent<MeshRenderer>()!.IsStatic = true;
        var s = new MeshBuilder();
        for (float x = -length / 2 + 0.3f; x < length / 2; x += 0.8f) s.AddBox(new Vector3(x, 0.75f, 0), new Vector3(0.3f, 0.25f, 0.52f));
        Visual("Stripes", o, s.Build("stripes"), BarrierStripeMat).GetComponent<MeshRenderer>()!.IsStatic = true;
        o.AddComponent<LevelfailonCollision>();
        return o;
    }

    /// <summary>Links a chain of checkpoints in order; the last one gets the end-of-run references.</summary>
    public static void LinkChain(IReadOnlyList<SceneObject> chain, SceneObject blackout, SceneObject reward, SceneObject timePanel,
        Core.Timer timer, SceneObject?[] otherJobs)
    {
        for (int i = 0; i < chain.Count; i++)
        {
            var c = chain[i].GetComponent<CheckPointScript>()!;
            if (i + 1 < chain.Count) { c.nextChk = chain[i + 1]; continue; }
            c.blackOut = blackout; c.coinsRewardUI = reward; c.time = timePanel; c.timer = timer; c.otherJobs = otherJobs;
        }
    }

    /// <summary>Checkpoints at the middle of each street segment along a path of adjacent junctions.</summary>
    public static List<SceneObject> ChainAlong(string prefix, SceneObject parent, IReadOnlyList<(int I, int J)> path)
    {
        var list = new List<SceneObject>();
        for (int k = 0; k + 1 < path.Count; k++)
        {
            var (i0, j0) = path[k];
            var (i1, j1) = path[k + 1];
            var mid = (CityLayout.Junction(i0, j0) + CityLayout.Junction(i1, j1)) / 2;
            bool alongX = j0 == j1;
            float w = CityLayout.RoadWidth(alongX ? j0 : i0);
            list.Add(Checkpoint($"{prefix}{k + 1}", parent, mid, alongX, w, active: k == 0));
        }
        return list;
    }

    /// <summary>A start pose on the street before the first segment of a path, facing along it.</summary>
    public static SceneObject StartBefore(string name, SceneObject parent, IReadOnlyList<(int I, int J)> path)
    {
        var a = CityLayout.Junction(path[0].I, path[0].J);
        var b = CityLayout.Junction(path[1].I, path[1].J);
        var dir = Vector3.Normalize(b - a);
        var right = new Vector3(dir.Z, 0, -dir.X);
        return Pose(name, parent, a + dir * 14f + right * 2.5f, Heading(a, b));
    }
}
