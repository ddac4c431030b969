using System.Numerics;
using Kerbside.Engine.Physics;
using Kerbside.Game.Missions;
using Kerbside.Game.Scenes;
using Kerbside.Game.Traffic;

namespace Kerbside.Game.Tests.Traffic;

/// <summary>People on the pavement network in the real gameplay scene, headless.</summary>
public class PedestrianTests
{
    private static KerbsideGame FreeRoam(TrafficDensity density)
    {
        var game = KerbsideGame.CreateHeadless();
        game.Prefs.SetInt("SelectedCareer", 0);
        game.Prefs.SetInt(TrafficDirector.PrefsKey, (int)density);
        game.LoadScene("Gameplay");
        game.Step(3);
        return game;
    }

    private static PedestrianCrowd Crowd(KerbsideGame g) => g.Runtime.FindComponent<PedestrianCrowd>()!;

    // On a block's raised slab (pavement, or what the pavement rings), as against the road.
    private static bool OnSlab(Vector3 p)
    {
        for (int bx = 0; bx < CityLayout.Lines - 1; bx++)
            for (int bz = 0; bz < CityLayout.Lines - 1; bz++)
            {
                var (min, max) = CityLayout.BlockWithPavement(bx, bz);
                if (p.X > min.X && p.X < max.X && p.Z > min.Y && p.Z < max.Y) return true;
            }
        return false;
    }

    private static bool InsideABlock(Vector3 p, float margin)
    {
        for (int bx = 0; bx < CityLayout.Lines - 1; bx++)
            for (int bz = 0; bz < CityLayout.Lines - 1; bz++)
            {
                var (min, max) = CityLayout.BlockInner(bx, bz);
                if (p.X > min.X - margin && p.X < max.X + margin && p.Z > min.Y - margin && p.Z < max.Y + margin) return true;
            }
        return false;
    }

