/*
 * Checks the pavement network and the people who walk it, in the full gameplay scene run without a
 * window. One test examines the network's geometry alone; the two slow ones move the player about
 * the city and inspect every walker after each frame. The rest take over walkers that the crowd
 * already shows, by writing their way, progress, phase and speed, and then let the simulation
 * carry on from there. They therefore step the game before taking a walker, and clear nearby
 * traffic before staging a meeting with a car.
 */
using System.Numerics;
using Kerbside.Engine.Physics;
using Kerbside.Game.Missions;
using Kerbside.Game.Scenes;
using Kerbside.Game.Traffic;

namespace Kerbside.Game.Tests.Traffic;

/// <summary>People on the pavement network in the real gameplay scene, headless.</summary>
public class PedestrianTests
{
    private static KerbsideGame FreeRoam(TrafficDensity density) => TrafficSceneTests.FreeRoam(density);

    private static PedestrianCrowd Crowd(KerbsideGame g) => g.Runtime.FindComponent<PedestrianCrowd>()!;

    // On a block's raised slab (pavement, or what the pavement rings), as against the road.
    private static bool OnSlab(Vector3 p)
    {
        for (int bx = 0; bx < CityLayout.Lines - 1; bx++)
            for (int bz = 0; bz < CityLayout.Lines - 1; bz++)
            {
                // The corners are plan coordinates: their Y is the world's Z, as the comparison
                // below pairs them.
                var (min, max) = CityLayout.BlockWithPavement(bx, bz);
                // The bounds are strict, so a point exactly on the slab's edge counts as road.
                if (p.X > min.X && p.X < max.X && p.Z > min.Y && p.Z < max.Y) return true;
            }
        return false;
    }

    /// <summary>
    /// Tests against the inner part of each block, grown by the margin on all sides: with 0.5, a
    /// point 0.4 m outside a wall line still counts as inside, which leaves walkers that much room.
    /// </summary>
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
        // Guards the distance checks below, which would pass without testing anything if these
        // lists came back nearly empty.
        Assert.True(furniture.Count > 500, $"{furniture.Count} pieces of street furniture");
        var bays = g.Runtime.FindComponents<BoxCollider>(includeInactive: true)
            .Where(c => c.IsTrigger && c.SceneObject.Children.Any(ch => ch.Name == "BayLook")).Select(c => c.Transform).ToList();

        int crossings = 0;
        foreach (var e in net.Edges.ToArray())
        {
            if (e.IsCrossing) crossings++;
            // The way's direction turned a quarter to the right on the ground: walking along +Z
            // gives +X. Multiplied by -1 it gives the left side.
            var right = new Vector3(e.Direction.Z, 0, -e.Direction.X);
            foreach (var f in furniture)
            {
                // How far along the way the nearest point to this piece lies. The clamp holds it
                // to the ends, so furniture beyond a corner is measured from the corner and not
                // from the line carried on past it.
                float t = Math.Clamp(Vector3.Dot(f - e.From, e.Direction), 0, e.Length);
                Assert.True(Vector3.Distance(e.At(t), f) > 0.8f, $"{e.From}->{e.To} walks into furniture at {f}");
                // People keep to either side of the line, a shoulder's width and more clear of a post.
                foreach (int side in new[] { -1, 1 })
                    Assert.True(Vector3.Distance(e.At(t) + right * (side * PedestrianCrowd.KeepSide), f) > 0.45f, $"keeping to the side of {e.From}->{e.To} walks into furniture at {f}");
            }
            // Samples every 25 cm, starting 10 cm in, so the exact corner points are left out.
            for (float s = 0.1f; s < e.Length; s += 0.25f)
            {
                var p = e.At(s);
                // Samples on the road side within 5 cm of a kerb are asserted neither way, since
                // rounding could put them on either. With a road part from 2 m to 10 m, a sample
                // at 2.03 m fails this test (1.98 m is off the road) and skips the next one too,
                // being in the road itself.
                if (e.InRoad(s - 0.05f) && e.InRoad(s + 0.05f)) Assert.False(OnSlab(p), $"{p}: a crossing's road part over a block");
                else if (!e.InRoad(s)) Assert.True(OnSlab(p), $"{p} ({(e.IsCrossing ? "crossing" : "pavement")}, {s:0.0} m along) is in the road");
                Assert.False(InsideABlock(p, 0.5f), $"{p} is inside a block (buildings, a park, a car park)");
                foreach (var b in bays)
                {
                    // Turns the offset into the bay's own axes, so one box test, 2.2 m to each
                    // side and 3.6 m to each end, serves bays facing any way.
                    var local = Vector3.Transform(p - b.Position, Quaternion.Inverse(b.Rotation));
                    Assert.False(MathF.Abs(local.X) < 2.2f && MathF.Abs(local.Z) < 3.6f, $"{p} walks over the bay at {b.Position}");
                }
            }
            if (e.IsCrossing)
            {
                // Straight over the road, at right angles to it.
                Assert.True(MathF.Abs(e.Direction.X) > 0.999f || MathF.Abs(e.Direction.Z) > 0.999f, $"crossing {e.From}->{e.To} runs slant");
                // The road part must span between a street's and an avenue's width, with a
                // centimetre for rounding.
                Assert.InRange(e.RoadTo - e.RoadFrom, CityLayout.StreetWidth - 0.01f, CityLayout.AvenueWidth + 0.01f);
            }
        }
        // Every street inside the outer ring has its zebra on each of its blocks' stretches.
        Assert.Equal(2 * (CityLayout.Lines - 2) * (CityLayout.Lines - 1), crossings);

