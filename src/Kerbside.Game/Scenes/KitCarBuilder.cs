using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Cameras;
using Kerbside.Game.Content;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Scenes;

/// <summary>Builds the drivable kit car (body, wheels, lights, cameras, cockpit and driver) at a pose.</summary>
public static class KitCarBuilder
{
    /// <summary>Gear table of the kit car, km/h: where each gear's range begins and ends.</summary>
    public static readonly float[] GearSteps = { 0, 25, 50, 75, 100, 125, 150, 180, 220 };

    /// <summary>Layer of every object of a kit car: the chase camera's obstacle test looks past the car itself.</summary>
    public const int CarLayer = 8;

    /// <summary>Impact speeds (m/s, summed over contact points) of a medium and a heavy crash: a lot wall at town speed must be heard.</summary>
    public const float CrashMedium = 5f, CrashHeavy = 35f;

    /// <summary>
    /// Builds car <paramref name="carIndex"/> as a kit car. With <paramref name="withMainCamera"/> it also builds the
    /// main camera (tagged "MainCamera") its views drive; leave it off where the scene has its own.
    /// </summary>
    public static SceneObject Build(int carIndex, Vector3 position, Quaternion rotation, SceneObject? parent = null, bool withMainCamera = true)
    {
        var car = CarCatalog.Cars[Math.Clamp(carIndex, 0, CarCatalog.Cars.Count - 1)];
        var parts = CarModels.Build(carIndex, parent);
        var root = parts.Root;
        root.Transform.SetPositionAndRotation(position, rotation);

        var rb = root.AddComponent<RigidBody>();
        rb.Mass = car.Mass;
        rb.AngularDrag = 0.5f;
        var box = parts.Body.AddComponent<BoxCollider>();
        box.Size = parts.BodySize;
        box.Center = parts.BodyCenter - parts.Body.Transform.LocalPosition;

        var com = new SceneObject("CenterOfMass", root);
        com.Transform.LocalPosition = new Vector3(0, parts.WheelRadius * 0.9f, 0.05f);

        // Wheel colliders sit half their suspension travel above the wheel centres.
        var wheels = new WheelCollider[4];
        var skidMat = new Material("SkidMark", ShaderKind.Transparent) { Color = new Color(0.04f, 0.04f, 0.04f, 0.7f) };
        var kit = root.AddComponent<car>();
        string[] names = { "ColliderFL", "ColliderFR", "ColliderRL", "ColliderRR" };
        var marks = new skidMarks[4];
        for (int k = 0; k < 4; k++)
        {
            var wo = new SceneObject(names[k], root);
            var w = wo.AddComponent<WheelCollider>();
            w.Radius = parts.WheelRadius;
            w.WheelMass = 20;
            w.SuspensionDistance = 0.2f;
            w.Spring = car.Mass * 25f;
            w.Damper = car.Mass * 3f;
            wo.Transform.LocalPosition = parts.WheelPositions[k] + new Vector3(0, w.SuspensionDistance * 0.5f, 0);
            wheels[k] = w;
            var sm = wo.AddComponent<skidMarks>();
            sm.car1 = kit;
            sm.rear = k >= 2;
            // Our wheel colliders report slip as a ratio, so a skid starts well below one.
            sm.skidAt = 0.2f; // sideways slip angle in radians (about 11 degrees)
            // A launch chirps for the first metre or so: our wheels barely slip pulling away, so only the lowest revs count.
            sm.minToSlip = 40f;
            sm.markWidth = 0.11f;
            sm.skidMaterial = skidMat;
            sm.bumpMinForce = car.Mass * 3.3f;
            sm.bumpMaxForse = car.Mass * 15f;
            marks[k] = sm;
        }

        kit.centerOfMass = com.Transform;
        kit.steerWheel = parts.SteeringWheel.Transform;
        kit.backLights = parts.BrakeLights;
        // The kit has no gearbox of its own in the torque: this stands for first gear of the garage figure.
        kit.maxTorque = car.MaxMotorTorque * 2.85f;
        kit.maxBrakeTorque = car.Mass * 1.6f;
        // Drag balances full torque near the car's top speed.
        kit.Cdrag = kit.maxTorque / (car.TopSpeedKmh * car.TopSpeedKmh);
        (kit.WheelFrontLeft, kit.WheelFrontRight, kit.WheelRearLeft, kit.WheelRearRight) = (wheels[0], wheels[1], wheels[2], wheels[3]);
        (kit.wheelFL, kit.wheelFR, kit.wheelRL, kit.wheelRR) = (parts.Wheels[0], parts.Wheels[1], parts.Wheels[2], parts.Wheels[3]);

        var steering = root.AddComponent<KitSteering>();
        steering.car1 = kit;
        steering.frontLeft = wheels[0];
        steering.frontRight = wheels[1];
        steering.rearLeft = wheels[2];
        steering.rearRight = wheels[3];
        steering.steerWheel = parts.SteeringWheel.Transform;

        var gb = root.AddComponent<GearBox>();
        gb.car1 = kit;
        gb.totalSteps = GearSteps;
        gb.pointerSpeed = parts.SpeedNeedle;
        gb.pointerRPM = parts.RpmNeedle;

        var soundObj = new SceneObject("EngineSound", root);
        AddSource(soundObj, CarSounds.EngineLoop, 0.2f, loop: true);
        AddSource(soundObj, CarSounds.TyreSqueal, 0.55f, loop: true);
        AddSource(soundObj, CarSounds.RollingNoise, 0f, loop: true);
        AddSource(soundObj, CarSounds.BumpThud, 0.3f, loop: false);
        var ac = soundObj.AddComponent<AudioControl>();
        ac.car1 = kit;
        ac.GB = gb;
        ac.SM = marks;

        var crash = root.AddComponent<collisionSound>();
        crash.middleSound = CarSounds.CrashMediumSet;
        crash.greatSound = CarSounds.CrashHeavySet;
        crash.masterMixer = root.Runtime.Audio;
        crash.middleDamage = CrashMedium;
        crash.greatDamage = CrashHeavy;

        // Camera views: 0 chase, 1 cockpit (the driver's eyes), 2 orbit.
        var chase = new SceneObject("ChaseView", root);
        var cc = chase.AddComponent<carCamera>();
        cc.car1 = kit;
        cc.target = root.Transform;
        cc.height = parts.BodySize.Y * 0.9f;
        cc.ignoreLayers = 1 << CarLayer;
        var cockpit = new SceneObject("CockpitView", parts.CockpitAnchor);
        // Looking down past the top of the wheel: the rim, both hands and the gauges are in view with the road.
        const float cockpitPitch = 14f;
        cockpit.Transform.LocalRotation = MathUtil.Euler(cockpitPitch, 0, 0);
        cockpit.AddComponent<ViewLens>().fieldOfView = 62f;
        // In the driver's seat a drag looks out of the side windows; the look-up limits hold the seat's own pitch.
        var look = cockpit.AddComponent<MouseLook2>();
        look.minimumY = look.maximumY = -cockpitPitch;
        var orbit = new SceneObject("OrbitView", root);
        orbit.Transform.Rotation = MathUtil.Euler(20, MathUtil.ToEuler(rotation).Y, 0);
        var oc = orbit.AddComponent<cameraControl>();
        oc.car1 = kit;
        // Orbit round the middle of the body, never from below the lot's surface.
        var orbitPivot = new SceneObject("OrbitPivot", root);
        orbitPivot.Transform.LocalPosition = parts.BodyCenter;
        oc.target = orbitPivot.Transform;
        oc.minValueY = 4f;
        oc.xSpeed = 4f;
        oc.ySpeed = 3f;
        oc.zoomSpeed = 2f;
        orbit.AddComponent<ViewLens>().fieldOfView = 50f;
        kit.cams = new[] { chase, cockpit, orbit };

        kit.hands = BuildDriver(parts);

        var helpObj = new SceneObject("Help", root);
        helpObj.AddComponent<help>();
        SetLayer(root, CarLayer);

        if (withMainCamera)
        {
            var camObj = new SceneObject("Main Camera", parent) { Tag = Camera.MainTag };
            camObj.Transform.SetPositionAndRotation(position + Vector3.Transform(new Vector3(0, 2.2f, -7f), rotation), rotation);
            camObj.AddComponent<Camera>().FieldOfView = 40;
            camObj.AddComponent<AudioListener>();
        }
        return root;
    }