    [Fact]
    public void PavementNetwork_EveryWay_OnThePavementOrAZebra_ClearOfBuildingsFurnitureAndBays_AllJoinedUp()
    {
        using var g = FreeRoam(TrafficDensity.Off);
        var net = CityLayout.Pavements();
        // What stands on the pavements: lamp posts, bins and signs that give way to a car, the signal poles.
        var furniture = g.Find("StreetFurniture")!.Children.Concat(g.Find("TrafficSignals")!.Children).Select(o => o.Transform.Position with { Y = 0 }).ToList();
        Assert.True(furniture.Count > 500, $"{furniture.Count} pieces of street furniture");
        var bays = g.Runtime.FindComponents<BoxCollider>(includeInactive: true)
            .Where(c => c.IsTrigger && c.SceneObject.Children.Any(ch => ch.Name == "BayLook")).Select(c => c.Transform).ToList();

        int crossings = 0;
        foreach (var e in net.Edges.ToArray())
        {
            if (e.IsCrossing) crossings++;
            foreach (var f in furniture)
            {
                float t = Math.Clamp(Vector3.Dot(f - e.From, e.Direction), 0, e.Length);
                Assert.True(Vector3.Distance(e.At(t), f) > 0.8f, $"{e.From}->{e.To} walks into furniture at {f}");
            }
            for (float s = 0.1f; s < e.Length; s += 0.25f)
            {
                var p = e.At(s);
                if (e.InRoad(s - 0.05f) && e.InRoad(s + 0.05f)) Assert.False(OnSlab(p), $"{p}: a crossing's road part over a block");
                else if (!e.InRoad(s)) Assert.True(OnSlab(p), $"{p} ({(e.IsCrossing ? "crossing" : "pavement")}, {s:0.0} m along) is in the road");
                Assert.False(InsideABlock(p, 0.5f), $"{p} is inside a block (buildings, a park, a car park)");
                foreach (var b in bays)
                {
                    var local = Vector3.Transform(p - b.Position, Quaternion.Inverse(b.Rotation));
                    Assert.False(MathF.Abs(local.X) < 2.2f && MathF.Abs(local.Z) < 3.6f, $"{p} walks over the bay at {b.Position}");
                }
            }
            if (e.IsCrossing)
            {
                // Straight over the road, at right angles to it.
                Assert.True(MathF.Abs(e.Direction.X) > 0.999f || MathF.Abs(e.Direction.Z) > 0.999f, $"crossing {e.From}->{e.To} runs slant");
                Assert.InRange(e.RoadTo - e.RoadFrom, CityLayout.StreetWidth - 0.01f, CityLayout.AvenueWidth + 0.01f);
            }
        }
        // Every street inside the outer ring has its zebra on each of its blocks' stretches.
        Assert.Equal(2 * (CityLayout.Lines - 2) * (CityLayout.Lines - 1), crossings);

        // Anyone can walk from any corner to any other.
        var seen = new bool[net.NodeCount];
        var todo = new Stack<int>();
        todo.Push(0); seen[0] = true;
        while (todo.Count > 0)
        {
            int n = todo.Pop();
            Assert.True(net.EdgesAt(n).Length >= 2, $"corner {n} is a dead end");
            foreach (int e in net.EdgesAt(n))
            {
                int m = net[e].A == n ? net[e].B : net[e].A;
                if (!seen[m]) { seen[m] = true; todo.Push(m); }
            }
        }
        Assert.All(seen, Assert.True);
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void FreeRoam_MinutesOfWalking_NobodyLeavesThePavementButOnACrossing_TheyTurnCornersAndCrossAfterWaiting()
    {
        using var g = FreeRoam(TrafficDensity.Heavy);
        var crowd = Crowd(g);
        var net = crowd.network!;
        var player = g.FindWithTag("Player")!;
        Vector3[] visits = [new(0, 0, -200), new(-240, 0, 121), new(245, 0, 250), new(122, 0, -330)];
        var lastEdge = new int[crowd.walkers.Count];
        var turned = new bool[crowd.walkers.Count];
        var waited = new bool[crowd.walkers.Count];
        int cornerThenCross = 0, crossedWithoutWaiting = 0, frames = 0, shownSum = 0;
        Array.Fill(lastEdge, -1);
        for (int v = 0; v < visits.Length; v++)
        {
            // The player turns up elsewhere in the city (the walkers there come on, those left behind go).
            player.Transform.Position = visits[v] with { Y = player.Transform.Position.Y };
            for (int f = 0; f < 120 * 60; f++, frames++)
            {
                g.Step(1);
                for (int i = 0; i < crowd.walkers.Count; i++)
                {
                    var w = crowd.walkers[i];
                    if (!w.Shown) { lastEdge[i] = -1; turned[i] = waited[i] = false; continue; }
                    shownSum++;
                    var e = net[w.Edge];
                    float d = net.DistanceTo(w.Position, out _, out _);
                    Assert.True(d < 0.02f, $"{w.Root.Name} {d:0.00} m off the pavement network at {w.Position}");
                    if (!OnSlab(w.Position))
                    {
                        float a = w.Forwards ? w.S : e.Length - w.S;
                        Assert.True(e.InRoad(a) || e.InRoad(a + 0.05f) || e.InRoad(a - 0.05f), $"{w.Root.Name} in the road at {w.Position} off a crossing");
                        Assert.True(w.Phase is 3 or 4 or 5, $"{w.Root.Name} in the road in phase {w.Phase}");
                        Assert.True(w.Root.Transform.Position.Y < 0.05f + 0.2f, "a figure on the zebra stands on the road");
                    }
                    else if (w.Phase < 4) Assert.Equal(CityLayout.KerbHeight, w.Root.Transform.Position.Y, 3);
                    if (w.Phase == 2) waited[i] = true;
                    if (lastEdge[i] >= 0 && lastEdge[i] != w.Edge)
                    {
                        var before = net[lastEdge[i]];
                        if (!before.IsCrossing && !e.IsCrossing) turned[i] = true;
                        if (before.IsCrossing)
                        {
                            if (turned[i]) cornerThenCross++;
                            if (!waited[i]) crossedWithoutWaiting++;
                        }
                        if (e.IsCrossing) waited[i] = false;
                    }
                    lastEdge[i] = w.Edge;
                }
            }
        }
        Assert.True(cornerThenCross > 0, $"nobody went round a corner and then over a crossing ({crowd.walkers.Sum(w => w.Walked)} ways walked, {crowd.walkers.Sum(w => w.Crossed)} crossed, {frames} frames)");
        Assert.Equal(0, crossedWithoutWaiting);
        // The heavy setting keeps its people about the player all along.
        Assert.InRange(shownSum / (float)frames, PedestrianCrowd.Targets[(int)TrafficDensity.Heavy] * 0.8f, PedestrianCrowd.Targets[(int)TrafficDensity.Heavy]);
    }
}