        // Anyone can walk from any corner to any other.
        var seen = new bool[net.NodeCount];
        var todo = new Stack<int>();
        // A corner is marked when it is pushed, not when it is popped, so none goes on the stack
        // twice and the walk ends.
        todo.Push(0); seen[0] = true;
        while (todo.Count > 0)
        {
            int n = todo.Pop();
            Assert.True(net.EdgesAt(n).Length >= 2, $"corner {n} is a dead end");
            foreach (int e in net.EdgesAt(n))
            {
                // A way can be stored from either end, so the far corner is whichever end is not
                // this one.
                int m = net[e].A == n ? net[e].B : net[e].A;
                if (!seen[m]) { seen[m] = true; todo.Push(m); }
            }
        }
        // A corner still unmarked belongs to a part of the network that cannot be reached on foot
        // from corner 0.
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
        // These arrays follow walkers by their index in the crowd's list, so they hold only while
        // that list keeps its length and order during the run.
        var lastEdge = new int[crowd.walkers.Count];
        var placed = new int[crowd.walkers.Count];
        var turned = new bool[crowd.walkers.Count];
        var waited = new bool[crowd.walkers.Count];
        int cornerThenCross = 0, crossedWithoutWaiting = 0, frames = 0, shownSum = 0;
        // -1 means no earlier way is known, so a walker's first frame is not taken for a change of
        // way.
        Array.Fill(lastEdge, -1);
        for (int v = 0; v < visits.Length; v++)
        {
            // The player turns up elsewhere in the city (the walkers there come on, those left behind go).
            player.Transform.Position = visits[v] with { Y = player.Transform.Position.Y };
            // 7,200 frames a visit, two minutes at 60 a second, and 28,800 over the four visits.
            for (int f = 0; f < 120 * 60; f++, frames++)
            {
                g.Step(1);
                for (int i = 0; i < crowd.walkers.Count; i++)
                {
                    var w = crowd.walkers[i];
                    // Gone, or gone and come on again elsewhere in the same frame: a new walk.
                    if (!w.Shown || w.Placed != placed[i]) { lastEdge[i] = -1; turned[i] = waited[i] = false; placed[i] = w.Placed; }
                    if (!w.Shown) continue;
                    // Totals the people shown over all the frames; divided by the frame count at
                    // the end, it gives the average crowd.
                    shownSum++;
                    var e = net[w.Edge];
                    // On the way, but for keeping to its right (or stepping aside for someone).
                    float d = net.DistanceTo(w.Position - w.Side, out _, out _);
                    Assert.True(d < 0.02f, $"{w.Root.Name} {d:0.00} m off the pavement network at {w.Position}");
                    // The check above takes the side step out of the position, so its size needs a
                    // limit of its own, or a walker could stray any distance unnoticed.
                    Assert.True(w.Side.Length() < 0.8f, $"{w.Root.Name} {w.Side.Length():0.00} m aside");
                    if (!OnSlab(w.Position))
                    {
                        // S counts from where the walker set out, while the road part is measured
                        // from the way's start. Someone walking backwards with S at 3 on a 12 m
                        // way is at 9. The next check allows 5 cm either way at the kerbs.
                        float a = w.Forwards ? w.S : e.Length - w.S;
                        Assert.True(e.InRoad(a) || e.InRoad(a + 0.05f) || e.InRoad(a - 0.05f), $"{w.Root.Name} in the road at {w.Position} off a crossing");
                        // Only some phases may be met in the road: 3 is walking over, and 4 is
                        // where a walker lands when knocked down.
                        Assert.True(w.Phase is 3 or 4 or 5, $"{w.Root.Name} in the road in phase {w.Phase}");
                        Assert.True(w.Root.Transform.Position.Y < 0.05f + 0.2f, "a figure on the zebra stands on the road");
                    }
                    else if (w.Phase < 4) Assert.Equal(CityLayout.KerbHeight, w.Root.Transform.Position.Y, 3);
                    if (w.Phase == 2) waited[i] = true;
                    if (lastEdge[i] >= 0 && lastEdge[i] != w.Edge)
                    {
                        var before = net[lastEdge[i]];
                        // Going from one pavement way to another counts as a corner. The mark
                        // stays until the walker is placed anew, so the crossing may come several
                        // ways later.
                        if (!before.IsCrossing && !e.IsCrossing) turned[i] = true;
                        // A crossing is judged on leaving it, when any wait made on it has been
                        // seen.
                        if (before.IsCrossing)
                        {
                            if (turned[i]) cornerThenCross++;
                            if (!waited[i]) crossedWithoutWaiting++;
                        }
                        // Cleared on entering a crossing, after the phase has been read, so only a
                        // wait seen in a later frame on that crossing counts. It must also follow
                        // the check above: stepping from one crossing straight onto another would
                        // otherwise wipe the first one's wait before it is judged.
                        if (e.IsCrossing) waited[i] = false;
                    }
                    lastEdge[i] = w.Edge;
                }
            }
        }
        Assert.True(cornerThenCross > 0, $"nobody went round a corner and then over a crossing ({crowd.walkers.Sum(w => w.Walked)} ways walked, {crowd.walkers.Sum(w => w.Crossed)} crossed, {frames} frames)");
        // Holds even for walkers who met no traffic: each completed crossing must have included a
        // frame in phase 2.
        Assert.Equal(0, crossedWithoutWaiting);
        // The heavy setting keeps its people about the player all along.
        Assert.InRange(shownSum / (float)frames, PedestrianCrowd.Targets[(int)TrafficDensity.Heavy] * 0.8f, PedestrianCrowd.Targets[(int)TrafficDensity.Heavy]);
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void FreeRoam_MinutesOfHeavyPedestrians_TheyPassAndFollowOneAnother_NeverOneInsideAnother()
    {
        using var g = FreeRoam(TrafficDensity.Heavy);
        var crowd = Crowd(g);
        var player = g.FindWithTag("Player")!;
        int overlaps = 0, passed = 0, followed = 0;
        string first = "";
        // Whether each pair was near in the previous frame; only entries with i below j are used.
        var close = new bool[crowd.walkers.Count, crowd.walkers.Count];
        Vector3[] visits = [new(-122, 0, -60), new(0, 0, 130), new(250, 0, -245)];
        foreach (var at in visits)
        {
            player.Transform.Position = at with { Y = player.Transform.Position.Y };
            for (int f = 0; f < 100 * 60; f++)
            {
                g.Step(1);
                for (int i = 0; i < crowd.walkers.Count; i++)
                    for (int j = i + 1; j < crowd.walkers.Count; j++)
                    {
                        PedestrianCrowd.Walker a = crowd.walkers[i], b = crowd.walkers[j];
                        bool near = false;
                        if (a.Shown && b.Shown)
                        {
                            var d = (a.Position - b.Position) with { Y = 0 };
                            if (d.Length() < PedestrianCrowd.Apart)
                            {
                                // Counts pairs per frame, so one overlap lasting ten frames adds
                                // ten. Only the first is described.
                                if (overlaps++ == 0) first = $"{a.Root.Name} and {b.Root.Name} at {a.Position} and {b.Position}, phases {a.Phase} {b.Phase}";
                            }
                            // Fallen walkers (phase 4 and up) make no meetings, though the overlap
                            // check above still covers them.
                            near = d.Length() < 1.3f && a.Phase < 4 && b.Phase < 4;
                            // A meeting, counted once as they come close: towards each other, or one behind the other.
                            if (near && !close[i, j])
                            {
                                // Within about 45 degrees of opposite is head on, and within the
                                // same angle of parallel is following. Pairs that cross at a wider
                                // angle count as neither.
                                if (Vector3.Dot(a.Facing, b.Facing) < -0.7f) passed++;
                                else if (Vector3.Dot(a.Facing, b.Facing) > 0.7f) followed++;
                            }
                        }
                        // Goes back to false when the two part or either is hidden, so a later
                        // approach counts as a new meeting.
                        close[i, j] = near;
                    }
            }
        }
        Assert.True(overlaps == 0, $"{overlaps} frame-pairs of walkers inside one another, first {first}");
        // Without enough meetings, the absence of overlaps would prove little.
        Assert.True(passed >= 10 && followed >= 3, $"only {passed} meetings head on and {followed} one behind another");
    }

