using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Storage;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Content;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The drivable cars of the gameplay scene, one per garage entry in the garage's order. Children of each car's
/// root, in this order (the chase mission reaches the light bar by its index): 0 the model, 1 the body collider
/// ("VehicleBody"), 2 the chase light bar (off), 3 the job-marker trigger ("PlayerCollider"), then the four wheel
/// colliders and the headlight. Everything on the car is on <see cref="CarLayer"/>.
/// </summary>
internal static class GameplayCars
{
    private static readonly Material LightBarRed = Bar("ChaseLightRed", new Color(1f, 0.1f, 0.1f));
    private static readonly Material LightBarBlue = Bar("ChaseLightBlue", new Color(0.15f, 0.3f, 1f));

    private static Material Bar(string name, Color c)
    {
        var m = new Material(name, ShaderKind.Additive) { Color = c };
        m.SetColor("_TintColor", c);
        return m;
    }

    /// <summary>Physics layer of the player cars, so camera and ground casts can leave them out.</summary>
    public const int CarLayer = 8;

    public static SceneObject[] Build(IPreferences prefs)
    {
        var cars = new SceneObject[CarCatalog.Cars.Count];
        for (int i = 0; i < cars.Length; i++) cars[i] = BuildCar(i, prefs);
        return cars;
    }

    private static SceneObject BuildCar(int index, IPreferences prefs)
    {
        var entry = CarCatalog.Cars[index];
        var root = new SceneObject("Player" + entry.Name) { Tag = "Player" };
        root.SetActive(false);
        int wheelSet = Math.Clamp(prefs.GetInt(index + "SelectedWheel", 0), 0, GarageCatalog.WheelSets.Count - 1);
        var parts = CarModels.Build(index, root, wheelSet);
        MainMenuScene.PrepareCar(parts, index);
        var wheelMat = GarageCatalog.WheelMaterials[index];
        wheelMat.MainTexture = GarageCatalog.WheelTextures[wheelSet];

        var body = root.AddComponent<RigidBody>();
        body.Mass = entry.Mass;
        // Low, near the axles: a road car's weight sits in its floor and engine.
        body.CenterOfMass = new Vector3(0, parts.WheelRadius + 0.05f, 0.05f);
        body.AngularDrag = 0.1f;

        var size = parts.BodySize;
        var bodyCol = new SceneObject("BodyCollider", root) { Tag = "VehicleBody" };
        var box = bodyCol.AddComponent<BoxCollider>();
        box.Size = new Vector3(size.X, size.Y * 0.7f, size.Z);
        box.Center = new Vector3(0, parts.WheelRadius + size.Y * 0.4f, 0);
        box.Friction = 0.3f;

        var bar = new SceneObject("ChaseLightBar", root);
        bar.Transform.LocalPosition = new Vector3(0, parts.WheelRadius + size.Y + 0.08f, 0);
        GameplayProps.Visual("Red", bar, MeshBuilder.Box(new Vector3(0.45f, 0.14f, 0.25f)), LightBarRed, new Vector3(-0.25f, 0, 0));
        GameplayProps.Visual("Blue", bar, MeshBuilder.Box(new Vector3(0.45f, 0.14f, 0.25f)), LightBarBlue, new Vector3(0.25f, 0, 0));
        bar.SetActive(false);

        var marker = new SceneObject("PlayerCollider", root) { Tag = "PlayerCollider" };
        var trig = marker.AddComponent<BoxCollider>();
        trig.IsTrigger = true;
        trig.Size = new Vector3(size.X, size.Y, size.Z);
        trig.Center = new Vector3(0, parts.WheelRadius + size.Y * 0.5f, 0);

        var vc = root.AddComponent<VehicleController>();
        string[] names = { "WheelColliderFL", "WheelColliderFR", "WheelColliderRL", "WheelColliderRR" };
        var wheels = new WheelCollider[4];
        float perWheel = entry.Mass / 4f;
        for (int w = 0; w < 4; w++)
        {
            var wo = new SceneObject(names[w], root);
            var wc = wo.AddComponent<WheelCollider>();
            wc.Radius = parts.WheelRadius;
            wc.WheelMass = 20f;
            wc.SuspensionDistance = 0.2f;
            // The mount sits half the travel above the wheel centre, so the settled car stands on its model's wheels.
            wo.Transform.LocalPosition = parts.WheelPositions[w] + new Vector3(0, wc.SuspensionDistance * 0.5f, 0);
            wc.Spring = perWheel * 90f;   // about 1.5 Hz
            wc.Damper = perWheel * 10f;
            wc.ForwardFriction = new WheelFrictionCurve { ExtremumSlip = 0.12f, ExtremumValue = 1.05f, AsymptoteSlip = 0.6f, AsymptoteValue = 0.8f, Stiffness = 1f };
            wc.SidewaysFriction = new WheelFrictionCurve { ExtremumSlip = 0.14f, ExtremumValue = 1.0f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.8f, Stiffness = 1f };
            wheels[w] = wc;
        }
        (vc.wheelFL, vc.wheelFR, vc.wheelRL, vc.wheelRR) = (wheels[0], wheels[1], wheels[2], wheels[3]);
        (vc.wheelModelFL, vc.wheelModelFR, vc.wheelModelRL, vc.wheelModelRR) = (parts.Wheels[0], parts.Wheels[1], parts.Wheels[2], parts.Wheels[3]);
        vc.maxMotorTorque = entry.MaxMotorTorque;
        vc.topSpeed = entry.TopSpeedKmh;
        vc.maxBrakeTorque = entry.Mass * 5.5f;
        // The sporty cars push with their rear wheels, the pickup with all four.
        vc.frontDrive = entry.Name is "Hatch" or "Saloon" or "Pickup";
        vc.rearDrive = entry.Name is "Coupe" or "Roadster" or "Pickup";
        root.AddComponent<VehicleEffects>();

        var lights = root.AddComponent<GameplayCarLights>();
        lights.brakeLightMaterial = parts.BrakeLightMaterial;
        GameplayCarLights.AddHeadlights(root, parts);

        var sw = parts.SteeringWheel.AddComponent<SteeringWheelRotation>();
        sw.steerWheel = parts.SteeringWheel.Transform;
        sw.RB = body;

        SetLayer(root, CarLayer);
        return root;
    }

    private static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var c in o.Children) SetLayer(c, layer);
    }
}
