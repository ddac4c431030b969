using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Scenes;

namespace Kerbside.Game.Content;

/// <summary>Builds the visible model of each car of the garage from procedural meshes.</summary>
public static class CarModels
{
    /// <summary>Builds car <paramref name="index"/> of <see cref="CarCatalog.Cars"/> under <paramref name="parent"/> (null = a root).</summary>
    public static CarParts Build(int index, SceneObject? parent = null, int wheelSet = 0)
    {
        var spec = CarCatalog.Cars[Math.Clamp(index, 0, CarCatalog.Cars.Count - 1)];
        var root = new SceneObject(spec.Name, parent);
        var body = new SceneObject("Body", root);
        var mat = new Material($"{spec.Name}Body") { Color = spec.DefaultColor };
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(new Vector3(spec.Width, spec.Height * 0.6f, spec.Length));
        r.SharedMaterial = mat;
        body.Transform.LocalPosition = new Vector3(0, spec.WheelRadius + spec.Height * 0.3f, 0);
        float hx = spec.Width / 2 - 0.1f, hz = spec.Wheelbase / 2;
        var pos = new[] { new Vector3(-hx, spec.WheelRadius, hz), new Vector3(hx, spec.WheelRadius, hz), new Vector3(-hx, spec.WheelRadius, -hz), new Vector3(hx, spec.WheelRadius, -hz) };
        var wheels = new SceneObject[4];
        var tyre = new Material("Tyre") { Color = new Color(0.08f, 0.08f, 0.08f) };
        var wheelMesh = MeshBuilder.Cylinder(spec.WheelRadius, 0.22f, 16, alongX: true);
        string[] names = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };
        for (int i = 0; i < 4; i++)
        {
            wheels[i] = new SceneObject(names[i], root);
            wheels[i].Transform.LocalPosition = pos[i];
            var wr = wheels[i].AddComponent<MeshRenderer>();
            wr.Mesh = wheelMesh;
            wr.SharedMaterial = tyre;
        }
        var steering = new SceneObject("SteeringWheel", root);
        steering.Transform.LocalPosition = new Vector3(-0.35f, spec.WheelRadius + spec.Height * 0.55f, 0.3f);
        var lights = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            lights[i] = new SceneObject(i == 0 ? "BrakeLightL" : "BrakeLightR", root);
            lights[i].Transform.LocalPosition = new Vector3(i == 0 ? -hx : hx, spec.WheelRadius + spec.Height * 0.45f, -spec.Length / 2);
            var lr = lights[i].AddComponent<MeshRenderer>();
            lr.Mesh = MeshBuilder.Box(new Vector3(0.3f, 0.12f, 0.05f));
            var lm = new Material("BrakeLight", ShaderKind.Additive);
            lm.SetColor("_TintColor", new Color(1, 0.1f, 0.1f, 0.5f));
            lr.SharedMaterial = lm;
        }
        var cockpit = new SceneObject("CockpitAnchor", root);
        cockpit.Transform.LocalPosition = new Vector3(-0.35f, spec.WheelRadius + spec.Height * 0.75f, -0.1f);
        var seat = new SceneObject("DriverSeat", root);
        seat.Transform.LocalPosition = new Vector3(-0.35f, spec.WheelRadius + spec.Height * 0.3f, -0.3f);
        return new CarParts
        {
            Root = root, Body = body, Wheels = wheels, WheelPositions = pos, WheelRadius = spec.WheelRadius,
            SteeringWheel = steering, BrakeLights = lights, CockpitAnchor = cockpit, DriverSeat = seat,
            BodySize = new Vector3(spec.Width, spec.Height, spec.Length), BodyMaterials = new List<Material> { mat },
        };
    }
}
