/*
 * Checks a rigid body whose Simulated flag is cleared and later set again while the rest of the
 * scene goes on stepping. Each test builds its scene from the Box helper inside the PhysicsFixture
 * callback, finds the objects by name, then alternates changes to the flag, transforms or
 * colliders with steps of the host. One test follows a kinematic deck out of the simulation and
 * back. The other compares a body that was taken out with a twin that stayed in.
 */
using System.Numerics;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Engine.Tests.Physics;

public class SimulatedBodyTests
{
    private static RigidBody Box(string name, Vector3 at, Vector3 size, bool kinematic, float mass = 10f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        return rb;
    }

    [Fact]
    public void BodyTakenOut_TouchesNothing_DrawnMovingAsDriven_AndPutBackCollidesWhereItsObjectIs_WithoutAPush()
    {
        using var host = PhysicsFixture.Scene(() =>
        {
            VehicleBuilder.Ground(80f);
            Box("Deck", new Vector3(0, 2, 0), new Vector3(4, 0.5f, 4), kinematic: true).SceneObject.AddComponent<EventLog>();
            Box("Crate", new Vector3(0, 4, 0), Vector3.One, kinematic: false);
            // Near face at 22.55 - 0.5 = 22.05. The deck, 4 wide, is later put at x = 20 and
            // reaches to 22, which leaves a gap of 0.05: close, but no overlap that would push the
            // crate by itself.
            Box("Neighbour", new Vector3(22.55f, 0.5f, 0), Vector3.One, kinematic: false);
        });
        var physics = host.Runtime.Physics;
        var deck = host.Find("Deck")!;
        var deckBody = deck.GetComponent<RigidBody>()!;
        deckBody.Simulated = false;
        host.RunFor(2f);
        Assert.InRange(host.Find("Crate")!.Transform.Position.Y, 0.45f, 0.55f);   // fell through the deck
        Assert.True(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var down));
        Assert.NotEqual(deck, down.Collider.SceneObject);
        Assert.Empty(deck.GetComponent<EventLog>()!.Events);

        // Moved along while out, it is drawn moving from step to step like any kinematic body.
        var poses = new List<BodyStepPose>();
        for (int i = 1; i <= 10; i++)
        {
            deck.Transform.Position = new Vector3(0.5f * i, 2, 0);
            host.Step();
        }
        physics.GetStepPoses(poses);
        // The last two of the ten moves ended at 0.5 * 9 = 4.5 and 0.5 * 10 = 5, so one step's
        // pose must span exactly these.
        var step = Assert.Single(poses, p => p.Body == deckBody);
        Assert.Equal(4.5f, step.PreviousPosition.X, 3);
        Assert.Equal(5f, step.Position.X, 3);

        // Put down far off, against a crate, and put back: it is there, solid, and the crate is not flung.
        deck.Transform.Position = new Vector3(20, 0.25f, 0);
        // The deck jumps from x = 5 to x = 20 before the flag is set. If the jump counted as one
        // step's motion, the deck would come back with a huge speed and fling the neighbour.
        deckBody.Simulated = true;
        host.RunFor(1f);
        Assert.True(host.Find("Neighbour")!.GetComponent<RigidBody>()!.Velocity.Length() < 0.1f);
        Assert.True(physics.Raycast(new Vector3(20, 10, 0), -Vector3.UnitY, 20f, out var onDeck));
        Assert.Equal(deck, onDeck.Collider.SceneObject);
        // The deck is 0.5 thick and centred at 0.25, so its top is at 0.5; a unit crate resting on
        // it has its centre at 1.
        Assert.Equal(0.5f, onDeck.Point.Y, 2);
        var crate = host.Find("Crate")!;
        crate.Transform.Position = new Vector3(20, 3, 0);
        host.RunFor(2f);
        Assert.InRange(crate.Transform.Position.Y, 0.95f, 1.05f);   // rests on the deck
    }

    [Fact]
    public void BodyTakenOutAndPutBack_KeepsItsMassAndInertia_EvenWithAColliderAddedMeanwhile_AndMayBeDestroyedWhileOut()
    {
        using var host = PhysicsFixture.Scene(() =>
        {
            // The bodies stand 30 apart and feel no gravity, so only the impulses below move them.
            // The box has three different sides, so its inertia differs from axis to axis.
            foreach (var (name, x) in new[] { ("Stayed", 0f), ("WentOut", 30f), ("Gone", 60f) })
                Box(name, new Vector3(x, 10, 0), new Vector3(1, 0.5f, 3), kinematic: false, mass: 50f).UseGravity = false;
        });
        var stayed = host.Find("Stayed")!.GetComponent<RigidBody>()!;
        var wentOut = host.Find("WentOut")!.GetComponent<RigidBody>()!;
        var gone = host.Find("Gone")!.GetComponent<RigidBody>()!;
        wentOut.Simulated = false;
        gone.Simulated = false;
        host.Step(3);
        // Both twins get the same off-centre fin, one while simulated and one while out, so they
        // should end up as equal bodies.
        foreach (var b in new[] { stayed, wentOut })
        {
            var fin = new SceneObject("Fin", b.SceneObject);
            fin.Transform.LocalPosition = new Vector3(0, 2, 2);
            fin.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 0.5f);
        }
        host.Step(3);
        wentOut.Simulated = true;
        gone.SceneObject.Destroy();
        host.Step();
        foreach (var b in new[] { stayed, wentOut })
        {
            b.AddTorque(new Vector3(3, 1, 2), ForceMode.Impulse);
            // Pushing 20 along Z at 0.3 along X adds a turning impulse of -6 about Y, taken about
            // the object's position, on top of the plain torque.
            b.AddForceAtPosition(new Vector3(0, 0, 20), b.Transform.Position + new Vector3(0.3f, 0, 0), ForceMode.Impulse);
        }
        host.Step(20);
        // Without this, two bodies that never turned would pass the comparison below.
        Assert.True(stayed.AngularVelocity.Length() > 0.01f);
        Assert.True(Vector3.Distance(stayed.AngularVelocity, wentOut.AngularVelocity) < 1e-5f, $"{stayed.AngularVelocity} vs {wentOut.AngularVelocity}");
        Assert.True(Vector3.Distance(stayed.Velocity, wentOut.Velocity) < 1e-5f);
        Assert.Empty(host.Log.Errors);
    }
}
