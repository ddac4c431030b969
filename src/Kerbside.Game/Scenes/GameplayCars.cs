using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Content;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The drivable cars of the gameplay scene, one per garage entry in the garage's order. Children of each car's
/// root, in this order (the chase mission reaches the light bar by its index): 0 the model, 1 the body collider
/// ("VehicleBody"), 2 the chase light bar (off), 3 the job-marker trigger ("PlayerCollider"), then the four wheels.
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

    public static SceneObject[] Build()
    {
        var cars = new SceneObject[CarCatalog.Cars.Count];
        for (int i = 0; i < cars.Length; i++) cars[i] = BuildCar(i);
        return cars;
    }

    private static SceneObject BuildCar(int index)
    {
        var entry = CarCatalog.Cars[index];
        var root = new SceneObject("Player" + entry.Name) { Tag = "Player" };
        root.SetActive(false);
        var parts = CarModels.Build(index, root);
        parts.Body.Tag = "VehicleBody";

        var body = root.AddComponent<RigidBody>();
        body.Mass = entry.Mass;
        body.CenterOfMass = new Vector3(0, parts.WheelRadius + 0.15f, 0.05f);
        body.AngularDrag = 0.1f;

        var size = parts.BodySize;
        var bodyCol = new SceneObject("BodyCollider", root) { Tag = "VehicleBody" };
        var box = bodyCol.AddComponent<BoxCollider>();
        box.Size = new Vector3(size.X, size.Y * 0.7f, size.Z);
        box.Center = new Vector3(0, parts.WheelRadius + size.Y * 0.4f, 0);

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

        string[] names = { "WheelColliderFL", "WheelColliderFR", "WheelColliderRL", "WheelColliderRR" };
        var wheels = new WheelCollider[4];
        for (int w = 0; w < 4; w++)
        {
            var wo = new SceneObject(names[w], root);
            wo.Transform.LocalPosition = parts.WheelPositions[w] + new Vector3(0, 0.1f, 0);
            var wc = wo.AddComponent<WheelCollider>();
            wc.Radius = parts.WheelRadius;
            wc.WheelMass = 20f;
            wc.SuspensionDistance = 0.2f;
            wheels[w] = wc;
        }
        // The controller drives nothing until its four wheels are wired (a car without them stands still).
        var vc = root.AddComponent<VehicleController>();
        vc.wheelFL = wheels[0]; vc.wheelFR = wheels[1]; vc.wheelRL = wheels[2]; vc.wheelRR = wheels[3];
        vc.wheelModelFL = parts.Wheels[0]; vc.wheelModelFR = parts.Wheels[1]; vc.wheelModelRL = parts.Wheels[2]; vc.wheelModelRR = parts.Wheels[3];

        var sw = parts.SteeringWheel.AddComponent<SteeringWheelRotation>();
        sw.steerWheel = parts.SteeringWheel.Transform;
        sw.RB = body;
        return root;
    }
}
