/*
 * Turns a catalogue entry into a scene object tree and hands back its working pieces as a
 * CarParts. Build derives the main dimensions, fills one MeshBuilder per material, then creates
 * the objects, materials and anchors that use the meshes. Finished meshes are kept in a static
 * dictionary keyed by car and rim style, so later builds skip the geometry but still create their
 * own objects and materials. The placement values are therefore computed on each call, cached or
 * not. The private helpers make the separate wheel, rim, steering-wheel and needle meshes and
 * extrude side outlines.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Content;

/// <summary>
/// Builds the visible model of each car of the garage from procedural meshes. Forward is +Z, the root stands on
/// the ground between the wheels. Static parts are merged into one mesh per material (paint, trim, chrome, glass,
/// lamps, interior), so a car costs a handful of draw calls.
/// </summary>
public static class CarModels
{
    /// <summary>How many wheel sets (rim styles and colours) a car can wear.</summary>
    public const int WheelSetCount = 4;

    /// <summary>
    /// Build casts index % 5 to this enum, so the order here must match the order of
    /// CarCatalog.Cars.
    /// </summary>
    private enum Shape { Hatch, Saloon, Coupe, Pickup, Roadster }

    // Rim style and colour per wheel set: 0 five-spoke, 1 multi-spoke, 2 disc with hub cap.
    private static readonly (int Style, Color Rim)[] WheelSets =
    {
        (0, new Color(0.78f, 0.8f, 0.83f)),
        (1, new Color(0.12f, 0.12f, 0.13f)),
        (2, new Color(0.85f, 0.68f, 0.25f)),
        (0, new Color(0.95f, 0.95f, 0.95f)),
    };

    /// <summary>
    /// Every build puts these colours into new materials, so the constants are shared between cars
    /// but the materials are not.
    /// </summary>
    private static readonly Color TrimColor = new(0.09f, 0.09f, 0.1f);
    private static readonly Color ChromeColor = new(0.8f, 0.82f, 0.85f);
    private static readonly Color GlassColor = new(0.06f, 0.09f, 0.12f, 0.85f);
    private static readonly Color InteriorColor = new(0.16f, 0.15f, 0.15f);

    /// <summary>Builds car <paramref name="index"/> of <see cref="CarCatalog.Cars"/> under <paramref name="parent"/> (null = a root).</summary>
    public static CarParts Build(int index, SceneObject? parent = null, int wheelSet = 0)
    {
        // Out-of-range numbers fall back to the nearest car: -1 builds car 0 and 9 builds car 4.
        // The clamped value is also the cache key, so a bad number adds no entry of its own.
        index = Math.Clamp(index, 0, CarCatalog.Cars.Count - 1);
        var car = CarCatalog.Cars[index];
        // The shape follows the position in the catalogue and not the car's name. A sixth car, at
        // index 5, would wrap round to Hatch.
        var shape = (Shape)(index % 5);
        float L = car.Length, W = car.Width, H = car.Height, R = car.WheelRadius;
        float c = R * 0.62f;                                  // underside height
        // The belt is the height where body meets glass, a share of the way from underside to
        // roof. For the Hatch, c = 0.31 * 0.62 = 0.192 and belt = 0.192 + (1.45 - 0.192) * 0.5 =
        // 0.821.
        float belt = c + (H - c) * (shape == Shape.Roadster ? 0.62f : 0.5f);
        float axleShift = shape == Shape.Pickup ? 0.1f : 0.05f; // slightly longer rear overhang

        var root = new SceneObject(car.Name, parent);
        // The double modulo keeps negative numbers in range, since % keeps the sign in C#: -1
        // gives (-1 + 4) % 4 = 3, and 5 gives 1.
        var set = WheelSets[((wheelSet % WheelSetCount) + WheelSetCount) % WheelSetCount];
        // The shapes follow from the car and its wheel set alone: made once, then every build of that car shares them.
        Made? made;
        // The key holds the rim style and not the wheel set: sets 0 and 3 share style 0, so they
        // share meshes and differ only in the rim material's colour.
        lock (MadeLock) made = _made.GetValueOrDefault((index, set.Style));
        // On a cache hit the builders stay null. Each ?. call below is then skipped together with
        // its arguments, and AddSideProfile returns at once, so new geometry code must follow the
        // same pattern.
        MeshBuilder? paint = null, trim = null, chrome = null, glass = null, lamps = null, interior = null;
        if (made == null) { paint = new(); trim = new(); chrome = new(); glass = new(); lamps = new(); interior = new(); }

        // Lower body: a side profile extruded across the car.
        float zf = L / 2, zr = -L / 2;
        // The outlines below use cab.BaseFront at belt height as the point where bonnet and
        // windscreen meet, so body and glass stay joined when the cabin proportions change.
        var cab = CabinOf(shape, L, belt, H);
        switch (shape)
        {
            case Shape.Pickup:
                {
                    // The bed starts just behind the cabin, whose rear foot is at -0.07 * L. With
                    // L = 5.1 that is -0.408 against -0.357.
                    float bedFront = -0.08f * L;
                    // This outline covers only the nose and cab. Behind bedFront the body is made
                    // of boxes, because an open bed is not a convex outline that AddSideProfile
                    // could extrude.
                    AddSideProfile(paint, new[] { P(bedFront, c), P(zf, c), P(zf, c + 0.38f), P(zf - 0.12f, belt - 0.02f), P(cab.BaseFront, belt), P(bedFront, belt) }, -W / 2, W / 2);
                    float floor = belt - 0.32f;
                    // A solid block from underside to bed floor carries the two side walls and the
                    // tailgate, which rise from the floor to the belt and are 0.1 thick.
                    paint?.AddBox(new Vector3(0, (c + floor) / 2, (bedFront + zr) / 2), new Vector3(W, floor - c, bedFront - zr));
                    paint?.AddBevelledBox(new Vector3(-W / 2 + 0.05f, (floor + belt) / 2, (bedFront + zr) / 2), new Vector3(0.1f, belt - floor, bedFront - zr), 0.02f);
                    paint?.AddBevelledBox(new Vector3(W / 2 - 0.05f, (floor + belt) / 2, (bedFront + zr) / 2), new Vector3(0.1f, belt - floor, bedFront - zr), 0.02f);
                    paint?.AddBevelledBox(new Vector3(0, (floor + belt) / 2, zr + 0.05f), new Vector3(W, belt - floor, 0.1f), 0.02f);
                    // The liner is narrower than the body by the two wall thicknesses, and its
                    // lower face rests exactly on the floor height.
                    trim?.AddBox(new Vector3(0, floor + 0.01f, (bedFront + zr) / 2), new Vector3(W - 0.2f, 0.02f, bedFront - zr - 0.1f));
                    break;
                }
            default:
                {
                    // Each outline runs along the underside to the nose, up and back over the
                    // bonnet to the windscreen foot, then along the belt to the tail. Points must
                    // stay in order round the edge and keep the outline convex.
                    var prof = shape switch
                    {
                        Shape.Hatch => new[] { P(zr, c), P(zf, c), P(zf, c + 0.33f), P(zf - 0.12f, belt - 0.04f), P(cab.BaseFront, belt), P(zr + 0.04f, belt + 0.02f), P(zr, belt - 0.15f) },
                        Shape.Saloon => new[] { P(zr, c), P(zf, c), P(zf, c + 0.3f), P(zf - 0.16f, belt - 0.07f), P(cab.BaseFront, belt), P(zr + 0.12f, belt + 0.01f), P(zr, belt - 0.12f) },
                        Shape.Coupe => new[] { P(zr, c), P(zf, c), P(zf, c + 0.22f), P(zf - 0.25f, belt - 0.1f), P(cab.BaseFront, belt), P(zr + 0.1f, belt + 0.03f), P(zr, belt - 0.1f) },
                        _ => new[] { P(zr, c), P(zf, c), P(zf, c + 0.22f), P(zf - 0.3f, belt - 0.08f), P(cab.BaseFront, belt), P(zr + 0.15f, belt + 0.02f), P(zr, belt - 0.12f) },
                    };
                    AddSideProfile(paint, prof, -W / 2, W / 2);
                    break;
                }
        }

        // Cabin: a dark glasshouse with a painted roof and pillars; the roadster has only a windscreen and roll hoops.
        float cw = W * 0.86f;
        if (shape == Shape.Roadster)
        {
            // The windscreen height is set from the belt, so the roadster's H reaches the screen
            // only through belt.
            float top = belt + 0.3f;
            AddSideProfile(glass, new[] { P(cab.BaseFront - 0.05f, belt), P(cab.BaseFront, belt), P(cab.BaseFront - 0.28f, top), P(cab.BaseFront - 0.32f, top) }, -cw / 2, cw / 2);
            AddSideProfile(trim, new[] { P(cab.BaseFront - 0.34f, top - 0.01f), P(cab.BaseFront - 0.27f, top - 0.01f), P(cab.BaseFront - 0.27f, top + 0.02f), P(cab.BaseFront - 0.34f, top + 0.02f) }, -cw / 2, cw / 2);
            for (int s = -1; s <= 1; s += 2)
            {
                // The hoops use the same sideways offset as the seats further down, so each one
                // stands behind a seat.
                float x = s * W * 0.22f;
                paint?.AddBevelledBox(new Vector3(x, belt + 0.16f, cab.BaseRear + 0.15f), new Vector3(0.4f, 0.32f, 0.12f), 0.04f);
            }
            // Open cockpit: a dark tub floor and seats show from above.
            trim?.AddBox(new Vector3(0, belt + 0.005f, (cab.BaseFront - 0.3f + cab.BaseRear + 0.2f) / 2), new Vector3(W * 0.8f, 0.01f, cab.BaseFront - 0.3f - cab.BaseRear - 0.2f));
        }
        else
        {
            // The glass ends 0.06 below H while the roof panel reaches down to H - 0.07, so the
            // two overlap by 0.01 and leave no slit.
            float ytop = H - 0.06f;
            AddSideProfile(glass, new[] { P(cab.BaseRear, belt), P(cab.BaseFront, belt), P(cab.TopFront, ytop), P(cab.TopRear, ytop) }, -cw / 2, cw / 2);
            paint?.AddBevelledBox(new Vector3(0, H - 0.035f, (cab.TopFront + cab.TopRear) / 2), new Vector3(cw + 0.04f, 0.07f, cab.TopFront - cab.TopRear + 0.06f), 0.025f);
            // Pillars: thin painted strips over the glass edges.
            for (int s = -1; s <= 1; s += 2)
            {
                // Each strip runs from 0.005 inside the glass side to 0.02 outside it. The two
                // formulas mirror each other, and x0 stays the smaller value on both sides.
                float x0 = s > 0 ? cw / 2 - 0.005f : -cw / 2 - 0.02f, x1 = x0 + 0.025f;
                AddSideProfile(paint, new[] { P(cab.BaseFront - 0.08f, belt), P(cab.BaseFront, belt), P(cab.TopFront, ytop), P(cab.TopFront - 0.07f, ytop) }, x0, x1);
                AddSideProfile(paint, new[] { P(cab.BaseRear, belt), P(cab.BaseRear + 0.12f, belt), P(cab.TopRear + 0.1f, ytop), P(cab.TopRear, ytop) }, x0, x1);
                // The middle pillar is placed from the foot of the cabin only and stands upright,
                // unlike the front and rear ones, which follow the slope of the glass.
                float bz = (cab.BaseFront + cab.BaseRear) / 2 - 0.1f;
                AddSideProfile(paint, new[] { P(bz - 0.04f, belt), P(bz + 0.04f, belt), P(bz + 0.04f, ytop), P(bz - 0.04f, ytop) }, x0, x1);
                // Door mirrors.
                paint?.AddBevelledBox(new Vector3(s * (W / 2 + 0.06f), belt + 0.1f, cab.BaseFront - 0.12f), new Vector3(0.13f, 0.1f, 0.12f), 0.02f);
            }
        }

        // Bumpers, grille, skirts, lamps.
        float bumperY = c + 0.14f;
        trim?.AddBevelledBox(new Vector3(0, bumperY, zf + 0.02f), new Vector3(W * 0.96f, 0.2f, 0.16f), 0.05f);
        trim?.AddBevelledBox(new Vector3(0, bumperY, zr - 0.02f), new Vector3(W * 0.96f, 0.2f, 0.16f), 0.05f);
        trim?.AddBox(new Vector3(0, c + 0.34f, zf + 0.005f), new Vector3(W * (shape == Shape.Pickup ? 0.55f : 0.4f), shape == Shape.Pickup ? 0.26f : 0.1f, 0.02f));
        trim?.AddBox(new Vector3(-W / 2 + 0.01f, c + 0.04f, 0), new Vector3(0.04f, 0.08f, L * 0.55f));
        trim?.AddBox(new Vector3(W / 2 - 0.01f, c + 0.04f, 0), new Vector3(0.04f, 0.08f, L * 0.55f));
        chrome?.AddCylinder(new Vector3(W * 0.3f, c + 0.02f, zr - 0.08f), 0.04f, 0.16f, 10, alongX: false);
        chrome?.AddBox(new Vector3(0, c + 0.34f, zf + 0.02f), new Vector3(W * 0.42f, 0.015f, 0.01f));
        // The brake lights reuse this height plus 0.12, so moving the headlamps also moves the
        // rear lamp panels and their glows.
        float lampY = shape == Shape.Pickup ? c + 0.48f : c + 0.36f;
        for (int s = -1; s <= 1; s += 2)
        {
            lamps?.AddBevelledBox(new Vector3(s * W * 0.36f, lampY, zf + 0.005f), new Vector3(W * 0.2f, 0.1f, 0.04f), 0.02f);
            // This dark panel sits behind the brake glow. Its rear face is at zr - 0.015 and the
            // glow box reaches zr - 0.04, so the panel does not cover it.
            trim?.AddBox(new Vector3(s * W * 0.36f, lampY + 0.12f, zr), new Vector3(W * 0.24f, 0.15f, 0.03f));
            chrome?.AddBox(new Vector3(s * (W / 2 + 0.005f), belt - 0.12f, (cab.BaseFront + cab.BaseRear) / 2 + 0.1f), new Vector3(0.02f, 0.025f, 0.12f));
        }

        // Wheels stand a little proud of the body sides; dark arch liners on the sides frame them.
        float tyreWidth = 0.2f + R * 0.12f;
        // Working back from the outer face puts each tyre 0.02 outside the body whatever its
        // width. For the Hatch, tyreWidth = 0.2 + 0.31 * 0.12 = 0.237 and hx = 0.875 + 0.02 -
        // 0.119 = 0.776.
        float hx = W / 2 + 0.02f - tyreWidth / 2, hz = car.Wheelbase / 2;
        // The order is front-left, front-right, rear-left, rear-right; the names array and
        // CarParts.Wheels rely on it. A centre height of R lets the tyres touch the ground at y =
        // 0, and axleShift moves both axles forward.
        var wheelPos = new[]
        {
            new Vector3(-hx, R, hz + axleShift), new Vector3(hx, R, hz + axleShift),
            new Vector3(-hx, R, -hz + axleShift), new Vector3(hx, R, -hz + axleShift),
        };
        // The liner's outer face lies at W / 2 + 0.005, so it shows against the body yet stays
        // 0.015 inside the tyre's outer face.
        foreach (var wp in wheelPos)
            trim?.AddCylinder(new Vector3(MathF.Sign(wp.X) * (W / 2 + 0.003f), R, wp.Z), R * 1.15f, 0.004f, 18, alongX: true);

        // Interior: seats, dashboard, instrument binnacle.
        float seatX = -W * 0.22f, seatZ = cab.BaseRear + (cab.BaseFront - cab.BaseRear) * (shape == Shape.Roadster ? 0.45f : 0.42f);
        float seatBase = c + 0.2f;
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * W * 0.22f;
            interior?.AddBevelledBox(new Vector3(x, seatBase + 0.06f, seatZ + 0.05f), new Vector3(0.5f, 0.12f, 0.5f), 0.04f);
            // The backrest leans back by 0.08 over its height of 0.62, starting just behind the
            // cushion's middle.
            AddSideProfile(interior, new[] { P(seatZ - 0.24f, seatBase + 0.1f), P(seatZ - 0.12f, seatBase + 0.1f), P(seatZ - 0.2f, seatBase + 0.72f), P(seatZ - 0.32f, seatBase + 0.72f) }, x - 0.24f, x + 0.24f);
        }
        // The wheel sits an arm's length ahead of the driver; the dash runs from behind the dials to the windscreen.
        float wheelY = seatBase + 0.55f, wheelZ = seatZ + 0.42f;
        float dialZ = wheelZ + 0.2f;
        // The dash depth is whatever remains between dials and windscreen foot, and it must stay
        // positive. The Pickup is the tightest: its dials are at 0.777 and BaseFront at 0.867,
        // which leaves 0.09.
        interior?.AddBevelledBox(new Vector3(0, belt - 0.05f, (dialZ + cab.BaseFront) / 2), new Vector3(W * 0.84f, 0.22f, cab.BaseFront - dialZ), 0.05f);
        // The binnacle's rear face lies exactly at dialZ. The dial faces sit 0.003 nearer the
        // driver and the needles 0.01, so the layers do not hide one another.
        interior?.AddBevelledBox(new Vector3(seatX, wheelY + 0.1f, dialZ + 0.07f), new Vector3(0.36f, 0.2f, 0.14f), 0.03f);
        var dialFace = new Vector3(0, wheelY + 0.1f, dialZ);
        // Two dial faces looking back at the driver (cylinders turned from Y onto Z).
        var dial = made == null ? MeshBuilder.Cylinder(0.055f, 0.005f, 16) : null;
        var faceTurn = Matrix4x4.CreateRotationX(MathF.PI / 2);
        // The dials go into the lamp mesh and so take its unlit material, which keeps them bright
        // in a dark cabin. dial is non-null whenever lamps is, because both depend on made being
        // null.
        lamps?.AddMesh(dial!, faceTurn * Matrix4x4.CreateTranslation(seatX - 0.08f, dialFace.Y, dialZ - 0.003f));
        lamps?.AddMesh(dial!, faceTurn * Matrix4x4.CreateTranslation(seatX + 0.08f, dialFace.Y, dialZ - 0.003f));

        if (made == null)
        {
            // Meshes used by separate objects, such as tyres, rims, needles and the brake glow,
            // are built about their own origin; the merged pieces are already in the root's space.
            made = new Made(paint!.Build("Body"), trim!.Build("Trim"), chrome!.Build("Chrome"), glass!.Build("Glass"), lamps!.Build("Lamps"),
                interior!.Build("Interior"), MeshBuilder.Box(new Vector3(W * 0.22f, 0.13f, 0.04f)), TyreMesh(R, tyreWidth),
                RimMesh(R, tyreWidth, set.Style, -1), RimMesh(R, tyreWidth, set.Style, 1), SteeringWheelMesh(), NeedleMesh(), NeedleMesh());
            // Meshes are built outside the lock, so two threads may both build the same car. The
            // first to add its set wins and the other switches to the stored one, which keeps a
            // single shared set per key.
            lock (MadeLock) made = _made.TryAdd((index, set.Style), made) ? made : _made[(index, set.Style)];
        }

        // The paint material is new for each build, so recolouring one car leaves others alone
        // although the mesh is shared. CarParts promises that its name contains "Body".
        var body = Piece(root, "Body", made.Body, new Material($"{car.Name}Body") { Color = car.DefaultColor });
        Piece(root, "Trim", made.Trim, new Material("Trim") { Color = TrimColor });
        Piece(root, "Chrome", made.Chrome, new Material("Chrome") { Color = ChromeColor });
        Piece(root, "Glass", made.Glass, new Material("Glass", ShaderKind.Transparent) { Color = GlassColor });
        var lampMat = new Material("Lamp", ShaderKind.Unlit) { Color = new Color(1f, 0.97f, 0.85f) };
        Piece(root, "Lamps", made.Lamps, lampMat);
        Piece(root, "Interior", made.Interior, new Material("Interior") { Color = InteriorColor });

        // The lookup goes by object name, so it must match the name given to Piece above.
        foreach (var r in root.FindDescendant("Lamps")!.GetComponents<MeshRenderer>()) r.CastShadows = false;

        // Brake lights: one additive glow each, tint alpha driven by the car kit.
        var brakeMat = new Material("BrakeLight", ShaderKind.Additive) { Color = new Color(1f, 0.08f, 0.05f) };
        // Both lights share this one material, which is also returned in CarParts, so a single
        // change to the tint alpha acts on the pair. It starts at 0.5.
        brakeMat.SetColor("_TintColor", new Color(1f, 0.08f, 0.05f, 0.5f));
        var lights = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            float s = i == 0 ? -1 : 1;
            lights[i] = new SceneObject(i == 0 ? "BrakeLightL" : "BrakeLightR", root);
            lights[i].Transform.LocalPosition = new Vector3(s * W * 0.36f, lampY + 0.12f, zr - 0.02f);
            var lr = lights[i].AddComponent<MeshRenderer>();
            lr.Mesh = made.BrakeLight;
            lr.SharedMaterial = brakeMat;
            lr.CastShadows = false;
        }

        // Wheels: tyre and rim as two renderers so the rim colour can change with the wheel set.
        var tyreMat = new Material("Tyre") { Color = new Color(0.07f, 0.07f, 0.075f) };
        // The rim colour lives here and not in the cached meshes, which is what lets wheel sets of
        // one style share geometry.
        var rimMat = new Material("Rim") { Color = set.Rim };
        string[] names = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };
        var wheels = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            wheels[i] = new SceneObject(names[i], root);
            wheels[i].Transform.LocalPosition = wheelPos[i];
            var tr = wheels[i].AddComponent<MeshRenderer>();
            tr.Mesh = made.Tyre;
            tr.SharedMaterial = tyreMat;
            // The rim is a child of the wheel, so it turns and steers with the tyre without being
            // moved itself.
            var rimObj = new SceneObject("Rim", wheels[i]);
            var rr = rimObj.AddComponent<MeshRenderer>();
            // The decorated face must look outwards, and the left wheels are at negative X, so
            // they take the rim built with side -1.
            rr.Mesh = wheelPos[i].X < 0 ? made.RimLeft : made.RimRight;
            rr.SharedMaterial = rimMat;
        }

        // Steering wheel: its local Y axis is the column, pointing up and back at the driver.
        var steering = new SceneObject("SteeringWheel", root);
        steering.Transform.LocalPosition = new Vector3(seatX, wheelY, wheelZ);
        // Turning by -62 degrees about X sends local Y to (0, 0.47, -0.88), which is up and mostly
        // back. The column in the mesh runs along -Y and therefore goes down and forward into the
        // dash.
        steering.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -62f * MathUtil.Deg2Rad);
        var swr = steering.AddComponent<MeshRenderer>();
        swr.Mesh = made.SteeringWheel;
        swr.SharedMaterial = new Material("SteeringWheel") { Color = new Color(0.05f, 0.05f, 0.05f) };

        // Needles lie along their pivot's local Z. The gauges turn a pivot to Euler(-angle, -90, 0): at rest the
        // needle points left across the dial and it sweeps up and over to the right as the angle grows.
        SceneObject Needle(string name, float x, Mesh needle)
        {
            // The pivot is returned and the mesh hangs on a child, so gauges can overwrite the
            // pivot's rotation freely.
            var pivot = new SceneObject(name, root);
            pivot.Transform.LocalPosition = new Vector3(x, dialFace.Y, dialZ - 0.01f);
            pivot.Transform.LocalRotation = MathUtil.Euler(0, -90, 0);
            var hold = new SceneObject("Pointer", pivot);
            var nr = hold.AddComponent<MeshRenderer>();
            nr.Mesh = needle;
            nr.SharedMaterial = new Material("Needle", ShaderKind.Unlit) { Color = new Color(1f, 0.25f, 0.1f) };
            nr.CastShadows = false;
            return pivot;
        }
        // The offsets of 0.08 must equal those of the dial faces above, or the needles would turn
        // off centre.
        var speedNeedle = Needle("SpeedNeedle", seatX - 0.08f, made.SpeedNeedle);
        var rpmNeedle = Needle("RpmNeedle", seatX + 0.08f, made.RpmNeedle);

        var seat = new SceneObject("DriverSeat", root);
        // This is the top of the seat cushion, whose box is centred at seatBase + 0.06 and is 0.12
        // high.
        seat.Transform.LocalPosition = new Vector3(seatX, seatBase + 0.12f, seatZ);
        var cockpit = new SceneObject("CockpitAnchor", root);
        cockpit.Transform.LocalPosition = new Vector3(seatX, seatBase + 0.86f, seatZ - 0.05f);

        // With no roof, the roadster's box ends 0.1 above the belt. The box starts at the
        // underside c and not at the ground: the Hatch gets a height of 1.45 - 0.192 = 1.258,
        // centred at 0.821.
        float bodyTop = shape == Shape.Roadster ? belt + 0.1f : H;
        return new CarParts
        {
            Root = root,
            Body = body,
            Wheels = wheels,
            WheelPositions = wheelPos,
            WheelRadius = R,
            SteeringWheel = steering,
            BrakeLights = lights,
            CockpitAnchor = cockpit,
            DriverSeat = seat,
            BodySize = new Vector3(W, bodyTop - c, L),
            BodyCenter = new Vector3(0, (bodyTop + c) / 2, 0),
            BodyMaterials = new List<Material> { body.GetComponent<MeshRenderer>()!.SharedMaterial! },
            SteeringWheelRadius = RimRadius,
            SpeedNeedle = speedNeedle,
            RpmNeedle = rpmNeedle,
            BrakeLightMaterial = brakeMat,
        };
    }

    /// <summary>The meshes of one car with one style of rims.</summary>
    private sealed record Made(Mesh Body, Mesh Trim, Mesh Chrome, Mesh Glass, Mesh Lamps, Mesh Interior, Mesh BrakeLight, Mesh Tyre,
        Mesh RimLeft, Mesh RimRight, Mesh SteeringWheel, Mesh SpeedNeedle, Mesh RpmNeedle);

    /// <summary>
    /// Guards _made, and is held only for the dictionary access and not while meshes are built.
    /// </summary>
    private static readonly object MadeLock = new();
    /// <summary>
    /// Entries are not removed, so a mesh set stays in memory once built. The growth is bounded by
    /// the number of cars times the number of rim styles.
    /// </summary>
    private static readonly Dictionary<(int Car, int RimStyle), Made> _made = new();

    /// <summary>
    /// Used for the mesh and also reported through CarParts.SteeringWheelRadius, so the driver's
    /// grips follow a change made here.
    /// </summary>
    private const float RimRadius = 0.19f;

    /// <summary>
    /// Approximates the ring with 20 straight boxes in the XZ plane, then adds hub, spokes and
    /// column, with local Y as the turning axis.
    /// </summary>
    private static Mesh SteeringWheelMesh()
    {
        var sw = new MeshBuilder();
        const int rimSegs = 20;
        for (int k = 0; k < rimSegs; k++)
        {
            float a = k * MathF.Tau / rimSegs;
            // The box is turned about its own centre first and then moved out to the rim. The
            // angle is negative because that maps its long Z side onto the tangent (-sin a, 0, cos
            // a) of the circle.
            var m = Matrix4x4.CreateScale(1f, 1f, 1f) * Matrix4x4.CreateRotationY(-a) * Matrix4x4.CreateTranslation(MathF.Cos(a) * RimRadius, 0, MathF.Sin(a) * RimRadius);
            var seg = new MeshBuilder();
            // Each box is slightly longer than its share of the circle, 0.0597 + 0.006, so that
            // neighbours overlap and no gaps show at the joints.
            seg.AddBox(Vector3.Zero, new Vector3(0.028f, 0.03f, RimRadius * MathF.Tau / rimSegs + 0.006f));
            sw.AddMesh(seg.Build(), m);
        }
        sw.AddCylinder(new Vector3(0, -0.01f, 0), 0.05f, 0.04f, 12);
        for (int k = 0; k < 3; k++)
        {
            // The angles are 180, 90 and 0 degrees, pointing the spokes to -X, -Z and +X. Local -Z
            // is the bottom of the wheel once Build has tilted it.
            float a = MathF.PI - k * MathF.PI / 2;                // spokes at 9, 6 and 3 o'clock
            var spoke = new MeshBuilder();
            spoke.AddBox(new Vector3(RimRadius / 2, 0, 0), new Vector3(RimRadius, 0.015f, 0.035f));
            sw.AddMesh(spoke.Build(), Matrix4x4.CreateRotationY(a));
        }
        sw.AddCylinder(new Vector3(0, -0.25f, 0), 0.02f, 0.5f, 8);  // column into the dash
        return sw.Build("steering-wheel");
    }

    private static Mesh NeedleMesh()
    {
        var needleMesh = new MeshBuilder();
        // The box reaches from -0.0025 to 0.0425 along Z, so it turns near its tail and stays
        // within the dial radius of 0.055.
        needleMesh.AddBox(new Vector3(0, 0, 0.02f), new Vector3(0.004f, 0.004f, 0.045f));
        return needleMesh.Build("needle");
    }

    /// <summary>
    /// Four positions along the car: the feet of the front and rear glass at the belt, and their
    /// upper ends at the roof.
    /// </summary>
    private readonly record struct Cabin(float BaseFront, float BaseRear, float TopFront, float TopRear);

    /// <summary>
    /// Values are shares of the length, measured from the middle with forward positive. The Hatch's
    /// windscreen foot is 0.2 * 3.9 = 0.78 ahead of the middle. The last arm serves the Roadster,
    /// for which Build reads only the two base values.
    /// </summary>
    private static Cabin CabinOf(Shape s, float L, float belt, float H) => s switch
    {
        Shape.Hatch => new(0.2f * L, -0.46f * L, -0.04f * L, -0.43f * L),
        Shape.Saloon => new(0.19f * L, -0.3f * L, 0.01f * L, -0.18f * L),
        Shape.Coupe => new(0.13f * L, -0.4f * L, -0.03f * L, -0.2f * L),
        Shape.Pickup => new(0.17f * L, -0.07f * L, 0.08f * L, -0.06f * L),
        _ => new(0.1f * L, -0.25f * L, 0f, -0.25f * L),
    };

    /// <summary>
    /// In these outlines the vector's X holds the position along the car and its Y holds the
    /// height.
    /// </summary>
    private static Vector2 P(float z, float y) => new(z, y);

    /// <summary>Extrudes a convex side outline given as (z, y) points from x0 to x1.</summary>
    private static void AddSideProfile(MeshBuilder? into, IReadOnlyList<Vector2> zy, float x0, float x1)
    {
        if (into == null) return;
        // Works on a copy, so that reversing the points does not alter the caller's list.
        var pts = zy.ToList();
        float area = 0;
        // Sums twice the signed area of the outline. (0,0), (1,0), (1,1), (0,1) gives +2 and is
        // kept, while the reverse order gives -2 and is flipped, so callers may list points in
        // either direction.
        for (int k = 0; k < pts.Count; k++) { var a = pts[k]; var b = pts[(k + 1) % pts.Count]; area += a.X * b.Y - b.X * a.Y; }
        if (area < 0) pts.Reverse();
        var tmp = new MeshBuilder();
        tmp.AddExtrusion(pts, x0, x1, capTop: true, capBottom: true);
        // The builder extrudes outlines in its XZ plane along Y: map (X, Y, Z) to the car's (z, x, y).
        var map = new Matrix4x4(0, 0, 1, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 1);
        // The map only cycles the axes and does not mirror, so the faces keep their winding.
        // Outline point (2, 0.5) extruded to 0.8 ends up at (0.8, 0.5, 2).
        into.AddMesh(tmp.Build(), map);
    }

    /// <summary>
    /// The object stays at the root's origin, because the merged mesh already holds its positions
    /// in the root's space.
    /// </summary>
    private static SceneObject Piece(SceneObject root, string name, Mesh mesh, Material mat)
    {
        var o = new SceneObject(name, root);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
        return o;
    }

    /// <summary>
    /// Two cylinders on one axle stand in for the tyre's profile: the tread has full radius over
    /// 80% of the width, and a slightly smaller one fills the full width.
    /// </summary>
    private static Mesh TyreMesh(float r, float width)
    {
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, r, width * 0.8f, 24, alongX: true);
        b.AddCylinder(Vector3.Zero, r * 0.94f, width, 24, alongX: true);   // rounded shoulders
        return b.Build("tyre");
    }

    private static Mesh RimMesh(float r, float width, int style, int side)
    {
        var b = new MeshBuilder();
        // side is -1 or 1 and mirrors every offset below. The face lies 0.004 outside the tyre's
        // side, so the rim is not buried in it; for a width of 0.237 that is 0.1226.
        float face = side * (width / 2 + 0.004f);
        b.AddCylinder(new Vector3(face - side * 0.01f, 0, 0), r * 0.66f, 0.02f, 24, alongX: true);       // rim lip
        switch (style)
        {
            case 0:
                // Five spokes stand 72 degrees apart; the other spoked style has ten narrower ones
                // at 36 degrees.
                for (int k = 0; k < 5; k++) AddSpoke(b, face, r * 0.58f, 0.07f, k * MathF.Tau / 5);
                break;
            case 1:
                for (int k = 0; k < 10; k++) AddSpoke(b, face, r * 0.58f, 0.025f, k * MathF.Tau / 10);
                break;
            default:
                // The disc starts at the face and ends 0.012 outside it. The hub cap reaches
                // 0.022, so it still shows on top.
                b.AddCylinder(new Vector3(face + side * 0.006f, 0, 0), r * 0.6f, 0.012f, 24, alongX: true);
                break;
        }
        b.AddCylinder(new Vector3(face + side * 0.012f, 0, 0), r * 0.16f, 0.02f, 12, alongX: true);      // hub cap
        return b.Build("rim");
    }

    private static void AddSpoke(MeshBuilder b, float x, float length, float width, float angle)
    {
        var s = new MeshBuilder();
        s.AddBox(new Vector3(0, length / 2, 0), new Vector3(0.014f, length, width));
        // The box starts at the origin and extends along Y, so rotating before translating swings
        // it about the hub. The other order would turn it about the same axle only because the
        // shift is along X.
        b.AddMesh(s.Build(), Matrix4x4.CreateRotationX(angle) * Matrix4x4.CreateTranslation(x, 0, 0));
    }
}