    // Two people on one stretch of pavement: walking towards each other they pass side by side; one coming up behind a
    // slower one keeps behind. Neither ever walks into the other, and both get on their way.
    [Theory]
    [InlineData(false, 1.4f)]
    [InlineData(true, 0.5f)]
    public void TwoWalkersOnOneStretch_MeetingOrOneBehindTheOther_NeverWalkIntoEachOther(bool sameWay, float frontPace)
    {
        using var g = FreeRoam(TrafficDensity.Light);
        var crowd = Crowd(g);
        var net = crowd.network!;
        var player = g.FindWithTag("Player")!;
        g.Step(2);
        // A long stretch of pavement near the car, nobody else on it.
        int edge = Enumerable.Range(0, net.EdgeCount).Where(k => !net[k].IsCrossing && net[k].Length > 60f)
            .OrderBy(k => Vector3.Distance(net[k].At(net[k].Length / 2), player.Transform.Position with { Y = 0 })).First();
        var e = net[edge];
        var shown = crowd.walkers.Where(w => w.Shown).ToList();
        Assert.True(shown.Count >= 2);
        foreach (var other in shown.Skip(2))
        {
            other.Edge = edge; other.Forwards = true; other.S = e.Length; other.Phase = 0; other.Speed = 0;   // parked at the far corner
            other.Position = e.At(e.Length) + new Vector3(0, 0, 30f);
        }
        var (a, b) = (shown[0], shown[1]);
        // Sets everything that describes a walker's place together, so that position, side, way
        // and progress agree. The distance is given from the A end, and turned into progress for
        // someone coming the other way: 30 m from A becomes the length less 30.
        void Put(PedestrianCrowd.Walker w, bool forwards, float fromA, float pace)
        {
            w.Edge = edge; w.Forwards = forwards; w.S = forwards ? fromA : e.Length - fromA; w.Phase = 0; w.Speed = pace;
            w.Facing = forwards ? e.Direction : -e.Direction;
            // Each keeps to their own right, so two people facing each other start on opposite
            // sides of the line.
            w.Side = new Vector3(w.Facing.Z, 0, -w.Facing.X) * PedestrianCrowd.KeepSide;
            w.Position = e.At(fromA) + w.Side;
        }
        Put(a, true, 10f, PedestrianCrowd.WalkSpeed);
        // The same flag picks b's direction: true puts it 4 m ahead of a, going the same way at
        // 0.5; false puts it 20 m ahead, coming towards a at 1.4.
        Put(b, sameWay, sameWay ? 14f : 30f, frontPace);
        float nearest = float.MaxValue;
        float aFrom = a.S;
        for (int f = 0; f < 20 * 60 && a.Edge == edge; f++)
        {
            g.Step(1);
            // Both ways are checked again after the step, since either walker may just have turned
            // off the stretch.
            if (a.Edge == edge && b.Edge == edge) nearest = MathF.Min(nearest, ((a.Position - b.Position) with { Y = 0 }).Length());
        }
        Assert.True(nearest > PedestrianCrowd.Apart, $"they came {nearest:0.00} m apart");
        // Progress compares only while a is on this stretch; having left it is success too. The 5
        // m and 25 m are more than the starting gaps of 4 m and 20 m, so a walker held up at the
        // start fails.
        Assert.True(a.S - aFrom > (sameWay ? 5f : 25f) || a.Edge != edge, $"the first walked only {a.S - aFrom:0.0} m");
        // Coming within 1.3 m shows that a really caught up, so that the distance kept was put to
        // the test.
        if (sameWay) Assert.True(nearest < 1.3f, $"kept {nearest:0.0} m back: it never came up behind the slower one");
    }

