/*
 * Builds the small scenes that the car kit tests run in. Host registers a scene whose loader calls
 * the test's callback on a fresh World object, then loads it at once, so objects the callback
 * stores are ready when it returns. CarRig, called from such a callback, wires a complete car
 * whose velocity is held by a Feeder. The tests then steer everything by changing the feeder's
 * fields between steps.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.CarKit;

/// <summary>Holds a body's velocity or a wheel's readings where the tests put them, whatever the simulation does.</summary>
internal sealed class Feeder : Component
{
    /// <summary>
    /// Null leaves the simulation's value alone, whereas zero is a value to hold. The same goes for
    /// Hit and Rpm.
    /// </summary>
    public Vector3? Velocity;
    public WheelHit? Hit;
    public float? Rpm;
    /// <summary>The wheel to hold (default: the one on this object). Lets a feeder sit before the readers in frame order.</summary>
    public WheelCollider? Wheel;

    /// <summary>
    /// Applied in both callbacks: the physics step can overwrite the values, so they are put back
    /// for components that read them once per frame.
    /// </summary>
    protected override void OnPhysicsStep() => Apply();
    protected override void OnFrame() => Apply();

    private void Apply()
    {
        // A missing body or an unset velocity is skipped without an error, so one feeder can hold
        // a body, a wheel or both.
        if (Velocity is Vector3 v && GetComponent<RigidBody>() is RigidBody rb) rb.Velocity = v;
        if ((Wheel ?? GetComponent<WheelCollider>()) is WheelCollider w)
        {
            // Grounded follows from the hit: a WheelHit without a collider puts the wheel in the
            // air.
            if (Hit is WheelHit h) { w.Hit = h; w.IsGrounded = h.Collider != null; }
            if (Rpm is float r) w.Rpm = r;
        }
    }
}

/// <summary>Small scenes for the car kit's components.</summary>
internal static class KitFixture
{
    /// <summary>
    /// The seed is set before the scene loads, so random choices made during building repeat from
    /// run to run.
    /// </summary>
    public static EngineHost Host(Action<SceneObject> build, int seed = 1)
    {
        var host = new EngineHost();
        host.Log.EchoToConsole = false;
        host.Runtime.Random.Reseed(seed);
        host.Runtime.Scenes.Register("T", _ =>
        {
            var root = new SceneObject("World");
            build(root);
        });
        host.LoadScene("T");
        return host;
    }

    /// <summary>
    /// The tag is what counts, since the main camera is looked up by it and not by its name.
    /// </summary>
    public static SceneObject MainCamera(SceneObject? parent = null)
    {
        var o = new SceneObject("Main Camera", parent) { Tag = Camera.MainTag };
        o.AddComponent<Camera>();
        return o;
    }

    /// <summary>A bare car body: rigid body (held by a feeder), four wheels, two brake lights, three views, a hands object.</summary>
    public sealed class Rig
    {
        public SceneObject Root = null!;
        public car Car = null!;
        public Feeder Feed = null!;
        public WheelCollider[] Wheels = new WheelCollider[4];
        public Material Light = null!;
        public SceneObject Hands = null!;
        public SceneObject[] Cams = new SceneObject[3];
    }

    public static Rig CarRig(SceneObject parent, bool fourWheelDrive = false)
    {
        var r = new Rig();
        r.Root = new SceneObject("Car", parent);
        // The feeder goes on first, ahead of the components that read the velocity in the same
        // frame. Its zero velocity pins the car until a test changes it.
        r.Feed = r.Root.AddComponent<Feeder>();
        r.Feed.Velocity = Vector3.Zero;
        var rb = r.Root.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.Mass = 1000;
        string[] names = { "FL", "FR", "RL", "RR" };
        var models = new SceneObject[4];
        for (int k = 0; k < 4; k++)
        {
            var w = new SceneObject(names[k], r.Root);
            // Even indices are on the left and the first two at the front, which gives the order
            // FL, FR, RL, RR. The assignments to the car's wheel fields below rely on it.
            w.Transform.LocalPosition = new Vector3(k % 2 == 0 ? -0.8f : 0.8f, 0.5f, k < 2 ? 1.3f : -1.3f);
            r.Wheels[k] = w.AddComponent<WheelCollider>();
            // The visible wheel hangs on the car's root and not on its collider, so the car can
            // place it separately.
            models[k] = new SceneObject("Model" + names[k], r.Root);
        }
        // Both lights share this one material, so a test can read the state of either through
        // Rig.Light.
        r.Light = new Material("BrakeLight", ShaderKind.Additive);
        r.Light.SetColor("_TintColor", new Color(1, 0, 0, 0.5f));
        var lights = new SceneObject[2];
        for (int k = 0; k < 2; k++)
        {
            lights[k] = new SceneObject("Light" + k, r.Root);
            lights[k].AddComponent<MeshRenderer>().SharedMaterial = r.Light;
        }
        for (int k = 0; k < 3; k++) r.Cams[k] = new SceneObject("View" + k, r.Root);
        r.Cams[1].Transform.LocalPosition = new Vector3(-0.4f, 1.2f, 0);
        r.Hands = new SceneObject("Hands", r.Root);
        r.Car = r.Root.AddComponent<car>();
        r.Car.fourWheelDrive = fourWheelDrive;
        r.Car.backLights = lights;
        r.Car.cams = r.Cams;
        r.Car.hands = r.Hands;
        (r.Car.WheelFrontLeft, r.Car.WheelFrontRight, r.Car.WheelRearLeft, r.Car.WheelRearRight) = (r.Wheels[0], r.Wheels[1], r.Wheels[2], r.Wheels[3]);
        (r.Car.wheelFL, r.Car.wheelFR, r.Car.wheelRL, r.Car.wheelRR) = (models[0], models[1], models[2], models[3]);
        return r;
    }

    /// <summary>
    /// Converts to units per second along +Z, the way the car faces: 36 km/h gives 10.
    /// </summary>
    public static Vector3 Kmh(float kmh) => new(0, 0, kmh / 3.6f);

    public static void NoErrors(EngineHost host) => Assert.Empty(host.Log.Errors);
}
