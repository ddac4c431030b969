using System.Numerics;
using Kerbside.Game.Traffic;

namespace Kerbside.Game.Tests.Traffic;

/// <summary>Which traffic cars are solid: those near the player, and every one the player can reach.</summary>
public class TrafficBodyTests
{
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    // Solid: a ray dropped onto its roof stops on it rather than on the road.
    private static bool Solid(KerbsideGame g, TrafficCar car) =>
        g.Runtime.Physics.Raycast(car.Transform.Position + new Vector3(0, 3f, 0), -Vector3.UnitY, 4f, out var hit)
        && hit.Collider.SceneObject == car.SceneObject;

    [Fact]
    public void HeavyTraffic_OnlyCarsNearThePlayerAreSolid_AndOneStandingFarAheadIsHitWhenTheDriveReachesIt()
    {
        using var g = TrafficSceneTests.FreeRoam(TrafficDensity.Heavy);
        g.RunFor(3f);
        var d = g.Runtime.FindComponent<TrafficDirector>()!;
        var sim = d.Sim!;
        var player = g.FindWithTag("Player")!;
        int far = 0;
        foreach (var car in d.cars.Where(c => c.OnRoad))
        {
            float dist = Flat(car.Transform.Position, player.Transform.Position);
            if (dist < TrafficDirector.BodyRange) Assert.True(Solid(g, car), $"{car.SceneObject.Name} at {dist:0} m is not solid");
            if (dist > TrafficDirector.BodyRange + TrafficDirector.BodyMargin) { Assert.False(Solid(g, car), $"{car.SceneObject.Name} at {dist:0} m is solid"); far++; }
        }
        Assert.True(far > 10, $"{far} cars far off");

        // A car waiting at the red light far down the player's lane: not solid yet, but hit when the player gets there.
        var lanes = sim.Lanes;
        int lane = -1;
        float bestLat = 6f;
        foreach (var l in lanes.Lanes)
            if (l.ProjectInside(player.Transform.Position, out _, out float lat) && MathF.Abs(lat) < bestLat) { lane = l.Id; bestLat = MathF.Abs(lat); }
        Assert.True(lane >= 0);
        var ahead = lanes.Lanes[lane];
        float t = 0;
        while (!(sim.Light(ahead.ToNode, ahead.Phase) == SignalLight.Red && sim.Light(ahead.ToNode, 1 - ahead.Phase) == SignalLight.Green)) { t += 0.1f; sim.SetTime(t); }
        // The player put back to the start of the lane, the lane cleared, one car at its line.
        var start = ahead.Sample(8f, out _);
        player.Transform.Position = new Vector3(start.X, player.Transform.Position.Y, start.Z);
        for (float s = 0; s < ahead.Length; s += 15f) sim.ClearAround(ahead.Sample(s, out _), 12f);
        sim.Place(0, lane, ahead.Length - sim.Cars[0].Length / 2 - 0.5f, 0f);
        g.Step(2);
        var target = d.cars[0];
        Assert.True(Flat(target.Transform.Position, player.Transform.Position) > TrafficDirector.BodyRange + TrafficDirector.BodyMargin);
        Assert.False(Solid(g, target));

        g.Input.SetAxis("Vertical", 1f);
        for (int k = 0; k < 900 && d.Wrecks == 0; k++) g.Step(1);
        Assert.Equal(1, d.Wrecks);
        Assert.True(sim.Cars[0].Wrecked, "the car hit is the one waiting at the light");
    }
}