    /// <summary>
    /// Finds a crossing by the middle of its road part, to within a metre. It throws when there is
    /// none, so a changed city layout stops the test here and not later with a bad index.
    /// </summary>
    private static int CrossingAt(PavementNetwork net, Vector3 middle)
    {
        for (int e = 0; e < net.EdgeCount; e++)
            if (net[e].IsCrossing && Vector3.Distance(net[e].RoadMiddle, middle) < 1f) return e;
        throw new InvalidOperationException($"no crossing at {middle}");
    }

    // Someone on the crossing, this far along it from its A end, walking at the given pace.
    private static PedestrianCrowd.Walker PutOnCrossing(PedestrianCrowd crowd, int edge, float fromA, float speed)
    {
        // Takes whichever walker is shown first and throws if none is, so callers step the game
        // beforehand.
        var w = crowd.walkers.First(w => w.Shown);
        // Going forwards makes S the same as the distance from A. The position is not written
        // here; the tests read it only after running on.
        w.Edge = edge; w.Forwards = true; w.S = fromA; w.Phase = 3; w.Speed = speed;
        return w;
    }

    [Fact]
    public void WalkerOnAZebra_HoldsTheTrafficCarComing_WhichGoesOnOnceTheyAreOver()
    {
        using var g = FreeRoam(TrafficDensity.Light);
        var crowd = Crowd(g);
        var sim = g.Runtime.FindComponent<TrafficDirector>()!.Sim!;
        var net = crowd.network!;
        // The zebra on the street along X at z = 120, before the junction at x = -240; the car comes along +x.
        int zebra = CrossingAt(net, new Vector3(CityLayout.Line(2) - CityLayout.StreetWidth / 2 - 2f, 0, CityLayout.Line(5)));
        var e = net[zebra];
        var player = g.FindWithTag("Player")!;
        player.Transform.Position = new Vector3(CityLayout.Line(2) + 2.6f, player.Transform.Position.Y, CityLayout.Line(5) - 60f);
        g.Step(2);
        int lane = sim.Lanes.StreetLane(CityLayout.Node(1, 5), CityLayout.Node(2, 5), 0);
        var l = sim.Lanes.Lanes[lane];
        // Other traffic goes first, so that the car placed below is not cleared with it and has
        // nothing but the walker to stop for.
        sim.ClearAround(e.RoadMiddle, 60f);
        // In the middle of the car's lane, hardly moving.
        float inLane = Vector3.Dot(l.Points[^1] - e.From, e.Direction);
        // At 0.02 m/s the walker moves only 0.28 m in the 14 seconds run below, and so stays in
        // the lane.
        var w = PutOnCrossing(crowd, zebra, inLane, 0.02f);
        // At 10 m/s the car would cover these 45 m in 4.5 seconds, so 14 are plenty to see it
        // stop.
        sim.Place(0, lane, l.Length - 45f, 10f);
        g.RunFor(14f);
        // A reference into the array, so it reads the car's present state. The lambda further down
        // indexes the array again because it cannot capture a ref local.
        ref var car = ref sim.Cars[0];
        Assert.True(car.Alive && car.Speed < 0.1f, $"the car goes on at {car.Speed:0.0} m/s, at {car.Position}, the walker at {w.Position}");
        // The car drives along +X, so this asks for more than half its length plus a metre between
        // it and the walker.
        Assert.True(Vector3.Dot(w.Position - car.Position, Vector3.UnitX) > car.Length / 2 + 1f, "the car stopped short of the walker");

        w.Speed = PedestrianCrowd.WalkSpeed;
        Assert.True(g.RunUntil(() => sim.Cars[0].Position.X > e.RoadMiddle.X + 3f, 20f), "the car never went on");
        // By then the walker is out of the car's lane (not necessarily off the road yet).
        Assert.True(MathF.Abs(w.Position.Z - l.Points[^1].Z) > sim.Cars[0].Width / 2 + 0.4f, $"the car went by with the walker at {w.Position}");
    }

