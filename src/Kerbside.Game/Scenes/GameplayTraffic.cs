/*
 * Builds the traffic, signals and pedestrians under one "Traffic" root and ties them to a single
 * TrafficDirector. Cars and walkers are all created up front at fixed counts, with their lights
 * and range meshes hidden. The car pool, the models and the crowd are shared by reference between
 * the director and the level-of-detail component, so both work on the same objects. Build has to
 * run after the mission content exists, because it collects the barriers in one pass. The signal
 * heads come from the same lanes the director is given.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Missions;
using Kerbside.Game.Traffic;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The gameplay scene's traffic: the lanes on the city's road graph, a pool of traffic cars (enough for the
/// heaviest setting), the signal heads at the signalled junctions, the people on the pavement network, and the
/// director that runs them.
/// </summary>
internal static class GameplayTraffic
{
    /// <summary>
    /// The number of cars created, whatever the setting in use. A car's index in the pool is also
    /// its slot.
    /// </summary>
    public const int PoolSize = 44;

    /// <param name="missionRoots">The career and free-roam content: their barriers shut the streets they stand on while live.</param>
    public static TrafficDirector Build(params SceneObject[] missionRoots)
    {
        var root = new SceneObject("Traffic");
        var director = root.AddComponent<TrafficDirector>();
        var lanes = CityLayout.Lanes();
        director.lanes = lanes;
        director.openGround = CityLayout.IsOpenGround;

        var holder = new SceneObject("TrafficModelTemplates", root);
        // Switched off before the models are made, so the templates placed under it do not show up
        // in the scene.
        holder.SetActive(false);
        var models = new TrafficCarModels(holder);
        director.models = models;

        var pool = new TrafficCar[PoolSize];
        // Styles are dealt out in turn: with five styles, car 7 gets style 2. There must be at
        // least one style, or the remainder divides by zero.
        for (int i = 0; i < PoolSize; i++) pool[i] = Car(root, models, i % models.Styles.Count, i, director);
        director.cars = pool;
        var lod = root.AddComponent<TrafficCarLod>();
        lod.cars = pool;
        lod.models = models;

        // The barriers themselves are stored, not their positions.
        foreach (var r in missionRoots) CollectBlockers(r, director.blockers);
        // Only a ramp's centre is used. Each gets an empty marker as a blocker, and since the
        // markers hang under the traffic root and not a mission root, they do not go off with
        // career or free-roam content.
        foreach (var (c, _, _) in CityLayout.Ramps)
        {
            var mark = new SceneObject("RampTrafficBlock", root);
            mark.Transform.Position = c;
            director.blockers.Add(mark);
        }

        BuildSignals(root, lanes, director);
        director.crowd = BuildCrowd(root, director);
        lod.crowd = director.crowd;
        return director;
    }

    /// <summary>
    /// Walks the whole tree depth first and adds matches to the caller's list. It does not test
    /// whether an object is active, which matters because the mission roots are still switched off
    /// when this runs.
    /// </summary>
    private static void CollectBlockers(SceneObject o, List<SceneObject> into)
    {
        // The match is on the start of the name and is case-sensitive: "Barrier3" counts,
        // "StreetBarrier" does not. Renaming a barrier in the mission content can therefore take
        // it out of the blockers. The children of a match are searched too.
        if (o.Name.StartsWith("Barrier", StringComparison.Ordinal) || o.Name.StartsWith("RoadWorksBarrier", StringComparison.Ordinal)) into.Add(o);
        foreach (var c in o.Children) CollectBlockers(c, into);
    }

    /// <summary>
    /// Makes one pooled car: a physics body, a horn, the near and far looks, and the lights as
    /// separate renderers that can be shown one by one.
    /// </summary>
    private static TrafficCar Car(SceneObject parent, TrafficCarModels models, int style, int i, TrafficDirector director)
    {
        var st = models.Styles[style];
        var o = new SceneObject($"TrafficCar{i}", parent) { Layer = GameplayCars.CarLayer };
        var body = o.AddComponent<RigidBody>();
        body.Mass = 1200f;
        // A kinematic body is moved by code, not by forces or impacts.
        body.IsKinematic = true;
        var box = o.AddComponent<BoxCollider>();
        // The collider comes from the style's body size and is the same whether the near or the
        // far mesh is showing.
        box.Size = st.BodySize;
        box.Center = st.BodyCenter;
        var car = o.AddComponent<TrafficCar>();
        car.director = director;
        car.slot = i;
        car.rigidBody = body;
        car.style = style;
        car.audio = o.AddComponent<AudioSource>();
        car.audio.SpatialBlend = 1f;
        car.audio.Clip = TrafficSounds.Horn;   // made here, with the scene, not at the first honk
        car.audio.MaxDistance = 60f;

        // Adds a renderer on its own child, on the car layer like its parent. Shadows are off
        // unless asked for, so the small parts cast none.
        MeshRenderer Part(string name, Mesh mesh, Material mat, bool shadows = false)
        {
            var p = new SceneObject(name, o) { Layer = GameplayCars.CarLayer };
            var r = p.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = mat;
            r.CastShadows = shadows;
            return r;
        }
        // Picks the paint by turn, as with the style. The same index goes into both the Body and
        // the Far meshes, so each style needs one of each for every palette colour. The colour
        // choice lies in the mesh, and one body material serves all paints.
        int paint = i % TrafficCarModels.Palette.Length;
        car.body = Part("Body", st.Body[paint], models.Body, shadows: true);
        // The near look as a group. The far mesh is left out, as it stands in for the whole group
        // at range.
        car.parts = new[] { car.body, Part("Glass", st.Glass, models.Glass), Part("Lamps", st.Lamps, models.Lamps) };
        car.far = Part("AtRange", st.Far[paint], models.Body, shadows: true);
        // Hidden at first, so it is not drawn on top of the near body.
        car.far.Visible = false;
        car.paint = paint;

        float w = st.Width, l = st.Length, y = st.LampHeight;
        var rear = new MeshBuilder();
        // Runs for s = -1 and 1, one lamp a side. On a car 2 wide the centres are at 0.72 either
        // way and each lamp is 0.48 wide. The box is 0.05 deep and centred 0.03 behind the tail,
        // so its inner face stands 0.005 clear of the body's end instead of flickering against it.
        for (int s = -1; s <= 1; s += 2) rear.AddBox(new Vector3(s * w * 0.36f, y, -l / 2 - 0.03f), new Vector3(w * 0.24f, 0.15f, 0.05f));
        car.brakeLights = Part("BrakeLights", rear.Build("traffic-brake"), models.BrakeOn);
        car.brakeLights.Visible = false;
        // Front and rear lamps of one side share a mesh, so a single Visible flag flashes both.
        // Side is -1 for left and 1 for right, which mirrors the X position.
        MeshRenderer Indicator(string name, float side)
        {
            var b = new MeshBuilder();
            b.AddBox(new Vector3(side * w * 0.46f, y - 0.1f, l / 2 + 0.01f), new Vector3(0.14f, 0.09f, 0.05f));
            b.AddBox(new Vector3(side * w * 0.46f, y, -l / 2 - 0.03f), new Vector3(0.14f, 0.1f, 0.05f));
            var r = Part(name, b.Build("traffic-indicator"), models.Indicator);
            r.Visible = false;
            return r;
        }
        car.indicatorLeft = Indicator("IndicatorLeft", -1);
        car.indicatorRight = Indicator("IndicatorRight", 1);
        var head = new MeshBuilder();
        for (int s = -1; s <= 1; s += 2) head.AddBox(new Vector3(s * w * 0.36f, y - 0.12f, l / 2 + 0.02f), new Vector3(w * 0.22f, 0.12f, 0.05f));
        car.headGlow = Part("HeadGlow", head.Build("traffic-head"), models.HeadGlow);
        car.headGlow.Visible = false;
        // The pool of light the lamps throw on the road ahead at night.
        var beam = new MeshBuilder();
        // Centred 5 ahead of the nose and 9 long, the patch runs from 0.5 to 9.5 in front of the
        // car. It is 1.6 car widths across and lifted 0.03 so it does not lie in the road surface.
        beam.AddPlane(new Vector3(0, 0.03f, l / 2 + 5f), w * 1.6f, 9f);
        car.headBeam = Part("HeadBeam", beam.Build("traffic-beam"), models.HeadBeam);
        car.headBeam.Visible = false;
        // And the lamps' light itself, one cone for the pair, aimed a little down the road (off until night).
        var lamp = new SceneObject("HeadLamp", car.SceneObject);
        lamp.Transform.LocalPosition = new Vector3(0, y, l / 2 + 0.1f);
        lamp.Transform.LocalRotation = MathUtil.Euler(4f, 0, 0);
        car.headLamp = lamp.AddComponent<Light>();
        car.headLamp.Kind = LightKind.Spot;
        car.headLamp.Color = new Color(1f, 0.94f, 0.8f);
        car.headLamp.Range = 30f;
        car.headLamp.SpotAngle = 48f;
        car.headLamp.Intensity = 0f;
        return car;
    }

    /// <summary>
    /// Puts a pole with three lamps at each signalled approach and records it with the node and
    /// phase it obeys. Meshes and materials are made once and shared by all the poles.
    /// </summary>
    private static void BuildSignals(SceneObject root, RoadLanes lanes, TrafficDirector director)
    {
        var holder = new SceneObject("TrafficSignals", root);
        var signals = holder.AddComponent<TrafficSignals>();
        signals.director = director;
        signals.redOn = new Material("SignalRed", ShaderKind.Unlit) { Color = new Color(1f, 0.12f, 0.08f) };
        signals.amberOn = new Material("SignalAmber", ShaderKind.Unlit) { Color = new Color(1f, 0.7f, 0.1f) };
        signals.greenOn = new Material("SignalGreen", ShaderKind.Unlit) { Color = new Color(0.2f, 1f, 0.45f) };
        signals.lampOff = new Material("SignalOff") { Color = new Color(0.1f, 0.1f, 0.1f) };
        var poleMat = new Material("SignalPole") { Color = new Color(0.22f, 0.23f, 0.25f) };
        var housingMat = new Material("SignalHousing") { Color = new Color(0.06f, 0.06f, 0.07f) };
        var poleMesh = MeshBuilder.Cylinder(0.08f, 3.4f, 8);
        var housingMesh = MeshBuilder.Box(new Vector3(0.36f, 1.05f, 0.26f));
        var lampMesh = MeshBuilder.Cylinder(0.12f, 0.05f, 12);
        int n = 0;
        // Only the outermost lane of an approach gets a pole. With lanes 0 and 1, lane 0 finds a
        // neighbour at index 1 and is skipped; lane 1 finds none and carries the head.
        foreach (var lane in lanes.Lanes)
        {
            if (lane.IsConnector || lane.Control != LaneControl.Signal) continue;
            // One head per approach, on the kerb-side pavement just past the stop line.
            if (lanes.StreetLane(lane.FromNode, lane.ToNode, lane.Index + 1) >= 0) continue;
            var end = lane.Sample(lane.Length, out var dir);
            // The travel direction turned a quarter to the right on the flat: heading (0, 0, 1)
            // gives (1, 0, 0).
            var right = new Vector3(dir.Z, 0, -dir.X);
            // Half width less lane offset is the distance from the lane to the road's edge; 1.0
            // more reaches the pavement. With a half width of 6 and an offset of 4, the pole
            // stands 3 to the right of the lane's end.
            var foot = end + right * (lane.RoadHalfWidth - lane.Offset + 1.0f) + dir * 1.5f;
            var pole = new SceneObject($"SignalPole{n}", holder);
            pole.Transform.Position = foot;
            // Faces back along the lane, so the pole's local +Z side, where the lamps sit, looks
            // at arriving traffic.
            pole.Transform.Rotation = MathUtil.LookRotation(-dir);
            // The pole mesh is 3.4 tall and centred on its origin, so raising it 1.7 puts its foot
            // at kerb height.
            Static(pole, "Pole", poleMesh, poleMat, new Vector3(0, CityLayout.KerbHeight + 1.7f, 0));
            Static(pole, "Housing", housingMesh, housingMat, new Vector3(0, CityLayout.KerbHeight + 3.0f, 0));
            MeshRenderer Lamp(string name, float h)
            {
                var lo = new SceneObject(name, pole);
                // The housing is 0.26 deep, so its face is at 0.13; at 0.14 the lamp stands proud
                // of it.
                lo.Transform.LocalPosition = new Vector3(0, CityLayout.KerbHeight + h, 0.14f);
                // A cylinder's axis is upright, so a quarter turn about X points the disc's flat
                // face out along Z.
                lo.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                var r = lo.AddComponent<MeshRenderer>();
                r.Mesh = lampMesh;
                r.SharedMaterial = signals.lampOff;
                r.CastShadows = false;
                return r;
            }
            // Lamps go in as red, amber, green from top to bottom, all starting on the unlit
            // material.
            signals.heads.Add((lane.ToNode, lane.Phase, Lamp("Red", 3.32f), Lamp("Amber", 3.0f), Lamp("Green", 2.68f)));
            n++;
        }
    }

    /// <summary>
    /// The number of walkers created, all of them at build time.
    /// </summary>
    public const int CrowdSize = 20;

    private static readonly Color[] Clothes =
    {
        new(0.2f, 0.3f, 0.6f), new(0.7f, 0.2f, 0.2f), new(0.2f, 0.5f, 0.3f), new(0.85f, 0.75f, 0.3f), new(0.3f, 0.3f, 0.32f),
        new(0.9f, 0.9f, 0.9f), new(0.55f, 0.35f, 0.6f), new(0.9f, 0.5f, 0.2f),
    };

    private static readonly Color[] Skins = { new(0.95f, 0.8f, 0.68f), new(0.78f, 0.58f, 0.42f), new(0.5f, 0.35f, 0.25f), new(0.9f, 0.72f, 0.55f) };

    // People walk the city's pavement network (laid once per process, like the lanes).
    private static PedestrianCrowd BuildCrowd(SceneObject root, TrafficDirector director)
    {
        var holder = new SceneObject("Pedestrians", root);
        var crowd = holder.AddComponent<PedestrianCrowd>();
        crowd.director = director;
        crowd.network = CityLayout.Pavements();
        var torso = MeshBuilder.Box(new Vector3(0.42f, 0.62f, 0.24f));
        var head = MeshBuilder.Sphere(0.13f, 6, 10);
        var limb = new MeshBuilder();
        // The box hangs from 0 down to -0.82, so turning its parent swings the leg from the hip.
        // The arm below is made the same way.
        limb.AddBox(new Vector3(0, -0.41f, 0), new Vector3(0.14f, 0.82f, 0.16f));
        var leg = limb.Build("ped-leg");
        var arm = new MeshBuilder();
        arm.AddBox(new Vector3(0, -0.3f, 0), new Vector3(0.1f, 0.6f, 0.1f));
        var armMesh = arm.Build("ped-arm");
        var clothes = Clothes.Select((c, i) => new Material($"PedestrianClothes{i}") { Color = c }).ToArray();
        var skins = Skins.Select((c, i) => new Material($"PedestrianSkin{i}") { Color = c }).ToArray();
        var trousers = new Material("PedestrianTrousers") { Color = new Color(0.15f, 0.16f, 0.2f) };
        var figureMat = new Material("PedestrianFigure") { Color = Color.White };
        // One standing mesh per pairing of clothes and skin, reused between people. With 8 clothes
        // and 4 skins taken by the same index, only 8 pairings occur, so 20 walkers need 8 meshes.
        // Walker 13 has clothes 5 and skin 1, the same as walker 5.
        var figures = new Dictionary<(int, int), Mesh>();
        for (int i = 0; i < CrowdSize; i++)
        {
            var o = new SceneObject($"Pedestrian{i}", holder);
            var parts = new List<MeshRenderer>();
            // Also notes the renderer in this walker's own list, which becomes Parts below.
            MeshRenderer Piece(string name, SceneObject parent, Mesh mesh, Material mat, Vector3 at)
            {
                var p = new SceneObject(name, parent);
                p.Transform.LocalPosition = at;
                var r = p.AddComponent<MeshRenderer>();
                r.Mesh = mesh; r.SharedMaterial = mat; r.CastShadows = false;
                parts.Add(r);
                return r;
            }
            // An empty joint. The limb is placed at its origin, so rotating the joint moves the
            // limb.
            Transform Pivot(string name, Vector3 at)
            {
                var p = new SceneObject(name, o);
                p.Transform.LocalPosition = at;
                return p.Transform;
            }
            var skin = skins[i % skins.Length];
            Piece("Torso", o, torso, clothes[i % clothes.Length], new Vector3(0, 1.17f, 0));
            Piece("Head", o, head, skin, new Vector3(0, 1.63f, 0));
            var legL = Pivot("LegL", new Vector3(-0.11f, 0.86f, 0)); Piece("Leg", legL.SceneObject, leg, trousers, Vector3.Zero);
            var legR = Pivot("LegR", new Vector3(0.11f, 0.86f, 0)); Piece("Leg", legR.SceneObject, leg, trousers, Vector3.Zero);
            var armL = Pivot("ArmL", new Vector3(-0.27f, 1.44f, 0)); Piece("Arm", armL.SceneObject, armMesh, skin, Vector3.Zero);
            var armR = Pivot("ArmR", new Vector3(0.27f, 1.44f, 0)); Piece("Arm", armR.SceneObject, armMesh, skin, Vector3.Zero);
            var w = new PedestrianCrowd.Walker { Root = o, LegL = legL, LegR = legR, ArmL = armL, ArmR = armR, Parts = parts.ToArray() };
            foreach (var r in w.Parts) r.Visible = false;
            // The same person standing, in their colours, as one mesh for range.
            var key = (i % Clothes.Length, i % Skins.Length);
            if (!figures.TryGetValue(key, out var figure))
            {
                // The offsets repeat those of the separate pieces above. Change both together, or
                // a person shifts when one look is swapped for the other. Colours are given per
                // part, which lets every figure use one white material.
                var b = new MeshBuilder();
                b.AddMesh(torso, Matrix4x4.CreateTranslation(0, 1.17f, 0), Clothes[key.Item1]);
                b.AddMesh(head, Matrix4x4.CreateTranslation(0, 1.63f, 0), Skins[key.Item2]);
                foreach (float x in new[] { -0.11f, 0.11f }) b.AddMesh(leg, Matrix4x4.CreateTranslation(x, 0.86f, 0), trousers.Color);
                foreach (float x in new[] { -0.27f, 0.27f }) b.AddMesh(armMesh, Matrix4x4.CreateTranslation(x, 1.44f, 0), Skins[key.Item2]);
                figures[key] = figure = b.Build($"ped-figure-{key.Item1}-{key.Item2}");
            }
            var whole = new SceneObject("Figure", o).AddComponent<MeshRenderer>();
            whole.Mesh = figure; whole.SharedMaterial = figureMat; whole.CastShadows = false; whole.Visible = false;
            w.Whole = whole;
            // Parks the walker far below the city, out of view, until something places it.
            o.Transform.Position = new Vector3(0, -300, 0);
            crowd.walkers.Add(w);
        }
        return crowd;
    }

    /// <summary>
    /// For the pole and housing, which stay where they are put. The pole must have its final
    /// position and rotation before this marks the renderer static.
    /// </summary>
    private static void Static(SceneObject parent, string name, Mesh mesh, Material mat, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
        r.IsStatic = true;
    }
}