    private static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var c in o.Children) SetLayer(c, layer);
    }

    private static void AddSource(SceneObject o, AudioClip clip, float volume, bool loop)
    {
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        s.Loop = loop;
        s.SpatialBlend = 0.6f;
    }

    /// <summary>The driver: body on the seat (always shown) and the arms, posed on the wheel, shown in the cockpit view.</summary>
    private static SceneObject BuildDriver(CarParts parts)
    {
        var seat = parts.DriverSeat;
        var skin = new Material("Skin") { Color = new Color(0.87f, 0.68f, 0.55f) };
        var shirt = new Material("Shirt") { Color = new Color(0.16f, 0.3f, 0.55f) };
        var trousers = new Material("Trousers") { Color = new Color(0.14f, 0.14f, 0.18f) };

        var body = new SceneObject("Driver", seat);
        var torso = new MeshBuilder();
        torso.AddBevelledBox(new Vector3(0, 0.3f, -0.14f), new Vector3(0.38f, 0.5f, 0.22f), 0.06f);
        torso.AddBevelledBox(new Vector3(0, 0.56f, -0.12f), new Vector3(0.44f, 0.08f, 0.2f), 0.03f);
        Mesh(body, "Torso", torso, shirt);
        var legs = new MeshBuilder();
        for (int s = -1; s <= 1; s += 2)
        {
            legs.AddBevelledBox(new Vector3(s * 0.1f, 0.08f, 0.15f), new Vector3(0.15f, 0.15f, 0.45f), 0.04f);
            legs.AddBevelledBox(new Vector3(s * 0.1f, -0.12f, 0.4f), new Vector3(0.13f, 0.4f, 0.13f), 0.04f);
        }
        Mesh(body, "Legs", legs, trousers);
        var head = new MeshBuilder();
        head.AddCylinder(new Vector3(0, 0.64f, -0.1f), 0.05f, 0.1f, 10);
        head.AddSphere(new Vector3(0, 0.76f, -0.08f), 0.11f, 8, 12);
        Mesh(body, "Head", head, skin);
        var hair = new MeshBuilder();
        hair.AddSphere(new Vector3(0, 0.79f, -0.1f), 0.105f, 6, 12);
        Mesh(body, "Hair", hair, new Material("Hair") { Color = new Color(0.2f, 0.13f, 0.08f) });

        // The arms' object carries the animator, the hands and the rig; the car shows it only in the cockpit view.
        var armsObj = new SceneObject("DriverHands", body);
        armsObj.AddComponent<Animator>();
        var rig = armsObj.AddComponent<ArmRig>();
        var h = armsObj.AddComponent<hands>();

        var wheel = parts.SteeringWheel;
        float r = parts.SteeringWheelRadius;
        // Grip poses on the rim, by clock angle in the wheel's own frame (0 at 12 o'clock, positive clockwise
        // towards 3 o'clock). They turn with the wheel; the live targets start on the 10-to-2 grip.
        Transform Grip(string name, float clock)
        {
            var g = new SceneObject(name, wheel);
            float a = clock * MathUtil.Deg2Rad;
            g.Transform.LocalPosition = new Vector3(r * MathF.Sin(a), 0.02f, r * MathF.Cos(a));
            g.Transform.LocalRotation = MathUtil.Euler(0, clock, 0);
            return g.Transform;
        }
        h.rightIkTarget = Grip("RightGrip", 60);
        h.rightIkTarget2 = Grip("RightGrip2", -30);
        h.rightIkTarget3 = Grip("RightGrip3", -60);
        h.rightIkTarget4 = Grip("RightGrip4", 170);
        h.rightIkTarget5 = Grip("RightGrip5", 150);
        h.leftIkTarget = Grip("LeftGrip", -60);
        h.leftIkTarget2 = Grip("LeftGrip2", 30);
        h.leftIkTarget3 = Grip("LeftGrip3", 60);
        h.leftIkTarget4 = Grip("LeftGrip4", -170);
        h.leftIkTarget5 = Grip("LeftGrip5", -150);

        var hintL = new SceneObject("ElbowHintL", body);
        hintL.Transform.LocalPosition = new Vector3(-0.45f, 0.15f, 0.1f);
        var hintR = new SceneObject("ElbowHintR", body);
        hintR.Transform.LocalPosition = new Vector3(0.45f, 0.15f, 0.1f);
        h.hintLeft = hintL.Transform;
        h.hintRight = hintR.Transform;

        ArmRig.Arm Arm(string side, float x)
        {
            var shoulder = new SceneObject(side + "Shoulder", body);
            shoulder.Transform.LocalPosition = new Vector3(x, 0.52f, -0.06f);
            var arm = new ArmRig.Arm { shoulder = shoulder.Transform, upperLength = 0.32f, foreLength = 0.34f };
            var upper = new SceneObject(side + "UpperArm", armsObj);
            var ub = new MeshBuilder();
            ub.AddBevelledBox(new Vector3(0, 0, arm.upperLength / 2), new Vector3(0.1f, 0.1f, arm.upperLength + 0.04f), 0.03f);
            Mesh(upper, "Mesh", ub, shirt);
            var fore = new SceneObject(side + "ForeArm", armsObj);
            var fb = new MeshBuilder();
            fb.AddBevelledBox(new Vector3(0, 0, arm.foreLength / 2), new Vector3(0.08f, 0.08f, arm.foreLength), 0.025f);
            Mesh(fore, "Mesh", fb, shirt);
            var hand = new SceneObject(side + "Hand", armsObj);
            var hb = new MeshBuilder();
            // The grip point is the front of the palm: the palm lies over the rim and the fingers curl round it.
            hb.AddBevelledBox(new Vector3(0, 0.02f, -0.04f), new Vector3(0.085f, 0.03f, 0.09f), 0.012f);
            Mesh(hand, "Palm", hb, skin);
            var fingers = new SceneObject(side + "Fingers", hand);
            fingers.Transform.LocalPosition = new Vector3(0, 0.02f, 0.005f);
            var fgb = new MeshBuilder();
            fgb.AddBevelledBox(new Vector3(0, 0, 0.035f), new Vector3(0.08f, 0.025f, 0.07f), 0.01f);
            Mesh(fingers, "Mesh", fgb, skin);
            arm.upperArm = upper.Transform;
            arm.foreArm = fore.Transform;
            arm.hand = hand.Transform;
            arm.fingers = fingers.Transform;
            return arm;
        }
        rig.left = Arm("Left", -0.2f);
        rig.right = Arm("Right", 0.2f);
        return armsObj;
    }

    private static void Mesh(SceneObject parent, string name, MeshBuilder b, Material m)
    {
        var o = parent.Name == name ? parent : new SceneObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = b.Build(name);
        r.SharedMaterial = m;
    }
}
