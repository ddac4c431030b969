/*
 * Checks PathMover, which carries an object along a list of points at a set speed and height above
 * the ground. Both tests build a scene through PhysicsFixture, run it for a measured time and
 * compare positions. The first follows a closed loop for one lap. The second uses an open path to
 * check that the moving body is immovable to others until Stop is called, and an ordinary dynamic
 * body afterwards.
 */
using System.Numerics;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Engine.Tests.Physics;

public class PathMoverTests
{
    /// <summary>
    /// Corners of a square with 20 m sides, 80 m around in straight lines.
    /// </summary>
    private static readonly List<Vector3> Square = new() { new(0, 0, 0), new(20, 0, 0), new(20, 0, 20), new(0, 0, 20) };

    [Fact]
    public void Mover_FollowsTheLoopOnTheGround_FacingItsWay()
    {
        PathMover mover = null!;
        using var host = PhysicsFixture.Scene(() =>
        {
            VehicleBuilder.Ground(200f, top: 1.5f);
            var car = new SceneObject("Runner");
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
            mover = car.AddComponent<PathMover>();
            // Given as a copy, so the shared static list stays as it is whatever happens to the
            // mover's own.
            mover.Points = new List<Vector3>(Square);
            mover.Speed = 10f;
            mover.GroundOffset = 0.6f;
        });
        float len = mover.Length;
        Assert.InRange(len, 60f, 85f); // the spline rounds the corners
        var before = mover.Transform.Position;
        host.RunFor(1f);
        var after = mover.Transform.Position;
        // One second at 10 m/s covers about 10 m; the bounds leave room for the curve, as this is
        // the straight distance.
        Assert.InRange(Vector3.Distance(before, after), 9f, 11f);
        Assert.Equal(2.1f, after.Y, 2); // ground top 1.5 + offset 0.6
        var travel = Vector3.Normalize(after - before);
        Assert.True(Vector3.Dot(travel, mover.Transform.Forward) > 0.95f, "faces the way it goes");
        // The scene adds no RigidBody, so the mover brings its own, and a kinematic one.
        Assert.True(mover.GetComponent<RigidBody>()!.IsKinematic);

        // A lap takes length / speed seconds, and one second of it has already run.
        host.RunFor(len / 10f - 1f); // one whole lap
        Assert.True(Vector3.Distance(before, mover.Transform.Position) < 0.6f, "a closed path comes round again");
    }

    [Fact]
    public void Mover_StopsACarThatRamsIt_AndAfterStopCanBeShoved()
    {
        EventLog runnerLog = null!;
        PathMover mover = null!;
        using var host = PhysicsFixture.Scene(() =>
        {
            VehicleBuilder.Ground(400f);
            var runner = new SceneObject("Runner");
            runner.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
            mover = runner.AddComponent<PathMover>();
            // The runner goes along X from -50 at 2 m/s. The rammer starts 10 m to its side, and
            // with half sizes of 2 m and 0.9 m has 7.1 m to cover: about 0.9 s at 8 m/s. By then
            // the runner's centre is near x = -48.2, and its 4 m length still lies across the
            // rammer's way.
            mover.Points = new List<Vector3> { new(-50, 0, 0), new(50, 0, 0) };
            mover.Closed = false;
            mover.Speed = 2f;
            mover.GroundOffset = 0.61f;
            runnerLog = runner.AddComponent<EventLog>();

            var rammer = new SceneObject("Rammer");
            rammer.Transform.Position = new Vector3(-49, 0.61f, -10);
            rammer.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
            rammer.AddComponent<RigidBody>().Mass = 1000f;
        });
        var rammer = host.Find("Rammer")!.GetComponent<RigidBody>()!;
        rammer.Velocity = new Vector3(0, 0, 8);
        host.RunFor(2f);
        Assert.Contains("contact:Rammer", runnerLog.Events);
        // Unhindered, the rammer would be at about z = 6 after two seconds.
        Assert.True(rammer.Transform.Position.Z < -1f, "the kinematic runner did not give way");

        mover.Stop();
        var body = mover.GetComponent<RigidBody>()!;
        Assert.False(body.IsKinematic);
        // Mass matters only now: while kinematic the body did not yield to contacts.
        body.Mass = 900f;
        // Taken after Stop, so that only the shove counts towards the distance.
        var at = mover.Transform.Position;
        rammer.Velocity = new Vector3(0, 0, 8);
        host.RunFor(1.5f);
        Assert.True(mover.Transform.Position.Z - at.Z > 0.5f, "once stopped it is shoved by the rammer");
    }
}
