using System.Numerics;
using Kerbside.Bots;

namespace Kerbside.Game.Tests.Proof;

public class ObstacleWeaveTests
{
    private static readonly List<Vector2> Street = new() { new(0, 0), new(0, 120) };

    /// <summary>Closest the route's line comes to the footprint's centre line across the road, at the footprint's depth.</summary>
    private static float LateralAt(List<Vector2> route, float z)
    {
        for (int i = 0; i + 1 < route.Count; i++)
        {
            var a = route[i]; var b = route[i + 1];
            if ((a.Y - z) * (b.Y - z) <= 0 && a.Y != b.Y) return a.X + (b.X - a.X) * (z - a.Y) / (b.Y - a.Y);
        }
        return float.NaN;
    }

    [Fact]
    public void RoadWorksChicane_RouteWeavesToTheFreeSideOfEachBarrier()
    {
        // Three barriers 5 m long across alternate halves of a 12 m street, 16 m apart (the road-works layout).
        var obstacles = new[]
        {
            ObstacleWeave.BoxFootprint(new Vector3(-3, 0.55f, 40), Quaternion.Identity, new Vector3(5, 1.1f, 0.5f)),
            ObstacleWeave.BoxFootprint(new Vector3(3, 0.55f, 56), Quaternion.Identity, new Vector3(5, 1.1f, 0.5f)),
            ObstacleWeave.BoxFootprint(new Vector3(-3, 0.55f, 72), Quaternion.Identity, new Vector3(5, 1.1f, 0.5f)),
        };
        var route = ObstacleWeave.Apply(Street, obstacles, out var tight);

        Assert.True(LateralAt(route, 40) > -0.5f + ObstacleWeave.Clearance, $"passes the first barrier at x={LateralAt(route, 40)}");
        Assert.True(LateralAt(route, 56) < 0.5f - ObstacleWeave.Clearance, $"passes the second barrier at x={LateralAt(route, 56)}");
        Assert.True(LateralAt(route, 72) > -0.5f + ObstacleWeave.Clearance, $"passes the third barrier at x={LateralAt(route, 72)}");
        Assert.All(route, p => Assert.InRange(p.X, -ObstacleWeave.UsableHalfWidth, ObstacleWeave.UsableHalfWidth));
        Assert.Contains(true, tight);
        Assert.Equal(new Vector2(0, 120), route[^1]);
    }

    [Fact]
    public void BarriersBesideTheLine_LeaveTheRouteAlone()
    {
        // A course: barriers along the road, 2.6 m either side of the middle, with the middle clear.
        var obstacles = new[]
        {
            ObstacleWeave.BoxFootprint(new Vector3(2.8f, 0.55f, 30), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), new Vector3(4.5f, 1.1f, 0.5f)),
            ObstacleWeave.BoxFootprint(new Vector3(-2.8f, 0.55f, 70), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), new Vector3(4.5f, 1.1f, 0.5f)),
        };
        var route = ObstacleWeave.Apply(Street, obstacles, out var tight);

        Assert.Equal(Street, route);
        Assert.DoesNotContain(true, tight);
    }
}
