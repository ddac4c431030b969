using System.Numerics;
using Kerbside.Game.Scenes;
using Kerbside.Game.Traffic;

namespace Kerbside.Bench.Shots;

/// <summary>
/// A side street meeting the avenue, seen from the car at the back of its queue: the first car waits at the give-way
/// line for the avenue's traffic, by day and by night, and again nine seconds on, once it has found its gap.
/// </summary>
public sealed class GiveWayShots : IShotScript
{
    public string Name => "giveway";

    public void Run(ShotSession s)
    {
        var g = s.Game;
        g.Prefs.SetInt("SelectedCareer", 0);
        g.Prefs.SetInt(TrafficDirector.PrefsKey, (int)TrafficDensity.Normal);
        foreach (int mode in new[] { 0, 1 })
        {
            var rig = s.StartDrive(mode, frames: 90);
            var sim = g.Runtime.FindComponent<TrafficDirector>()!.Sim!;
            var lanes = sim.Lanes;
            // The side street from the west into the avenue at z = -360, and the avenue's kerb lanes either way.
            int side = lanes.StreetLane(CityLayout.Node(3, 1), CityLayout.Node(4, 1));
            int north = lanes.StreetLane(CityLayout.Node(4, 0), CityLayout.Node(4, 1), 1);
            int south = lanes.StreetLane(CityLayout.Node(4, 2), CityLayout.Node(4, 1), 1);
            var l = lanes.Lanes[side];
            var line = l.Points[^1];
            sim.ClearAround(line, 90f);
            rig.Place(l.Sample(l.Length - 19f, out _), 90f);
            for (int k = 0; k < 2; k++) sim.Place(k, side, l.Length - 2.6f - k * 7.5f, 0f, lanes.Lanes[side].Next.First(c => lanes.Lanes[c].Turn == 0));
            sim.Place(2, north, lanes.Lanes[north].Length - 20f, 12f);
            sim.Place(3, south, lanes.Lanes[south].Length - 55f, 12f);
            g.Step(40);
            s.Save(mode == 0 ? "giveway-queue-day" : "giveway-queue-night");
            g.Step(9 * 60);
            s.Save(mode == 0 ? "giveway-gap-day" : "giveway-gap-night");
        }
    }
}
