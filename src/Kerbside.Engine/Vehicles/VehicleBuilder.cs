using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Vehicles;

/// <summary>
/// Builds a plain drivable car for tests, benchmarks and tools: a body with a box collider, four wheel colliders
/// on child objects and a wired <see cref="VehicleController"/>. The root's origin sits at the wheel mounts,
/// <see cref="RideHeight"/> above the ground at rest.
/// </summary>
public static class VehicleBuilder
{
    public const float SuspensionTravel = 0.2f;

    /// <summary>Height of the root above flat ground once the car has settled (wheel radius plus half the travel).</summary>
    public static float RideHeight(float wheelRadius) => wheelRadius + SuspensionTravel * 0.5f;

    public static VehicleController Build(string name, Vector3 groundPosition, float mass = 1200f, float width = 1.75f,
        float length = 3.9f, float height = 1.45f, float wheelRadius = 0.31f, float wheelbase = 2.5f, float yawDegrees = 0f)
    {
        var root = new SceneObject(name);
        root.Transform.Position = groundPosition + new Vector3(0, RideHeight(wheelRadius), 0);
        root.Transform.Rotation = MathUtil.Euler(0, yawDegrees, 0);
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.AngularDrag = 0.05f;
        rb.CenterOfMass = new Vector3(0, -0.05f, 0.05f);

        var body = new SceneObject("Body", root);
        float boxHeight = height - wheelRadius;
        body.Transform.LocalPosition = new Vector3(0, -0.15f + boxHeight * 0.5f, 0);
        body.AddComponent<BoxCollider>().Size = new Vector3(width, boxHeight, length);

        var vc = root.AddComponent<VehicleController>();
        float x = width * 0.5f - 0.12f, z = wheelbase * 0.5f;
        float perWheel = mass / 4f;
        WheelCollider Wheel(string n, float wx, float wz, out SceneObject model)
        {
            var o = new SceneObject(n, root);
            o.Transform.LocalPosition = new Vector3(wx, 0, wz);
            var w = o.AddComponent<WheelCollider>();
            w.Radius = wheelRadius;
            w.SuspensionDistance = SuspensionTravel;
            w.Spring = perWheel * 90f;        // about 1.5 Hz
            w.Damper = perWheel * 10f;
            w.WheelMass = 18f;
            w.ForwardFriction = new WheelFrictionCurve { ExtremumSlip = 0.12f, ExtremumValue = 1.05f, AsymptoteSlip = 0.6f, AsymptoteValue = 0.8f, Stiffness = 1f };
            w.SidewaysFriction = new WheelFrictionCurve { ExtremumSlip = 0.14f, ExtremumValue = 1.0f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.8f, Stiffness = 1f };
            model = new SceneObject(n + " Model", root);
            return w;
        }
        vc.wheelFL = Wheel("WheelFL", -x, z, out vc.wheelModelFL);
        vc.wheelFR = Wheel("WheelFR", x, z, out vc.wheelModelFR);
        vc.wheelRL = Wheel("WheelRL", -x, -z, out vc.wheelModelRL);
        vc.wheelRR = Wheel("WheelRR", x, -z, out vc.wheelModelRR);
        return vc;
    }

    /// <summary>A static ground box whose top face is at y = <paramref name="top"/>.</summary>
    public static SceneObject Ground(float size = 2000f, float top = 0f)
    {
        var g = new SceneObject("Ground");
        g.Transform.Position = new Vector3(0, top - 0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return g;
    }
}
