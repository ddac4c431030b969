using System.Numerics;
using Kerbside.Bots;
using Kerbside.Game.Scenes;
using Kerbside.Game.Traffic;

namespace Kerbside.Bench.Shots;

/// <summary>The city's traffic: a queue at a red light by day, a junction at night, a car the player has hit.</summary>
public sealed class TrafficShots : IShotScript
{
    public string Name => "traffic";

    public void Run(ShotSession s)
    {
        var g = s.Game;
        g.Prefs.SetInt("SelectedCareer", 0);
        g.Prefs.SetInt(TrafficDirector.PrefsKey, (int)TrafficDensity.Heavy);

        // By day: the avenue north into the centre, held at red; the player at the back of the queue.
        g.Prefs.SetInt("SelectedMode", 0);
        s.Start("Gameplay", frames: 60);
        var rig = DrivingFeelRig.Attach(g);
        var sim = g.Runtime.FindComponent<TrafficDirector>()!.Sim!;
        int node = CityLayout.Node(4, 4);
        HoldRed(sim, node, phase: 1);
        int inner = sim.Lanes.StreetLane(CityLayout.Node(4, 3), node, 0), outer = sim.Lanes.StreetLane(CityLayout.Node(4, 3), node, 1);
        var lane = sim.Lanes.Lanes[inner];
        sim.ClearAround(lane.Sample(lane.Length - 30f, out _), 45f);
        for (int k = 0; k < 4; k++)
        {
            sim.Place(k, inner, lane.Length - 3f - k * 7f, 0f);
            sim.Place(4 + k, outer, lane.Length - 3f - k * 7.5f, 0f);
        }
        rig.Place(lane.Sample(lane.Length - 36f, out _), 0f);
        g.Step(150);
        s.Save("traffic-red-queue-day");

        // By night: a signalled junction on the avenue with cars through it, their lamps lit.
        g.Prefs.SetInt("SelectedMode", 1);
        s.Start("Gameplay", frames: 60);
        rig = DrivingFeelRig.Attach(g);
        sim = g.Runtime.FindComponent<TrafficDirector>()!.Sim!;
        int jn = CityLayout.Node(4, 2);
        HoldRed(sim, jn, phase: 1);
        int north = sim.Lanes.StreetLane(CityLayout.Node(4, 1), jn, 0);
        int south = sim.Lanes.StreetLane(CityLayout.Node(4, 3), jn, 0);
        int south2 = sim.Lanes.StreetLane(CityLayout.Node(4, 3), jn, 1);
        int west = sim.Lanes.StreetLane(CityLayout.Node(3, 2), jn, 0);
        int east = sim.Lanes.StreetLane(CityLayout.Node(5, 2), jn, 0);
        var nl = sim.Lanes.Lanes[north];
        sim.ClearAround(CityLayout.Junction(4, 2), 70f);
        // Oncoming cars held at their line facing the player, cross traffic going through on green.
        sim.Place(0, south, sim.Lanes.Lanes[south].Length - 3f, 0f);
        sim.Place(1, south2, sim.Lanes.Lanes[south2].Length - 3f, 0f);
        sim.Place(2, south2, sim.Lanes.Lanes[south2].Length - 10.5f, 0f);
        sim.Place(3, west, sim.Lanes.Lanes[west].Length - 14f, 8f);
        sim.Place(4, east, sim.Lanes.Lanes[east].Length - 30f, 8f);
        rig.Place(nl.Sample(nl.Length - 14f, out _), 0f);
        g.Step(100);
        s.Save("traffic-junction-night");

        // By day: people crossing at a zebra ahead, the traffic waiting for them.
        rig = s.StartDrive(0, frames: 60);
        var crowd = g.Runtime.FindComponent<PedestrianCrowd>()!;
        var zebraAt = new Vector3(0, 0, 360f - CityLayout.StreetWidth / 2 - 2f);
        var net = crowd.network!;
        int zi = -1;
        for (int e = 0; e < net.EdgeCount && zi < 0; e++)
            if (net[e].IsCrossing && Vector3.Distance(net[e].RoadMiddle, zebraAt) < 1f) zi = e;
        var zc = net[zi];
        rig.Place(zc.RoadMiddle + new Vector3(2.9f, 0, -15f), 0f);
        g.Step(10);
        for (int k = 0; k < 4; k++)
        {
            var w = crowd.walkers[k];
            w.Edge = zi; w.Forwards = k % 2 == 0; w.Phase = 3; w.S = zc.RoadFrom + 1f + k * 2.5f;
        }
        g.Step(40);
        s.Save("traffic-pedestrians-crossing");

        // A car the player ran into: it lies where physics threw it.
        rig = s.StartDrive(0, frames: 60);
        var d = g.Runtime.FindComponent<TrafficDirector>()!;
        sim = d.Sim!;
        HoldRed(sim, node, phase: 1);
        sim.ClearAround(lane.Points[^1], 40f);
        sim.Place(0, inner, lane.Length - 2.5f, 0f);
        rig.Place(lane.Sample(lane.Length - 40f, out _), 0f);
        g.Step(30);
        g.Input.SetAxis("Vertical", 1f);
        for (int k = 0; k < 400 && d.Wrecks == 0; k++) g.Step(1);
        g.Step(25);
        g.Input.SetAxis("Vertical", 0f);
        g.Step(20);
        Console.WriteLine($"traffic cars hit: {d.Wrecks}");
        s.Save("traffic-crash");
    }

    // Sets the plan to the start of red for the phase.
    private static void HoldRed(TrafficSim sim, int node, int phase)
    {
        float t = 0;
        while (!(sim.Light(node, phase) == SignalLight.Red && sim.Light(node, 1 - phase) == SignalLight.Green)) { t += 0.1f; sim.SetTime(t); }
    }
}
