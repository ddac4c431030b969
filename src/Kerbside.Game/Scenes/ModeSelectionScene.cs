using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Content;
using Kerbside.Game.Garage;
using Kerbside.Game.Menus;

namespace Kerbside.Game.Scenes;

/// <summary>The test-drive lot: a small walled yard with the selected car, and the mode and career choice over it.</summary>
public static class ModeSelectionScene
{
    public const float LotSize = 60f;

    public static IEnumerable<float> Build(SceneBuildContext ctx)
    {
        var rt = ctx.Runtime;
        var ground = new SceneObject("LotGround");
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = MeshBuilder.Plane(LotSize, LotSize, 0.2f);
        gr.SharedMaterial = new Material("LotAsphalt") { Color = Color.White, MainTexture = Content.GameTextures.Asphalt };
        gr.IsStatic = true;
        ground.AddComponent<BoxCollider>().Size = new Vector3(LotSize, 0.2f, LotSize);
        ground.Transform.Position = Vector3.Zero;
        var wallMat = new Material("LotWall") { Color = new Color(0.75f, 0.72f, 0.65f) };
        for (int k = 0; k < 4; k++)
        {
            var wall = new SceneObject($"LotWall{k}");
            bool alongX = k < 2;
            var size = alongX ? new Vector3(LotSize, 1.2f, 0.5f) : new Vector3(0.5f, 1.2f, LotSize);
            wall.Transform.Position = alongX ? new Vector3(0, 0.6f, (k == 0 ? 1 : -1) * LotSize / 2) : new Vector3((k == 2 ? 1 : -1) * LotSize / 2, 0.6f, 0);
            var wr = wall.AddComponent<MeshRenderer>();
            wr.Mesh = MeshBuilder.Box(size);
            wr.SharedMaterial = wallMat;
            wr.IsStatic = true;
            wall.AddComponent<BoxCollider>().Size = size;
        }
        var coneMat = new Material("Cone") { Color = new Color(1f, 0.45f, 0.05f) };
        for (int k = 0; k < 8; k++)
        {
            var cone = new SceneObject($"Cone{k}");
            cone.Transform.Position = new Vector3(-12 + k * 3.5f, 0.35f, 10);
            var cr = cone.AddComponent<MeshRenderer>();
            cr.Mesh = MeshBuilder.Cylinder(0.25f, 0.7f, 10);
            cr.SharedMaterial = coneMat;
            // Light enough to be knocked over by the car, as cones are; a flat base, so they stand until hit
            // (a capsule balances on its round end and falls over on its own).
            cone.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.7f, 0.5f);
            cone.AddComponent<RigidBody>().Mass = 4f;
        }
        yield return 0.3f;

        int car = Math.Clamp(rt.Prefs.GetInt("SelectedVehicle", 0), 0, CarCatalog.Cars.Count - 1);
        var carRoot = KitCarBuilder.Build(car, new Vector3(0, 0.1f, -12), Quaternion.Identity);
        var body = carRoot.FindDescendant("Body");
        if (body != null && body.Tag == SceneObject.Untagged) body.Tag = "VehicleBody";
        new SceneObject("ApplyVehicleColor").AddComponent<ApplyVehicleColor>();
        // The kit car brings the lot's one main camera; its views (chase, cockpit, orbit) move that camera.
        // A line across the yard in front of the car: once the car has crossed it, the first hint has served.
        var tryLine = new SceneObject("LotTryLine");
        tryLine.Transform.Position = new Vector3(0, 1f, 0);
        var lineBox = tryLine.AddComponent<BoxCollider>();
        lineBox.Size = new Vector3(LotSize, 2f, 1f);
        lineBox.IsTrigger = true;
        var relay = tryLine.AddComponent<Missions.CollisionAndTriggerHandler>();
        relay.comparingTag = "VehicleBody";
        relay.isTriggerToBeCalled = true;
        relay.isDestroyAfterTrigger = true;
        MenuAudio.AddSoundController(rt);
        yield return 0.7f;

        var canvas = MenuUi.Canvas("LotCanvas");
        var lot = canvas.AddComponent<TestDriveLot>();
        // Bottom left: the key help box holds the top-left corner, and in a small window it reaches further down.
        MenuUi.Button("LotBackButton", canvas, "GARAGE", 20, 646, 180, 54, lot, "BackToGarage", color: MenuUi.Secondary);
        // Along the bottom, clear of the banners (top middle, bottom-right corner). It rises into place, goes once
        // the car has crossed the yard, and its close control sends it down out of the way sooner.
        var hintBar = MenuUi.Panel("LotHintBar", canvas, 340, 652, 600, 48, MenuUi.PanelColor, 24);
        MenuUi.Label("LotHint", hintBar, "Try the car in the yard, then pick how to drive", 0, 0, 556, 48, 22);
        var hintSlide = hintBar.AddComponent<UISliding>();
        hintSlide.slideType = UISliding.SlideType.FromTop;
        MenuUi.Button("LotHintClose", hintBar, "X", 556, 6, 36, 36, hintSlide, nameof(UISliding.closeWindow), color: MenuUi.Secondary, size: 18);
        relay.triggerCallBack.Bind(hintBar.AddComponent<Missions.Deactive>(), nameof(Missions.Deactive.Deactivate));
        MenuUi.Button("LotChoiceOpenButton", canvas, "GO DRIVING", 1060, 20, 200, 54, lot, "OpenChoice", color: MenuUi.Accent);
        var choice = new SceneObject("LotChoice", canvas);
        MenuUi.At(choice, 0, 0, 1280, 720);
        MenuUi.ScaleWhole(choice, 340, 170, 600, 380);
        MenuUi.Backdrop("LotChoiceBackdrop", choice);
        var box = MenuUi.Panel("LotChoiceBox", choice, 340, 170, 600, 380, MenuUi.DialogColor);
        MainMenuUi.BuildChoicePanels(choice, box, out _);
        lot.choicePanel = choice;
        choice.SetActive(false); // the yard first; "GO DRIVING" brings up the choice
        yield return 1f;
    }
}
