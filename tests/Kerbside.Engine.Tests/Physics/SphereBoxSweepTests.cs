using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>Boxes are swept in closed form; the physics library's own iterative sweep is the yardstick.</summary>
public class SphereBoxSweepTests
{
    // A turned static block, a block whose collider sits off its object's centre, and a box on a turned child of a
    // turned body: the three ways a box reaches the world.
    private static Hosting.EngineHost World() => PhysicsFixture.Scene(() =>
    {
        var turned = new SceneObject("Turned");
        turned.Transform.Position = new Vector3(0, 1, 0);
        turned.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.3f, -0.2f);
        turned.AddComponent<BoxCollider>().Size = new Vector3(3, 1, 2);
        var offset = new SceneObject("Offset");
        offset.Transform.Position = new Vector3(6, 0, 0);
        var oc = offset.AddComponent<BoxCollider>();
        oc.Size = new Vector3(1, 2, 4);
        oc.Center = new Vector3(0, 1, 0.5f);
        var car = new SceneObject("Body");
        car.Transform.Position = new Vector3(-6, 1, 0);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.9f);
        var rb = car.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        var part = new SceneObject("Part", car);
        part.Transform.LocalPosition = new Vector3(0.5f, 0.2f, 0);
        part.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        part.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 1.5f);
    });

    [Fact]
    public void SphereCast_AgainstBoxes_MatchesTheLibrarysIterativeSweep()
    {
        using var host = World();
        host.Step();
        var physics = host.Runtime.Physics;
        var rng = new Random(7);
        int hits = 0, edges = 0;
        for (int n = 0; n < 600; n++)
        {
            var target = new Vector3(-8 + 16 * rng.NextSingle(), -1 + 4 * rng.NextSingle(), -3 + 6 * rng.NextSingle());
            var from = target + Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f)) * 6f;
            var dir = Vector3.Normalize(target - from);
            float radius = 0.1f + 0.5f * rng.NextSingle();
            bool mine = physics.SphereCast(from, radius, dir, 10f, out var hit);
            bool lib = physics.World.DynamicTree.SweepCastSphere(radius, from.J(), dir.J(), 10f, null, null,
                out var proxy, out _, out var pointB, out _, out float lambda);
            var why = $"case {n}: from {from} dir {dir} r {radius}";
            if (mine != lib)
            {
                // Only a graze may go either way: a slightly bigger sphere hits and a slightly smaller one misses.
                Assert.True(physics.SphereCast(from, radius * 1.02f, dir, 10f, out _) && !physics.SphereCast(from, radius * 0.98f, dir, 10f, out _), why);
                continue;
            }
            if (!mine) continue;
            hits++;
            // Measured across the surface: a glancing sweep turns the library's small tolerance into a long way along.
            float across = MathF.Abs((lambda - hit.Distance) * Vector3.Dot(dir, hit.Normal));
            Assert.True(across < 2e-3f && MathF.Abs(lambda - hit.Distance) < 0.05f, $"{why}: {hit.Distance} vs {lambda} on {hit.Collider.SceneObject.Name}, normal {hit.Normal}");
            if (lambda > 0f)
            {
                Assert.True(Vector3.Distance(pointB.N(), hit.Point) < 0.02f, $"{why}: point {hit.Point} vs {pointB.N()}");
                var centre = from + dir * lambda;
                var bare = Vector3.Distance(centre, pointB.N());
                if (MathF.Abs(Vector3.Dot(hit.Normal, dir)) < 0.99f) edges++;
                Assert.Equal(radius, bare, 2e-3f);
            }
        }
        Assert.True(hits > 150, $"only {hits} hits");
        Assert.True(edges > 20, $"only {edges} hits off a face's square");
    }

    [Theory]
    [InlineData(0f, 3f, 0f, 0f, -1f, 0f, 1f)]       // straight down onto the top face
    [InlineData(1.6f, 3f, 0f, 0f, -1f, 0f, 1.2f)]   // down onto an edge's round, 0.6 past the edge
    [InlineData(3f, 0f, 3f, -1f, 0f, -1f, 1.82843f)] // at a vertical edge head on
    [InlineData(2f, 2f, 2f, -1f, -1f, -1f, 0.73205f)] // at a corner head on
    [InlineData(0f, 0.8f, 0f, 1f, 0f, 0f, 0f)]      // starts touching
    public void Sweep_ClosedForm_KnownDistances(float ox, float oy, float oz, float dx, float dy, float dz, float expected)
    {
        // A 2 x 2 x 2 box, a sphere of 1.
        bool hit = SphereBoxSweep.Sweep(new Vector3(ox, oy, oz), Vector3.Normalize(new Vector3(dx, dy, dz)), 10f, Vector3.One, 1f, out float t, out _);
        Assert.True(hit);
        Assert.Equal(expected, t, 3);
    }
}
