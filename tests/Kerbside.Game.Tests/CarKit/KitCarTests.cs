/*
 * Checks the assembled cars rather than single components. Kit builds a car over a ground plate
 * and lets the real simulation carry it, which serves the tests for a clean run and for the hands
 * in the cockpit. The effects test uses a bare car instead, whose wheel readings are held by a
 * Feeder, to bring on tyre marks and squeal at will. The last test only builds models and compares
 * their parts, without stepping a frame.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Content;
using Kerbside.Game.Scenes;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.CarKit;

public class KitCarTests
{
    /// <summary>
    /// The car starts 0.4 above the origin, so a test has to step the host before it can count on
    /// the wheels resting on the ground.
    /// </summary>
    private static EngineHost Kit(int index, out SceneObject root)
    {
        SceneObject r = null!;
        var host = KitFixture.Host(w =>
        {
            Kerbside.Engine.Vehicles.VehicleBuilder.Ground(200f).SetParent(w);
            r = KitCarBuilder.Build(index, new Vector3(0, 0.4f, 0), Quaternion.Identity, w);
        });
        root = r;
        return host;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryCar_BuildsAsAKitCar_AndRunsWithoutErrors(int index)
    {
        using var host = Kit(index, out var root);
        host.Step(120); // dropped onto the ground: let it settle
        KitFixture.NoErrors(host);
        var kit = root.GetComponent<car>()!;
        Assert.Equal(4, root.GetComponentsInChildren<WheelCollider>().Count);
        Assert.Equal(4, root.GetComponentsInChildren<skidMarks>().Count);
        Assert.NotNull(kit.WheelRearLeft);
        Assert.Equal(3, kit.cams.Length);
        Assert.NotNull(host.FindWithTag(Camera.MainTag));
        Assert.True(kit.braked);                                  // standing, no input: held
        // Full alpha is the lit state, which goes with the brake being held. Reading one light's
        // shared material is enough for this check.
        Assert.Equal(1f, kit.backLights[0].GetComponent<MeshRenderer>()!.SharedMaterial!.GetColor("_TintColor").A);
        Assert.Single(host.Runtime.Gui.Commands);                 // the help box
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(-0.7f)]
    [InlineData(-1f)]
    public void Cockpit_BothHandsStayOnTheWheelAsItTurns(float steer)
    {
        using var host = Kit(0, out var root);
        host.Step(2);
        // C leaves the outside view for the cockpit view. The driver's arms have to be active
        // there, and the camera must sit exactly on the CockpitView object.
        host.Input.PressKey(Key.C);
        host.Step(1);
        var arms = root.FindDescendant("DriverHands")!;
        Assert.True(arms.ActiveInHierarchy);
        var cam = host.FindWithTag(Camera.MainTag)!;
        Assert.Equal(root.FindDescendant("CockpitView")!.Transform.Position, cam.Transform.Position);

        host.Input.SetAxis("Horizontal", steer);
        host.Step(60);
        var steering = root.GetComponent<KitSteering>()!;
        // Full steering is 320 degrees, so -0.7 gives -224. Sixty steps let the wheel turn that
        // far, and the comparison is rounded to whole degrees because it may still be creeping.
        Assert.Equal(320f * steer, steering.steerWheelAngle, 0);
        var h = arms.GetComponent<hands>()!;
        var rig = arms.GetComponent<ArmRig>()!;
        // The hand bone is compared with the target it should reach. On failure the message prints
        // the distance from shoulder to target, which shows whether the arm was long enough.
        Assert.True(Vector3.Distance(rig.left.hand!.Position, h.leftIkTarget!.Position) < 0.03f, $"left hand off the wheel {Vector3.Distance(rig.left.shoulder!.Position, h.leftIkTarget!.Position)} {rig.left.shoulder.Position} {h.leftIkTarget.Position}");
        Assert.True(Vector3.Distance(rig.right.hand!.Position, h.rightIkTarget!.Position) < 0.03f, $"right hand off the wheel {Vector3.Distance(rig.right.shoulder!.Position, h.rightIkTarget!.Position)}");
        // Grips lie on the rim: at most the rim radius and a little from the wheel's centre.
        var centre = root.FindDescendant("SteeringWheel")!.Transform.Position;
        Assert.True(Vector3.Distance(centre, h.leftIkTarget.Position) < 0.3f);
        Assert.True(Vector3.Distance(centre, h.rightIkTarget.Position) < 0.3f);
        // And the driver sees them: wheel, gauges and (short of full lock, where one hand crosses to the bottom
        // of the rim) both hands inside the cockpit view on a 16:9 screen.
        host.Step(1);
        var lens = cam.GetComponent<Camera>()!;
        // Tangents of half the view angle: the field of view is taken as vertical, and the
        // horizontal one follows from the 16:9 shape.
        float tanY = MathF.Tan(lens.FieldOfView * MathUtil.Deg2Rad / 2), tanX = tanY * 16f / 9f;
        var seen = new List<Vector3> { centre, root.FindDescendant("SpeedNeedle")!.Transform.Position, root.FindDescendant("RpmNeedle")!.Transform.Position };
        if (Math.Abs(steer) <= 0.5f) seen.AddRange(new[] { rig.left.hand.Position, rig.right.hand.Position });
        foreach (var p in seen)
        {
            // The inverse camera rotation brings the point into view space with Z pointing
            // forward. X / Z and Y / Z are then tangents that can be compared with the limits. Z
            // is tested first, so a point behind the camera fails before the division could make
            // it look visible.
            var l = Vector3.Transform(p - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
            Assert.True(l.Z > 0.1f && Math.Abs(l.X / l.Z) < tanX && Math.Abs(l.Y / l.Z) < tanY, $"out of the cockpit view: {l}");
        }
        KitFixture.NoErrors(host);
    }

    [Fact]
    public void CityCarEffects_LayMarksAndSquealFromTheSharedPieces()
    {
        Feeder feed = null!;
        VehicleEffects fx = null!;
        BoxCollider ground = null!;
        using var host = KitFixture.Host(w =>
        {
            ground = new SceneObject("Ground", w).AddComponent<BoxCollider>();
            var car = new SceneObject("CityCar", w);
            // Without gravity the car stays where it is, and the slip comes only from the feeder.
            car.AddComponent<RigidBody>().UseGravity = false;
            // The feeder runs before the effects each frame, after the simulation wrote its own readings.
            feed = car.AddComponent<Feeder>();
            fx = car.AddComponent<VehicleEffects>();
            var wheel = new SceneObject("Wheel", car);
            feed.Wheel = wheel.AddComponent<WheelCollider>();
        });
        host.Step(2);
        // Same instance, not just equal content: the effects must use the shared clips instead of
        // making their own.
        Assert.Same(CarSounds.EngineLoop, fx.Engine!.Clip);
        Assert.NotNull(fx.SceneObject.GetComponent<collisionSound>());

        // The hit needs a collider, because Feeder marks the wheel as grounded only when there is
        // one. The reading is then held on every frame until it is replaced.
        feed.Hit = new WheelHit { Point = Vector3.Zero, Force = 3000, SidewaysSlip = 0.9f, Collider = ground };
        host.Step(10);
        Assert.True(fx.Skidding);
        // One mark is laid for each frame of skidding, so ten steps give exactly ten.
        Assert.Equal(10, host.Runtime.FindComponents<GroundMark>().Count);
        // EffectsSound carries more than one source; the squeal is the second, so the order in
        // which they are added matters.
        var squeal = fx.SceneObject.FindDescendant("EffectsSound")!.GetComponents<Kerbside.Engine.Audio.AudioSource>()[1];
        Assert.Same(CarSounds.TyreSqueal, squeal.Clip);
        Assert.True(squeal.IsPlaying);

        // With the slip down to 0.1 the squeal must stop within one frame, and no new marks are
        // laid. That lets the wait below outlast the last mark.
        feed.Hit = new WheelHit { Point = Vector3.Zero, Force = 3000, SidewaysSlip = 0.1f, Collider = ground };
        host.Step(1);
        Assert.False(squeal.IsPlaying);
        host.RunFor(5.2f);
        Assert.Empty(host.Runtime.FindComponents<GroundMark>());
        KitFixture.NoErrors(host);
    }

    [Fact]
    public void CarModels_FiveDistinctCars_PaintableBodies_WheelSets()
    {
        using var host = KitFixture.Host(_ => { });
        var sizes = new HashSet<Vector3>();
        for (int i = 0; i < CarCatalog.Cars.Count; i++)
        {
            var parts = CarModels.Build(i);
            sizes.Add(parts.BodySize);
            var renderers = parts.Root.GetComponentsInChildren<MeshRenderer>();
            // Paint is found by material name: exactly one renderer may carry a material with
            // "Body" in its name, and it must sit on the object given as parts.Body. A second one
            // would make Assert.Single fail.
            var painted = renderers.Where(r => r.SharedMaterials.Any(m => m.Name.Contains("Body"))).ToList();
            Assert.Equal(parts.Body, Assert.Single(painted).SceneObject);
            Assert.All(parts.BodyMaterials, m => Assert.Contains("Body", m.Name));
            Assert.Equal(4, parts.Wheels.Length);
            // The car dims and brightens its brake lights through _TintColor, so a lamp material
            // without that property could not show braking.
            Assert.True(parts.BrakeLights.All(l => l.GetComponent<MeshRenderer>()!.SharedMaterial!.HasProperty("_TintColor")));
            Assert.True(renderers.Count <= 20, $"car {i} has {renderers.Count} renderers");
        }
        // A set keeps distinct values only, so two cars of the same body size would make it
        // smaller than the catalogue.
        Assert.Equal(CarCatalog.Cars.Count, sizes.Count);
        Assert.Equal(0, CarCatalog.Cars[0].Price);

        // All wheel sets are built on car 0, so differences come from the set alone. Two sets may
        // share a rim colour or a vertex count, but not both.
        var rims = Enumerable.Range(0, CarModels.WheelSetCount)
            .Select(s => CarModels.Build(0, null, s).Wheels[0].FindDescendant("Rim")!.GetComponent<MeshRenderer>()!)
            .ToList();
        Assert.Equal(CarModels.WheelSetCount, rims.Select(r => (r.SharedMaterial!.Color, r.Mesh!.Vertices.Length)).Distinct().Count());
        Assert.True(CarModels.WheelSetCount >= 3);
    }
}
