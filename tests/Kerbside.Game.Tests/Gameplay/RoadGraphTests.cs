using System.Numerics;
using Kerbside.Game.Missions;
using Kerbside.Game.Scenes;

namespace Kerbside.Game.Tests.Gameplay;

public class RoadGraphTests
{
    [Fact]
    public void ShortestPath_TakesTheShorterWayRound()
    {
        // A square 0-1-2-3 with a long detour edge 0-2 through nowhere is never shorter than two sides.
        var g = new CityRoadGraph(new[] { new Vector2(0, 0), new Vector2(100, 0), new Vector2(100, 100), new Vector2(0, 100), new Vector2(50, -300) },
            new[] { (0, 1), (1, 2), (2, 3), (3, 0), (0, 4), (4, 2) });
        Assert.Equal(new[] { 0, 1, 2 }, g.ShortestPath(0, 2));
        Assert.Equal(new[] { 3 }, g.ShortestPath(3, 3));
    }

    [Fact]
    public void ShortestPath_UnreachableIsEmpty()
    {
        var g = new CityRoadGraph(new[] { Vector2.Zero, new Vector2(10, 0), new Vector2(50, 50) }, new[] { (0, 1) });
        Assert.Empty(g.ShortestPath(0, 2));
    }

    [Fact]
    public void CityRoute_FollowsStreets_WithoutDoublingBack()
    {
        var g = CityLayout.RoadGraph();
        // Car on the avenue heading north, target on the next block north: straight there.
        var route = g.Route(new Vector2(2, 134), new Vector2(0, 180));
        Assert.Equal(new[] { new Vector2(2, 134), new Vector2(0, 180) }, route);
        // Round a corner: every leg runs along one axis between junctions.
        route = g.Route(new Vector2(2, 134), new Vector2(300, 360));
        for (int i = 1; i + 2 < route.Count; i++)
            Assert.True(route[i].X == route[i + 1].X || route[i].Y == route[i + 1].Y);
        Assert.Equal(new Vector2(300, 360), route[^1]);
        float length = 0;
        for (int i = 0; i + 1 < route.Count; i++) length += Vector2.Distance(route[i], route[i + 1]);
        Assert.InRange(length, 520, 560);
    }
}
