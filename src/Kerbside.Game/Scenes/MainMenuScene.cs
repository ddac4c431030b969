/*
 * Assembles the garage hub in stages, as an iterator whose yielded numbers rise from 0.2 to 1; the
 * code after a yield runs only when the caller asks for the next value. The room comes first, then
 * one hidden car per catalogue entry, then the camera and the controller objects, and last the
 * screens. MainMenuUi.Build has to come last because it wires together the handlers, the orbit and
 * the cars made before it. PrepareCar readies each car's body and wheels for the paint and wheel
 * panels.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Cameras;
using Kerbside.Game.Content;
using Kerbside.Game.Garage;
using Kerbside.Game.Menus;

namespace Kerbside.Game.Scenes;

/// <summary>The hub: the garage with its car on a lit display spot, and the menu, paint, wheel, mode and career panels.</summary>
public static class MainMenuScene
{
    /// <summary>
    /// The height clears the turntable: a cylinder 0.34 high, centred at 0.17, has its top at 0.34,
    /// so a car placed at 0.35 stands just above it. Change the plinth and this value together.
    /// </summary>
    public static readonly Vector3 DisplaySpot = new(0, 0.35f, 0);

    public static IEnumerable<float> Build(SceneBuildContext ctx)
    {
        var rt = ctx.Runtime;
        // These settings live on the runtime's renderer and not on a scene object, so the scene
        // sets them itself before it adds anything.
        rt.Render.Night = false;
        rt.Render.AmbientColor = new Color(0.35f, 0.38f, 0.45f);
        rt.Render.SunDirection = Vector3.Normalize(new Vector3(-0.3f, -0.9f, 0.3f));

        // The showroom.
        var floor = new SceneObject("ShowroomFloor");
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = MeshBuilder.Plane(60, 60);
        fr.SharedMaterial = new Material("ShowroomFloor") { Color = new Color(0.18f, 0.19f, 0.22f) };
        var spot = new SceneObject("DisplaySpot");
        spot.Transform.Position = DisplaySpot;
        var plinth = new SceneObject("Turntable");
        plinth.Transform.Position = new Vector3(0, 0.17f, 0);
        var pr = plinth.AddComponent<MeshRenderer>();
        pr.Mesh = MeshBuilder.Cylinder(3.4f, 0.34f, 48);
        pr.SharedMaterial = new Material("Turntable") { Color = new Color(0.22f, 0.24f, 0.28f) };
        // A closed showroom: four walls round the floor, so no orbit of the camera looks out at the sky.
        var wallMat = new Material("BackWall") { Color = new Color(0.22f, 0.26f, 0.34f) };
        foreach (var (name, pos, size) in new[]
        {
            ("BackWall", new Vector3(0, 4, 12), new Vector3(40, 8, 0.4f)),
            ("FrontWall", new Vector3(0, 4, -16), new Vector3(40, 8, 0.4f)),
            ("LeftWall", new Vector3(-16, 4, -2), new Vector3(0.4f, 8, 28)),
            ("RightWall", new Vector3(16, 4, -2), new Vector3(0.4f, 8, 28)),
        })
        {
            var wall = new SceneObject(name);
            wall.Transform.Position = pos;
            var wr = wall.AddComponent<MeshRenderer>();
            wr.Mesh = MeshBuilder.Box(size);
            wr.SharedMaterial = wallMat;
        }
        foreach (var (name, pos) in new[] { ("KeyLight", new Vector3(4, 6, -4)), ("FillLight", new Vector3(-5, 5, -2)), ("RimLight", new Vector3(0, 6, 6)) })
        {
            var l = new SceneObject(name);
            l.Transform.Position = pos;
            var light = l.AddComponent<Light>();
            light.Kind = LightKind.Point; light.Intensity = 1.3f; light.Range = 16;
        }
        yield return 0.2f;

        // The cars, all on the spot, one shown at a time.
        var vehicles = new SceneObject[CarCatalog.Cars.Count];
        for (int i = 0; i < vehicles.Length; i++)
        {
            // The wheel choice is stored per car under the index followed by the name, such as
            // "2SelectedWheel" for the third car. A missing entry gives 0, and a negative one is
            // raised to 0.
            var parts = CarModels.Build(i, null, Math.Max(0, rt.Prefs.GetInt(i + "SelectedWheel", 0)));
            PrepareCar(parts, i);
            parts.Root.Transform.Position = DisplaySpot;
            parts.Root.Transform.Rotation = MathUtil.Euler(0, 200, 0);
            var lk = parts.Root.AddComponent<VehicleLockController>();
            // Only the price and identity are known here. The padlock, price label and buy button
            // do not exist yet; MainMenuUi.Build hands them to this controller later.
            lk.price = CarCatalog.Cars[i].Price;
            lk.prefix = GarageCatalog.VehiclePrefix;
            lk.id = i;
            lk.vehicleNumer = 0;
            vehicles[i] = parts.Root;
            // All cars share one position and would overlap if left active, so each starts hidden.
            parts.Root.SetActive(false);
        }
        yield return 0.5f;

        // The garage camera.
        var camObj = new SceneObject("GarageCamera") { Tag = Camera.MainTag };
        camObj.Transform.Position = new Vector3(4.5f, 2.2f, -5.5f);
        // The aim is 0.6 above the spot, nearer the middle of the car than its wheels. The
        // starting place is about 7.3 from the spot, close to the orbit distance of 7.5 set below.
        camObj.Transform.LookAt(DisplaySpot + new Vector3(0, 0.6f, 0));
        var garageCam = camObj.AddComponent<Camera>();
        garageCam.FieldOfView = 60;
        garageCam.DrawSky = false;
        garageCam.ClearColor = new Color(0.1f, 0.11f, 0.14f);
        var orbit = camObj.AddComponent<DragMouseOrbitDefault>();
        orbit.target = spot.Transform;
        orbit.distance = 7.5f;
        orbit.distanceMin = 4f;
        orbit.distanceMax = 12f;
        orbit.yMinLimit = 2f;
        orbit.yMaxLimit = 60f;
        // An empty object that only carries a position and a direction, low and close to one side
        // of the car; the wheel panel receives it as its camera pose.
        var wheelPose = new SceneObject("WheelCamPose");
        wheelPose.Transform.Position = new Vector3(-3.2f, 0.9f, 2.6f);
        wheelPose.Transform.LookAt(new Vector3(-0.8f, 0.5f, 1.2f));

        var sound = MenuAudio.AddSoundController(rt);
        new SceneObject("ApplyVehicleColor").AddComponent<ApplyVehicleColor>();
        var handlerObj = new SceneObject("MainMenuButtonsHandler");
        var handler = handlerObj.AddComponent<MainMenuButtonsHandler>();
        var menuObj = new SceneObject("CustomMainMenuButtons");
        var menu = menuObj.AddComponent<CustomMainMenuButtons>();
        var selObj = new SceneObject("VehicleSelection");
        var sel = selObj.AddComponent<VehicleSelection>();
        // Must be set before MainMenuUi.Build, which walks this array to connect each car's lock
        // controller.
        sel.vehicles = vehicles;
        sel.vehiclePos = spot;
        sel.VehicleMenu = menu;
        yield return 0.6f;

        MainMenuUi.Build(rt, handler, menu, sel, orbit, wheelPose);
        yield return 1f;
    }

    /// <summary>Tags the body for paint and gives the car its own wheel material (wheel sets are per car).</summary>
    internal static void PrepareCar(CarParts parts, int index)
    {
        // A body that already carries a tag keeps it.
        if (parts.Body.Tag == SceneObject.Untagged) parts.Body.Tag = "VehicleBody";
        // An index past the end falls back to the last material: with five materials, car 7 would
        // get number 4. The array must not be empty, since Clamp throws when its upper bound is
        // -1.
        var wheelMat = GarageCatalog.WheelMaterials[Math.Clamp(index, 0, GarageCatalog.WheelMaterials.Length - 1)];
        foreach (var w in parts.Wheels)
            foreach (var r in w.GetComponentsInChildren<MeshRenderer>(true))
                r.SharedMaterial = wheelMat;
    }
}
