/*
 * Exercises the physics world through scene objects with colliders and bodies: resting,
 * teleporting, sleeping, triggers, contacts, layers, casts and broken meshes. Each test builds its
 * scene in a PhysicsFixture callback, steps the host so that the simulation runs and writes back
 * to the transforms, then checks positions, queries or EventLog records. Boxes from DynamicBox are
 * 1 m wide by default, so one lying on ground at height 0 has its centre at 0.5, a number many
 * checks rest on.
 */
using System.Numerics;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Engine.Tests.Physics;

public class PhysicsWorldTests
{
    /// <summary>
    /// Call this while a scene is loaded or being built, since it creates a scene object. The
    /// position is that of the box's centre.
    /// </summary>
    private static RigidBody DynamicBox(string name, Vector3 at, float size = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 10f;
        return rb;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DroppedBox_ComesToRestOnTheGround(bool meshGround)
    {
        using var host = PhysicsFixture.Scene(() =>
        {
            if (meshGround)
            {
                // A static triangle mesh, as the city's streets are: two triangles facing up.
                var g = new SceneObject("Ground");
                // Winding decides which side is up: for indices 0, 1, 2 the edges are (0, 0, 50)
                // and (50, 0, 50), whose cross product (0, 2500, 0) points along +Y.
                g.AddComponent<MeshCollider>().Mesh = new Kerbside.Engine.Rendering.Mesh
                {
                    Vertices = new[] { new Vector3(-25, 0, -25), new Vector3(-25, 0, 25), new Vector3(25, 0, 25), new Vector3(25, 0, -25) },
                    Indices = new[] { 0, 1, 2, 0, 2, 3 },
                };
            }
            else VehicleBuilder.Ground(50f);
            DynamicBox("Box", new Vector3(0, 3, 0));
        });
        var box = host.Find("Box")!;
        host.RunFor(3f);
        // The margin of 5 cm allows for slight sinking or hovering, but not for a box that fell
        // through or is still bouncing.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(box.GetComponent<RigidBody>()!.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void ScriptMovedBody_Teleports_AndBodyAddedToStaticObjectStartsMoving()
    {
        using var host = PhysicsFixture.Scene(() =>
        {
            VehicleBuilder.Ground(50f);
            DynamicBox("Box", new Vector3(0, 0.5f, 0));
            var s = new SceneObject("WasStatic");
            s.Transform.Position = new Vector3(5, 4, 0);
            s.AddComponent<BoxCollider>();
        });
        var box = host.Find("Box")!;
        host.Step(5);
        // Written straight to the transform, not through the body. The simulation must take this
        // as the new place instead of overwriting it with its own.
        box.Transform.Position = new Vector3(10, 0.5f, 3);
        host.Step(2);
        Assert.InRange(Vector3.Distance(box.Transform.Position, new Vector3(10, 0.5f, 3)), 0f, 0.05f);

        var was = host.Find("WasStatic")!;
        host.Step(10);
        // A collider without a body does not fall, though nothing holds it up at 4 m.
        Assert.Equal(4f, was.Transform.Position.Y, 3);
        was.Transform.Position = new Vector3(-5, 4, 0); // a static piece moved by a script
        // One step is enough for the moved collider to be found by queries. The ray comes down
        // from 10 and meets its top at 4 + 0.5 = 4.5.
        host.Step();
        Assert.True(host.Runtime.Physics.Raycast(new Vector3(-5, 10, 0), -Vector3.UnitY, 20f, out var onTop));
        Assert.Equal(4.5f, onTop.Point.Y, 2);
        // From here on the same object is dynamic, so it must drop from 4 m and rest on the
        // ground.
        was.AddComponent<RigidBody>().Mass = 5f;
        host.RunFor(2f);
        Assert.InRange(was.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void StaticCollidersSleep_BodiesNever_ABoxLongAtRestStillSlidesWhenPushed_IntoAWallThatSleptAllAlong()
    {
        using var host = PhysicsFixture.Scene(() =>
        {
            VehicleBuilder.Ground(50f);
            DynamicBox("Box", new Vector3(0, 0.5f, 0));
            var wall = new SceneObject("Wall");
            wall.Transform.Position = new Vector3(6, 1, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 10);
        });
        // Five seconds at rest, long enough for a physics engine that puts idle bodies to sleep to
        // have done so.
        host.RunFor(5f);
        Assert.Equal(1, host.Runtime.Physics.AwakeBodyCount); // the box; the ground and the wall sleep
        var box = host.Find("Box")!;
        // Only the velocity is set, with no call to wake anything, so the push works only if the
        // box is still awake and the sleeping wall still blocks.
        box.GetComponent<RigidBody>()!.Velocity = new Vector3(8, 0, 0);
        host.RunFor(3f);
        // The wall's centre at 6 less half its width gives the 5.5; the box's centre should come
        // to rest near 5.0, half a metre before it.
        Assert.InRange(box.Transform.Position.X, 4.9f, 5.6f); // stopped by the wall's face at 5.5, not through it
    }

    [Fact]
    public void Trigger_EnterAndLeaveOncePerPass_ToBothSides_AndLeaveOnDestroy()
    {
        EventLog trigLog = null!, carLog = null!;
        using var host = PhysicsFixture.Scene(() =>
        {
            var trig = new SceneObject("Gate");
            trig.Transform.Position = new Vector3(0, 1, 0);
            // The gate reaches from z = -1 to 1. The car's box, 0.5 m to each side, starts at -6
            // and moves at 6 m/s, so it enters at about 0.75 s and is out at about 1.25 s, well
            // inside the 2.5 s run.
            var c = trig.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            c.Size = new Vector3(4, 2, 2);
            trigLog = trig.AddComponent<EventLog>();

            // A body whose collider is on a child, as on the cars: the body's object hears it too.
            var car = new SceneObject("Car");
            car.Transform.Position = new Vector3(0, 1, -6);
            var rb = car.AddComponent<RigidBody>();
            // There is no ground in this scene, and the car has to stay level with the gate.
            rb.UseGravity = false;
            carLog = car.AddComponent<EventLog>();
            new SceneObject("CarBody", car).AddComponent<BoxCollider>();
        });
        var carRb = host.Find("Car")!.GetComponent<RigidBody>()!;
        carRb.Velocity = new Vector3(0, 0, 6);
        host.RunFor(2.5f); // passes right through
        // The gate hears the name of the object holding the collider, "CarBody", not of the one
        // holding the body. Exact lists also rule out a repeat for each frame spent inside.
        Assert.Equal(new[] { "enter:CarBody", "leave:CarBody" }, trigLog.Events);
        Assert.Equal(new[] { "enter:Gate", "leave:Gate" }, carLog.Events);

        carRb.Velocity = Vector3.Zero;
        // Placed inside the gate with no speed, so it enters without crossing the edge and has no
        // way of leaving but being destroyed.
        host.Find("Car")!.Transform.Position = new Vector3(0, 1, 0);
        host.Step(3);
        Assert.Equal("enter:CarBody", trigLog.Events[^1]);
        host.Find("Car")!.Destroy();
        // The leave event must still carry the name of an object that is already destroyed.
        host.Step(3);
        Assert.Equal(new[] { "enter:CarBody", "leave:CarBody", "enter:CarBody", "leave:CarBody" }, trigLog.Events);
    }

    [Fact]
    public void Triggers_DoNotCollide_AndCastsPassThroughThem()
    {
        using var host = PhysicsFixture.Scene(() =>
        {
            VehicleBuilder.Ground(50f);
            var t = new SceneObject("Zone");
            t.Transform.Position = new Vector3(0, 1, 0);
            var c = t.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            c.Size = new Vector3(4, 2, 4);
            DynamicBox("Box", new Vector3(0, 3, 0));
        });
        host.RunFor(2f);
        // The box starts above the zone and has to fall through it to reach this height.
        Assert.InRange(host.Find("Box")!.Transform.Position.Y, 0.45f, 0.55f);
        // At x and z of 1.5 the ray passes through the zone, which reaches 2 m to each side, but
        // clears the box, which reaches 0.5 m. Only the ground is left to hit.
        Assert.True(host.Runtime.Physics.Raycast(new Vector3(1.5f, 5, 1.5f), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal("Ground", hit.Collider.SceneObject.Name);
    }

    [Fact]
    public void Contact_ReportsApproachSpeedAndPoints_ToBothObjects()
    {
        EventLog a = null!, b = null!;
        using var host = PhysicsFixture.Scene(() =>
        {
            var wall = new SceneObject("Wall");
            wall.Transform.Position = new Vector3(0, 0, 5);
            wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
            a = wall.AddComponent<EventLog>();
            // The box's collider sits on a child, as a car's body collider does.
            var box = new SceneObject("Box");
            // The body and the recorder sit on the parent, the collider on the child, so the event
            // has to travel from the collider to the body's object.
            var rb = box.AddComponent<RigidBody>();
            rb.Mass = 10f;
            rb.UseGravity = false;
            new SceneObject("Bumper", box).AddComponent<BoxCollider>();
            b = box.AddComponent<EventLog>();
        });
        host.Find("Box")!.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 8);
        // The box's front at 0.5 has 4 m to go to the wall's face at 4.5, half a second at 8 m/s.
        // The rest of the run would show a second contact, which Assert.Single forbids.
        host.RunFor(1.5f);
        var forWall = Assert.Single(a.Contacts);
        var forBox = Assert.Single(b.Contacts);
        // A contact names two objects: SceneObject is the one with the body, while Collider leads
        // to the child that was touched.
        Assert.Equal("Box", forWall.SceneObject.Name); // the other body's root
        Assert.Equal("Bumper", forWall.Collider.SceneObject.Name);
        Assert.Equal("Wall", forBox.SceneObject.Name);
        // The box approached at 8 m/s along +Z: the wall sees it coming at +8, the box sees the wall at -8.
        Assert.InRange(forWall.RelativeVelocity.Z, 7.5f, 8.5f);
        Assert.InRange(forBox.RelativeVelocity.Z, -8.5f, -7.5f);
        Assert.NotEmpty(forBox.Points);
        // The touching point lies on the wall's near face, 5 - 0.5 = 4.5.
        Assert.InRange(forBox.Points[0].Point.Z, 4.3f, 4.7f);
        Assert.True(forBox.Points[0].Normal.Z < -0.9f, "the box's normal points back at the box");
    }

    [Fact]
    public void ManyStartTouchingInOneStep_EventsGoOutInTheOrderTheCollidersWereMade()
    {
        // The library meets the pairs in an order of its own (a hash that differs from process to process): the
        // game must hear of them in one that every run shares.
        EventLog ground = null!, zone = null!;
        using var host = PhysicsFixture.Scene(() =>
        {
            ground = VehicleBuilder.Ground(50f).AddComponent<EventLog>();
            var z = new SceneObject("Zone");
            var c = z.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            c.Size = new Vector3(30, 4, 4);
            zone = z.AddComponent<EventLog>();
            // The boxes stand at x = -13 to 11.2, all within the zone's 15 m to each side, and 2.2
            // m apart so they do not touch each other. At 0.49 they sink 1 cm into the ground, so
            // every contact starts at once.
            for (int i = 0; i < 12; i++) DynamicBox("Box" + i, new Vector3(-13 + i * 2.2f, 0.49f, 0));
        });
        host.Step(2);
        var expected = Enumerable.Range(0, 12).Select(i => "Box" + i).ToArray();
        // The order is that of creation and not of names: sorted as text, "Box10" would come
        // before "Box2".
        Assert.Equal(expected.Select(n => "contact:" + n), ground.Events);
        Assert.Equal(expected.Select(n => "enter:" + n), zone.Events);
    }

    /// <summary>
    /// A mask has one bit per layer. ~0 sets them all, so the nearer object wins; 1 &lt;&lt; 4
    /// leaves only layer 4, so the ray goes through "Near"; 1 &lt;&lt; 9 matches neither object.
    /// </summary>
    [Theory]
    [InlineData(~0, "Near")]
    [InlineData(1 << 4, "Far")]
    [InlineData(1 << 9, null)]
    public void Raycast_HitsOnlyLayersInTheMask(int mask, string? expected)
    {
        using var host = PhysicsFixture.Scene(() =>
        {
            var near = new SceneObject("Near") { Layer = 2 };
            near.Transform.Position = new Vector3(0, 0, 5);
            near.AddComponent<BoxCollider>();
            var far = new SceneObject("Far") { Layer = 4 };
            far.Transform.Position = new Vector3(0, 0, 10);
            far.AddComponent<SphereCollider>();
        });
        bool hit = host.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out var h, mask);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.Collider.SceneObject.Name);
        // Distances run to the surface: 5 - 0.5 for the box and 10 - 0.5 for the sphere.
        Assert.Equal(expected == "Near" ? 4.5f : 9.5f, h.Distance, 2);
        Assert.Equal(-1f, h.Normal.Z, 2);
        // The line ends at z = 4, half a metre short of the nearest surface.
        Assert.False(host.Runtime.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 4), out _, mask), "a line that stops short hits nothing");
    }

    [Fact]
    public void IgnoredLayerPair_PassesThrough_AndKinematicBodyPushes()
    {
        using var host = PhysicsFixture.Scene(() =>
        {
            VehicleBuilder.Ground(50f);
            var ghost = DynamicBox("Ghost", new Vector3(0, 3, 0));
            ghost.SceneObject.Layer = 3;
            var pusher = DynamicBox("Pusher", new Vector3(-3, 0.6f, 5));
            // Kinematic, so it has no fall of its own and moves only as MovePosition tells it. At
            // 0.6 it hangs 0.1 m clear of the ground.
            pusher.IsKinematic = true;
            DynamicBox("Crate", new Vector3(0, 0.5f, 5));
        });
        // Set after the scene is built and before the first step below, while "Ghost" is still in
        // the air. The ground is on layer 0, so the pair covers it.
        host.Runtime.Physics.IgnoreLayerCollision(3, 0);
        var pusher = host.Find("Pusher")!;
        for (int i = 0; i < 120; i++)
        {
            // Each step aims 0.05 m beyond the current place: 120 steps make 6 m, from x = -3 to
            // 3. A pusher that lagged or was held back by the crate would end short of that.
            pusher.GetComponent<RigidBody>()!.MovePosition(pusher.Transform.Position + new Vector3(0.05f, 0, 0));
            host.Step();
        }
        Assert.True(host.Find("Ghost")!.Transform.Position.Y < -1f, "the ignored layer falls through the ground");
        Assert.Equal(3f, pusher.Transform.Position.X, 2);
        // The pusher's front ends at 3.5, so a crate that was pushed and not passed through lies
        // well beyond 1.5.
        Assert.True(host.Find("Crate")!.Transform.Position.X > 1.5f, "the kinematic body pushed the crate");
    }

    [Fact]
    public void FrozenRotation_IgnoresTorque_AndBrokenMeshIsReportedNotThrown()
    {
        using var host = PhysicsFixture.Scene(() =>
        {
            var free = DynamicBox("Free", new Vector3(0, 10, 0));
            free.UseGravity = false;
            var held = DynamicBox("Held", new Vector3(5, 10, 0));
            held.UseGravity = false;
            held.Freeze = FreezeAxes.Rotation;
            var bad = new SceneObject("Bad");
            bad.AddComponent<RigidBody>();
            // All three corners are the same point, so the triangle has no area and gives no
            // usable shape.
            bad.AddComponent<MeshCollider>().Mesh = new Kerbside.Engine.Rendering.Mesh { Vertices = new[] { Vector3.Zero, Vector3.Zero, Vector3.Zero }, Indices = new[] { 0, 1, 2 } };
        });
        // VelocityChange adds to the spin without regard to mass, so "Free" starts at about 5 and
        // is only asked to keep more than 1.
        foreach (var name in new[] { "Free", "Held" }) host.Find(name)!.GetComponent<RigidBody>()!.AddTorque(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        host.Step(10);
        Assert.True(host.Find("Free")!.GetComponent<RigidBody>()!.AngularVelocity.Y > 1f);
        Assert.True(host.Find("Held")!.GetComponent<RigidBody>()!.AngularVelocity.Length() < 1e-3f);
        Assert.Equal(Quaternion.Identity, host.Find("Held")!.Transform.Rotation);
        // The bad mesh must not break the step for the other bodies. It shows up as an error with
        // the object's name, so that the faulty piece can be found.
        Assert.DoesNotContain(host.Log.Lines, l => l.Text.Contains("Physics step failed"));
        Assert.Contains(host.Log.Errors, l => l.Text.Contains("'Bad'"));
    }
}
