using System.Numerics;
using Kerbside.Game.Scenes;
using Kerbside.Game.Traffic;

namespace Kerbside.Bench.Shots;

/// <summary>People on the pavements either side of the avenue and over its zebra, seen from the car waiting short of it, by day and by night.</summary>
public sealed class PeopleShots : IShotScript
{
    public string Name => "people";

    public void Run(ShotSession s)
    {
        var g = s.Game;
        g.Prefs.SetInt("SelectedCareer", 0);
        g.Prefs.SetInt(TrafficDirector.PrefsKey, (int)TrafficDensity.Normal);
        foreach (int mode in new[] { 0, 1 })
        {
            var rig = s.StartDrive(mode, frames: 90);
            var crowd = g.Runtime.FindComponent<PedestrianCrowd>()!;
            var sim = g.Runtime.FindComponent<TrafficDirector>()!.Sim!;
            var net = crowd.network!;
            // The zebra over the avenue just short of the junction at z = 360.
            var zebraAt = new Vector3(0, 0, CityLayout.Line(7) - CityLayout.StreetWidth / 2 - 2f);
            int zi = -1;
            for (int e = 0; e < net.EdgeCount && zi < 0; e++)
                if (net[e].IsCrossing && Vector3.Distance(net[e].RoadMiddle, zebraAt) < 1f) zi = e;
            var zc = net[zi];
            sim.ClearAround(zc.RoadMiddle, 50f);
            rig.Place(zc.RoadMiddle + new Vector3(2.9f, 0, -16f), 0f);
            g.Step(10);
            var free = new Queue<PedestrianCrowd.Walker>(crowd.walkers.Where(w => w.Shown));
            // Three over the zebra, either way.
            for (int k = 0; k < 3 && free.Count > 0; k++)
            {
                var w = free.Dequeue();
                w.Edge = zi; w.Forwards = k != 1; w.Phase = 3;
                w.S = w.Forwards ? zc.RoadFrom + 2f + k * 6f : zc.Length - zc.RoadTo + 4f;
            }
            // And along the pavements either side of the avenue, to and from the corners the zebra joins.
            foreach (int node in new[] { zc.A, zc.B })
                foreach (int e in net.EdgesAt(node))
                {
                    var pe = net[e];
                    if (pe.IsCrossing || MathF.Abs(pe.Direction.Z) < 0.9f) continue;
                    for (int k = 0; k < 2 && free.Count > 0; k++)
                    {
                        var w = free.Dequeue();
                        float fromNode = 6f + k * 9f;
                        bool away = k == 0;
                        w.Edge = e; w.Phase = 0;
                        w.Forwards = pe.A == node ? away : !away;
                        w.S = w.Forwards == (pe.A == node) ? fromNode : pe.Length - fromNode;
                    }
                }
            g.Step(45);
            s.Save(mode == 0 ? "people-pavement-crossing-day" : "people-pavement-crossing-night");

            // Two meeting head on along the pavement on the car's right, short of the zebra (the car in the kerb lane): caught as they pass.
            int way = -1;
            foreach (int e in net.EdgesAt(zc.B))
                if (!net[e].IsCrossing && Vector3.Dot(net[e].At(net[e].Length / 2) - net.Node(zc.B), -Vector3.UnitZ) > 0) way = e;
            var pw = net[way];
            var (a, b) = (crowd.walkers.First(w => w.Shown), crowd.walkers.Where(w => w.Shown).Skip(1).First());
            void Put(PedestrianCrowd.Walker w, float fromNode, bool toNode)
            {
                bool fromA = pw.A == zc.B;
                w.Edge = way; w.Phase = 0; w.Speed = PedestrianCrowd.WalkSpeed;
                w.Forwards = fromA != toNode;
                w.S = w.Forwards == fromA ? fromNode : pw.Length - fromNode;
                w.Facing = w.Forwards ? pw.Direction : -pw.Direction;
                w.Side = new Vector3(w.Facing.Z, 0, -w.Facing.X) * PedestrianCrowd.KeepSide;
            }
            rig.Place(zc.RoadMiddle + new Vector3(8f, 0, -18f), 0f);
            Put(a, 2f, toNode: false);
            Put(b, 8.5f, toNode: true);
            for (int f = 0; f < 240 && Vector3.Dot(b.Position - a.Position, a.Facing) > 0.2f; f++) g.Step(1);
            s.Save(mode == 0 ? "people-passing-day" : "people-passing-night");
        }
    }
}