    [Fact]
    public void PlayerDrivesIntoSomeoneOnACrossing_TheyFallOver_GetUp_AndWalkOn()
    {
        using var g = FreeRoam(TrafficDensity.Light);
        var crowd = Crowd(g);
        var net = crowd.network!;
        var sim = g.Runtime.FindComponent<TrafficDirector>()!.Sim!;
        var player = g.FindWithTag("Player")!;
        var at = player.Transform.Position;
        var fwd = Vector3.Normalize(player.Transform.Forward with { Y = 0 });
        // The first zebra ahead of the car's nose, someone standing in the road on the car's line.
        int zebra = -1;
        float best = float.MaxValue;
        for (int k = 0; k < net.EdgeCount; k++)
        {
            if (!net[k].IsCrossing) continue;
            var rel = net[k].RoadMiddle - at with { Y = 0 };
            // Splits the offset into the part along the car's heading and what is left over:
            // facing +Z, an offset of (3, 0, 40) is 40 ahead and 3 aside.
            float ahead = Vector3.Dot(rel, fwd), side = (rel - fwd * ahead).Length();
            // At least 25 m leaves the car a run-up, and 12 m aside keeps to the road it is on;
            // the nearest such zebra wins.
            if (ahead > 25f && side < 12f && ahead < best) { best = ahead; zebra = k; }
        }
        Assert.True(zebra >= 0, $"no zebra ahead of {at} facing {fwd}");
        var e = net[zebra];
        float onLine = Vector3.Dot(at with { Y = 0 } - e.From, e.Direction);
        // The clamp keeps the walker half a metre inside the kerbs if the car's line falls outside
        // the road part. At this pace they move 1.5 cm in 15 seconds.
        var w = PutOnCrossing(crowd, zebra, Math.Clamp(onLine, e.RoadFrom + 0.5f, e.RoadTo - 0.5f), 0.001f);
        sim.ClearAround(e.RoadMiddle, 60f);

        g.Input.SetAxis("Vertical", 1f);
        bool down = g.RunUntil(() => crowd.KnockedDown > 0, 15f);
        // The pedal is let go before the result is asserted, so the car does not drive on while
        // the walker gets up.
        g.Input.SetAxis("Vertical", 0f);
        Assert.True(down, $"the car never reached the walker at {w.Position} (the car at {player.Transform.Position})");
        Assert.Equal(4, w.Phase);
        // Gives the figure time to topple; an up vector below 0.2 is more than about 78 degrees
        // from upright.
        g.RunFor(0.6f);
        Assert.True(w.Root.Transform.Up.Y < 0.2f, $"the fallen figure still stands (up {w.Root.Transform.Up})");
        Assert.True(g.RunUntil(() => w.Phase == 3, 8f), "they never got up");
        Assert.True(w.Root.Transform.Up.Y > 0.99f);
        // The near-zero pace given earlier would never bring them to the end of the crossing.
        w.Speed = PedestrianCrowd.WalkSpeed;
        int edge = w.Edge;
        Assert.True(g.RunUntil(() => w.Edge != edge, 20f), "they never walked on over the crossing");
        // Still one: nobody was knocked down again while the walker got up and left.
        Assert.Equal(1, crowd.KnockedDown);
    }
}
