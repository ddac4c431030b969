using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>Sphere casts and sphere overlap tests (what a round tyre and the chase camera ask the world).</summary>
public class SphereCastTests
{
    // A wall across +Z (face at z = 4.5), a trigger in front of it, and a loose crate to one side.
    private static Hosting.EngineHost World() => PhysicsFixture.Scene(() =>
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 5);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
        var trigger = new SceneObject("Trigger");
        trigger.Transform.Position = new Vector3(0, 0, 2);
        var t = trigger.AddComponent<BoxCollider>();
        t.Size = new Vector3(4, 4, 1);
        t.IsTrigger = true;
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(5, 0, 5);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        var rb = crate.AddComponent<RigidBody>();
        rb.UseGravity = false;
    });

    [Fact]
    public void SphereCast_StopsWhereTheSphereTouches_PastTriggers_WithTheNormalBackToTheCentre()
    {
        using var host = World();
        host.Step();
        Assert.True(host.Runtime.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, 10f, out var hit));
        Assert.Equal("Wall", hit.Collider.SceneObject.Name);
        Assert.Equal(4f, hit.Distance, 2);
        Assert.Equal(4.5f, hit.Point.Z, 2);
        Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitZ) > 0.99f, $"normal {hit.Normal}");
        // Short of the wall, or past its edge: no hit.
        Assert.False(host.Runtime.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, 3.9f, out _));
        Assert.False(host.Runtime.Physics.SphereCast(new Vector3(-2.6f, 0, 0), 0.5f, Vector3.UnitZ, 10f, out _));
        // Grazing the wall's edge, the sphere still meets it.
        Assert.True(host.Runtime.Physics.SphereCast(new Vector3(-2.4f, 0, 0), 0.5f, Vector3.UnitZ, 10f, out var edge));
        Assert.Equal("Wall", edge.Collider.SceneObject.Name);
    }

    [Theory]
    [InlineData(5f, 5f, false, true)]    // in the loose crate
    [InlineData(5f, 5f, true, false)]    // ... which a static-only test leaves out
    [InlineData(0f, 4.9f, true, true)]   // in the wall
    [InlineData(0f, 2f, false, false)]   // in the trigger only
    [InlineData(0f, 3.9f, false, false)] // a whisker short of the wall
    public void CheckSphere_FindsOverlaps_StaticOnlyOnRequest(float x, float z, bool staticOnly, bool expected)
    {
        using var host = World();
        host.Step();
        Assert.Equal(expected, host.Runtime.Physics.CheckSphere(new Vector3(x, 0, z), 0.5f, ~0, staticOnly));
    }

    [Fact]
    public void SphereCast_StaticOnly_PassesMovingBodies()
    {
        using var host = World();
        host.Step();
        var from = new Vector3(5, 0, 0);
        Assert.True(host.Runtime.Physics.SphereCast(from, 0.3f, Vector3.UnitZ, 10f, out var hit));
        Assert.Equal("Crate", hit.Collider.SceneObject.Name);
        Assert.False(host.Runtime.Physics.SphereCast(from, 0.3f, Vector3.UnitZ, 10f, out _, staticOnly: true));
    }
}
