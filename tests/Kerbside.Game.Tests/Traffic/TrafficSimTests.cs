using System.Numerics;
using Kerbside.Game.Missions;
using Kerbside.Game.Scenes;
using Kerbside.Game.Traffic;
using Xunit.Abstractions;

namespace Kerbside.Game.Tests.Traffic;

/// <summary>The traffic model stepped on its own in the real city's lanes (cars placed directly).</summary>
public class TrafficSimTests(ITestOutputHelper output)
{
    private const float Dt = 1f / 60f;
    private static readonly RoadLanes City = CityLayout.Lanes();

    private static TrafficSim Sim(int slots = 8)
    {
        var sizes = Enumerable.Range(0, slots).Select(_ => (4.4f, 1.8f)).ToList();
        return new TrafficSim(City, sizes) { Target = 0 };
    }

    private static void Watch(TrafficSim sim, Vector3 at) { sim.PlayerPosition = at; sim.ViewPosition = at; }

    private static void Run(TrafficSim sim, float seconds, Action? each = null)
    {
        for (int k = 0; k < (int)(seconds / Dt); k++) { sim.Step(Dt); each?.Invoke(); }
    }

    private static int Lane(int i0, int j0, int i1, int j1, int k = 0) => City.StreetLane(CityLayout.Node(i0, j0), CityLayout.Node(i1, j1), k);

    private static int Connector(int inLane, int turn) => City.Lanes[inLane].Next.First(c => City.Lanes[c].Turn == turn);

    private static float Gap(TrafficSim sim, int back, int front) =>
        Vector3.Distance(sim.Cars[back].Position, sim.Cars[front].Position) - (sim.Cars[back].Length + sim.Cars[front].Length) / 2;

    [Fact]
    public void LanesOfTwoGames_AreLaidOnce_ButAStreetClosedInOneStaysOpenInTheOther()
    {
        // Games side by side each take the city's lanes: one set of lanes, their own closures and route search.
        RoadLanes a = CityLayout.Lanes(), b = CityLayout.Lanes();
        Assert.Same(a.Lanes[0], b.Lanes[0]);
        Assert.NotSame(a.Graph, b.Graph);
        var street = b.Lanes[Lane(2, 5, 2, 6)];
        a.SetClosed(street.FromNode, street.ToNode, true);
        Assert.True(a.IsClosed(street));
        Assert.False(b.IsClosed(street));
        Assert.False(City.IsClosed(street));
        Assert.Throws<ArgumentException>(() => a.Share(new CityRoadGraph(new[] { Vector2.Zero, Vector2.One }, new[] { (0, 1) })));
    }

    [Fact]
    public void Queue_BehindStoppedCar_Direct_StopsWithMinimumGapsAndRestartsInOrder()
    {
        var sim = Sim();
        int lane = Lane(2, 5, 2, 6);                 // a side street, heading +Z
        var l = City.Lanes[lane];
        var blockAt = l.Sample(80f, out var dir);
        Watch(sim, l.Sample(40f, out _));
        var stopped = new TrafficObstacle { Position = blockAt, Forward = dir, HalfLength = 2.2f, HalfWidth = 0.9f };
        sim.Obstacles.Add(stopped);
        for (int i = 0; i < 4; i++) sim.Place(i, lane, 50f - i * 14f, 9f);

        Run(sim, 25f);
        for (int i = 0; i < 4; i++) Assert.True(sim.Cars[i].Speed < 0.05f, $"car {i} still moving at {sim.Cars[i].Speed}");
        float first = 80f - 2.2f - sim.Cars[0].S - 2.2f;
        Assert.InRange(first, 1.9f, 3.5f);
        for (int i = 1; i < 4; i++) Assert.InRange(Gap(sim, i, i - 1), 1.9f, 3.5f);

        sim.Obstacles.Clear();
        var started = new float[4];
        float t = 0;
        Run(sim, 12f, () =>
        {
            t += Dt;
            for (int i = 0; i < 4; i++) if (started[i] == 0 && sim.Cars[i].Speed > 1f) started[i] = t;
        });
        Assert.All(started, s => Assert.True(s > 0));
        for (int i = 1; i < 4; i++) Assert.True(started[i] > started[i - 1], $"car {i} moved off at {started[i]} before car {i - 1} at {started[i - 1]}");
    }

    [Fact]
    public void Signal_RedStopsFirstCarAtTheLine_GreenReleasesIt()
    {
        var sim = Sim();
        int lane = Lane(3, 2, 4, 2);                 // along X into the signals where the avenue crosses line 2
        var l = City.Lanes[lane];
        Assert.Equal(LaneControl.Signal, l.Control);
        int node = CityLayout.Node(4, 2);
        Watch(sim, l.Points[^1]);
        // Find a moment when this road has just turned red.
        float t0 = 0;
        while (!(sim.Light(node, 0) == SignalLight.Red && sim.Light(node, 1) == SignalLight.Red)) { t0 += 0.1f; sim.SetTime(t0); }
        sim.Place(0, lane, 30f, 11f, Connector(lane, 0));
        sim.Place(1, lane, 12f, 11f, Connector(lane, 0));

        while (sim.Light(node, 0) != SignalLight.Green)
        {
            sim.Step(Dt);
            Assert.Equal(lane, sim.Cars[0].Lane);
        }
        float toLine = l.Length - sim.Cars[0].S - sim.Cars[0].Length / 2;
        Assert.InRange(toLine, 0f, 3.5f);
        // Standing, or pulling away in the green's first frame.
        Assert.True(sim.Cars[0].Speed <= sim.JunctionAccel * Dt + 1e-3f, $"at {sim.Cars[0].Speed} m/s");
        Assert.True(sim.Cars[0].Braking, "brake lights on while held at the line");

        Run(sim, 6f);
        Assert.NotEqual(lane, sim.Cars[0].Lane);
        Assert.NotEqual(lane, sim.Cars[1].Lane);
    }

    [Fact]
    public void MinorJunction_YieldsToCarOnTheAvenue()
    {
        var sim = Sim();
        int side = Lane(3, 1, 4, 1);                 // side street meeting the avenue (x = 0) at z = -360
        int avenue = Lane(4, 0, 4, 1, 1);            // avenue kerb lane, heading north into the same junction
        Assert.Equal(LaneControl.Yield, City.Lanes[side].Control);
        Assert.Equal(LaneControl.Priority, City.Lanes[avenue].Control);
        Watch(sim, City.Lanes[side].Points[^1]);
        int across = Connector(side, 0), ahead = Connector(avenue, 0);
        Assert.Contains(ahead, City.Lanes[across].Conflicts);
        sim.Place(0, side, City.Lanes[side].Length - 6f, 3f, across);
        sim.Place(1, avenue, City.Lanes[avenue].Length - 45f, 13f, ahead);

        float minAvenueSpeed = float.MaxValue;
        bool sideWentFirst = false;
        Run(sim, 12f, () =>
        {
            if (sim.Cars[1].Lane == avenue) minAvenueSpeed = MathF.Min(minAvenueSpeed, sim.Cars[1].Speed);
            if (sim.Cars[0].Lane == across && sim.Cars[1].Lane == avenue) sideWentFirst = true;
        });
        Assert.False(sideWentFirst, "the side-street car pulled out in front of the avenue car");
        Assert.True(minAvenueSpeed > 8f, $"the avenue car had to slow to {minAvenueSpeed}");
        Assert.NotEqual(side, sim.Cars[0].Lane);     // and it went once the avenue was clear
    }

    // A car at a stop line takes a gap that lets it over before the car on the main road gets there, and waits for
    // one that would be on it first.
    [Theory]
    [InlineData(28f, false)]
    [InlineData(60f, true)]
    public void StopLine_CarOnTheMainRoad_NearIsWaitedFor_FarOffIsNot(float distance, bool sideFirst)
    {
        var sim = Sim();
        int side = Lane(6, 5, 6, 6), main = Lane(5, 6, 6, 6);   // the side street along Z stops; the main road comes from the left
        Assert.Equal(LaneControl.Stop, City.Lanes[side].Control);
        int across = Connector(side, 0), ahead = Connector(main, 0);
        Assert.Contains(ahead, City.Lanes[across].Conflicts);
        Watch(sim, City.Lanes[side].Points[^1]);
        sim.Place(0, side, City.Lanes[side].Length - 2.6f, 0f, across);
        sim.Place(1, main, City.Lanes[main].Length - distance, 11f, ahead);

        bool? sideWentFirst = null;
        float mainSlowest = float.MaxValue;
        int overlaps = 0;
        Run(sim, 14f, () =>
        {
            if (sideWentFirst == null && sim.Cars[0].Lane == across) sideWentFirst = true;
            if (sideWentFirst == null && sim.Cars[1].Lane == ahead) sideWentFirst = false;
            if (sim.Cars[1].Lane == main) mainSlowest = MathF.Min(mainSlowest, sim.Cars[1].Speed);
            overlaps += Overlaps(sim);
        });
        Assert.Equal(sideFirst, sideWentFirst);
        Assert.NotEqual(side, sim.Cars[0].Lane);
        Assert.Equal(0, overlaps);
        // Taking the gap never leaves the main road's car to brake hard for it.
        Assert.True(mainSlowest > 6f, $"the main road's car slowed to {mainSlowest:0.0} m/s");
    }

    // With the city's normal traffic a car at a give-way or stop line waits for a gap that comes: not for a car
    // far off, not for one turning away. The longest wait over the whole run, and nine in ten, stay short.
    [Fact]
    public void NormalTraffic_Minutes_CarsAtGiveWayLinesWaitBriefly_AndNoTwoCarsOverlap()
    {
        const float dt = 1f / 60f;
        var sizes = Enumerable.Range(0, 28).Select(i => (3.9f + 0.2f * (i % 5), 1.75f + 0.04f * (i % 5))).ToList();
        var tour = new[] { new Vector3(-240, 0, -240), new Vector3(240, 0, -240), new Vector3(240, 0, 240), new Vector3(-240, 0, 240) };
        var waits = new List<float>();
        var worst = (Wait: 0f, Where: "");
        int overlaps = 0;
        for (int seed = 1; seed <= 6; seed++)
        {
            var sim = new TrafficSim(City, sizes, seed: seed) { Target = TrafficDirector.Targets[(int)TrafficDensity.Normal], OpenGround = CityLayout.IsOpenGround };
            sim.SetTime(seed * 13.7f);
            var wait = new float[sizes.Count];
            var lane = new int[sizes.Count];
            var car = new int[sizes.Count];
            float along = 0;
            for (int k = 0; k < (int)(300 / dt); k++)
            {
                along += 8f * dt;
                int leg = (int)(along / 480f) % 4;
                var a = tour[leg]; var b = tour[(leg + 1) % 4];
                var f = Vector3.Normalize(b - a);
                var p = a + (b - a) * (along % 480f / 480f);
                sim.PlayerPosition = p; sim.ViewPosition = p - f * 8f; sim.ViewForward = f;
                sim.Step(dt);
                overlaps += Overlaps(sim);
                for (int i = 0; i < sizes.Count; i++)
                {
                    ref var c = ref sim.Cars[i];
                    if (!c.Alive || c.Generation != car[i]) { wait[i] = 0; car[i] = c.Generation; lane[i] = c.Lane; continue; }
                    if (c.Lane != lane[i])
                    {
                        var was = City.Lanes[lane[i]];
                        if (wait[i] > 0 && was.Control is LaneControl.Yield or LaneControl.Stop)
                        {
                            waits.Add(wait[i]);
                            if (wait[i] > worst.Wait) worst = (wait[i], $"seed {seed}, {sim.Time:0} s, at {was.Points[^1]}");
                        }
                        wait[i] = 0;
                        lane[i] = c.Lane;
                    }
                    var l = City.Lanes[c.Lane];
                    if (!l.IsConnector && l.Control is LaneControl.Yield or LaneControl.Stop && l.Length - c.S - c.Length / 2 < 4f && c.Speed < 0.3f) wait[i] += dt;
                }
            }
        }
        waits.Sort();
        float p90 = waits[(int)(waits.Count * 0.9f)];
        output.WriteLine($"{waits.Count} cars stood at a give-way or stop line: nine in ten for {p90:0.0} s or less, the longest {worst.Wait:0.0} s ({worst.Where})");
        Assert.Equal(0, overlaps);
        Assert.True(waits.Count > 200, $"only {waits.Count} cars came to a give-way line");
        Assert.True(p90 < 6.5f, $"nine in ten waited up to {p90:0.0} s");
        Assert.True(worst.Wait < 12.5f, $"a car waited {worst.Wait:0.0} s, {worst.Where}");
    }

    [Fact]
    public void MinorJunction_AvenueQueuedThroughIt_SideStreetCarStillCrosses()
    {
        var sim = Sim(slots: 24);
        int side = Lane(3, 1, 4, 1);
        int across = Connector(side, 0);
        // The avenue jammed both ways just past the junction: its cars stand at their lines, waiting for room, and
        // a side street that only wants to cross must not wait for them for ever.
        var feeds = new[] { Lane(4, 0, 4, 1, 0), Lane(4, 2, 4, 1, 1), Lane(4, 0, 4, 1, 1), Lane(4, 2, 4, 1, 0) };
        foreach (var outLane in new[] { Lane(4, 1, 4, 2, 0), Lane(4, 1, 4, 2, 1), Lane(4, 1, 4, 0, 0), Lane(4, 1, 4, 0, 1) })
        {
            var at = City.Lanes[outLane].Sample(9f, out var dir);
            sim.Obstacles.Add(new TrafficObstacle { Position = at, Forward = dir, HalfLength = 2.2f, HalfWidth = 0.9f });
        }
        Watch(sim, City.Lanes[side].Points[^1]);
        sim.Place(0, side, City.Lanes[side].Length - 6f, 0f, across);
        for (int k = 0; k < feeds.Length; k++)
            for (int n = 0; n < 3; n++) sim.Place(1 + k * 3 + n, feeds[k], City.Lanes[feeds[k]].Length - 8f - n * 9f, 0f, Connector(feeds[k], 0));

        int overlaps = 0;
        Run(sim, 30f, () => overlaps += Overlaps(sim));
        Assert.NotEqual(side, sim.Cars[0].Lane);
        Assert.Equal(0, overlaps);
        // And none of the avenue's cars drove into the junction it could not leave.
        for (int i = 1; i <= 12; i++) Assert.Contains(sim.Cars[i].Lane, feeds);
    }

    [Fact]
    public void QueueAtALine_TheCarBehindGetsNoWayThrough_SoAClaimFromTheSideStreetCannotLockTheJunction()
    {
        var sim = Sim();
        int main = Lane(5, 6, 6, 6), side = Lane(6, 5, 6, 6);   // two side streets: the one along Z stops
        Assert.Equal(LaneControl.Priority, City.Lanes[main].Control);
        Assert.Equal(LaneControl.Stop, City.Lanes[side].Control);
        int left = Connector(main, -1), ahead = Connector(main, 0), across = Connector(side, 0);
        Assert.Contains(across, City.Lanes[left].Conflicts);
        Assert.Contains(across, City.Lanes[ahead].Conflicts);
        Watch(sim, City.Lanes[main].Points[^1]);
        // The street north is blocked just past the junction: the first car, turning into it, waits at its line.
        var exit = City.Lanes[City.Lanes[left].OutLane].Sample(6f, out var dir);
        sim.Obstacles.Add(new TrafficObstacle { Position = exit, Forward = dir, HalfLength = 2.2f, HalfWidth = 0.9f });
        var l = City.Lanes[main];
        sim.Place(0, main, l.Length - 2.6f, 0f, left);
        sim.Place(1, main, l.Length - 30f, 8f, ahead);                // comes up behind it, for straight on
        sim.Place(2, side, City.Lanes[side].Length - 2.6f, 0f, across);   // waits long enough to claim its way
        Run(sim, 12f);
        Assert.Equal(-1, sim.Cars[1].Granted);
        sim.Obstacles.Clear();
        Run(sim, 30f);
        for (int i = 0; i < 3; i++) Assert.True(sim.Cars[i].Lane != main && sim.Cars[i].Lane != side, $"car {i} still waits on lane {sim.Cars[i].Lane}");
    }

    [Fact]
    public void PedestrianOnZebra_Direct_StopsTheCarBeforeTheCrossing_ThenLetsItGo()
    {
        var sim = Sim();
        int lane = Lane(1, 5, 2, 5);                 // a side street along X, with priority at its end
        var l = City.Lanes[lane];
        Assert.Equal(LaneControl.Priority, l.Control);
        Watch(sim, l.Points[^1]);
        int through = Connector(lane, 0);
        // Someone on the zebra just past the stop line, walking across the car's path.
        var zebra = City.Lanes[through].Sample(3.5f, out var dir);
        var across = new Vector3(dir.Z, 0, -dir.X);
        var person = new TrafficObstacle { Position = zebra, Velocity = across * 0.01f, Forward = across, HalfLength = 0.4f, HalfWidth = 0.4f };
        sim.Obstacles.Add(person);
        sim.Place(0, lane, l.Length - 40f, 10f, through);
        Run(sim, 16f);
        Assert.True(sim.Cars[0].Speed < 0.1f, $"still moving at {sim.Cars[0].Speed}");
        Assert.True(Vector3.Distance(sim.Cars[0].Position, zebra) > sim.Cars[0].Length / 2 + 1.5f);
        sim.Obstacles.Clear();
        Run(sim, 6f);
        Assert.NotEqual(lane, sim.Cars[0].Lane);
    }

    [Fact]
    public void Player_ParkedInLane_Direct_IsPassedOnceTheOncomingLaneIsClear()
    {
        var sim = Sim();
        int lane = Lane(6, 5, 6, 6);
        var l = City.Lanes[lane];
        var parkedAt = l.Sample(50f, out var dir);
        Watch(sim, parkedAt);
        sim.Obstacles.Add(new TrafficObstacle { Position = parkedAt, Forward = dir, HalfLength = 2.2f, HalfWidth = 0.95f, IsPlayer = true });
        sim.Place(0, lane, 20f, 8f);
        // An oncoming car still to come past: no pulling out until it has.
        int oncoming = l.Beside;
        Assert.True(l.BesideOpposing);
        sim.Place(1, oncoming, 5f, 9f);

        bool outWhileOncoming = false;
        Run(sim, 30f, () =>
        {
            var oc = sim.Cars[1];
            bool stillToPass = oc.Alive && oc.Lane == oncoming && City.Lanes[oncoming].Length - oc.S > sim.Cars[0].S - 6f;
            if (stillToPass && MathF.Abs(sim.Cars[0].Lateral) > 0.5f) outWhileOncoming = true;
        });
        Assert.False(outWhileOncoming, "pulled out in front of the oncoming car");
        ref var c = ref sim.Cars[0];
        Assert.True(c.Lane != lane || c.S > 56f, $"still behind the player at s = {c.S}");
        Assert.True(sim.Cars[1].Lane != oncoming || !sim.Cars[1].Alive);
    }

    [Fact]
    public void HeavyTraffic_LongRun_NoTwoCarsEverOverlap()
    {
        var sizes = Enumerable.Range(0, 44).Select(i => (3.9f + 0.2f * (i % 5), 1.75f + 0.04f * (i % 5))).ToList();
        var sim = new TrafficSim(City, sizes, seed: 7) { Target = 40, OpenGround = CityLayout.IsOpenGround };
        // The player tours the inner ring of streets at a town pace.
        var tour = new[] { new Vector3(-240, 0, -240), new Vector3(240, 0, -240), new Vector3(240, 0, 240), new Vector3(-240, 0, 240) };
        float along = 0;
        int contacts = 0;
        const float dt = 1f / 30f;
        const float minutes = 30f;
        for (int k = 0; k < (int)(minutes * 60 / dt); k++)
        {
            along += 9f * dt;
            int leg = (int)(along / 480f) % 4;
            float u = along % 480f / 480f;
            var a = tour[leg]; var b = tour[(leg + 1) % 4];
            var p = a + (b - a) * u;
            sim.PlayerPosition = p;
            sim.ViewPosition = p - Vector3.Normalize(b - a) * 8f;
            sim.ViewForward = Vector3.Normalize(b - a);
            sim.Step(dt);
            contacts += Overlaps(sim);
        }
        Assert.Equal(0, contacts);
        Assert.True(sim.Spawned > 100, $"only {sim.Spawned} cars placed: the ring is not being kept up");
        Assert.InRange(sim.Count, 25, 40);
    }

    // Without anyone in the road a car only brakes as hard as the driver model asks for what it saw coming; a car
    // that reads another as suddenly inside it (one that has just driven on into the next lane, one put down in
    // front of it) brakes with all it has. With the player cutting through, no car brakes beyond its tyres.
    [Theory]
    [InlineData(false, 6f)]
    [InlineData(true, 8f)]
    public void HeavyTraffic_ManySeeds_NoCarBrakesHarderThanItCould(bool player, float limit)
    {
        var sizes = Enumerable.Range(0, 44).Select(i => (3.9f + 0.2f * (i % 5), 1.75f + 0.04f * (i % 5))).ToList();
        var tour = new[] { new Vector3(-240, 0, -240), new Vector3(240, 0, -240), new Vector3(240, 0, 240), new Vector3(-240, 0, 240) };
        var worst = (Decel: 0f, Where: "");
        for (int seed = 1; seed <= 6; seed++)
        {
            var sim = new TrafficSim(City, sizes, seed: seed) { Target = 40, OpenGround = CityLayout.IsOpenGround };
            Assert.Equal(8f, sim.MaxDecel);
            sim.SetTime(seed * 13.7f);
            var lastSpeed = new float[sizes.Count];
            var lastCar = new int[sizes.Count];
            float along = 0, speed = 6 + seed % 4 * 3;
            for (int k = 0; k < (int)(240 / Dt); k++)
            {
                along += speed * Dt;
                int leg = (int)(along / 480f) % 4;
                var a = tour[leg]; var b = tour[(leg + 1) % 4];
                var f = Vector3.Normalize(b - a);
                // In the right-hand lane, through every junction whatever it shows.
                var p = a + (b - a) * (along % 480f / 480f) + new Vector3(f.Z, 0, -f.X) * 2.6f;
                sim.PlayerPosition = p; sim.ViewPosition = p - f * 8f; sim.ViewForward = f;
                sim.Obstacles.Clear();
                if (player) sim.Obstacles.Add(new TrafficObstacle { Position = p, Velocity = f * speed, Forward = f, HalfLength = 2.4f, HalfWidth = 1.05f, IsPlayer = true });
                sim.Step(Dt);
                for (int i = 0; i < sizes.Count; i++)
                {
                    ref var c = ref sim.Cars[i];
                    float decel = (lastSpeed[i] - c.Speed) / Dt;
                    if (c.Alive && c.Generation == lastCar[i] && decel > worst.Decel)
                        worst = (decel, $"seed {seed}, {sim.Time:0.0} s: car {i} from {lastSpeed[i]:0.0} to {c.Speed:0.0} m/s at {c.Position}");
                    lastSpeed[i] = c.Alive ? c.Speed : 0;
                    lastCar[i] = c.Generation;
                }
            }
        }
        Assert.True(worst.Decel <= limit + 0.01f, $"braked at {worst.Decel:0.0} m/s², {worst.Where}");
    }

    private static int Overlaps(TrafficSim sim)
    {
        int n = 0;
        var cars = sim.Cars;
        for (int i = 0; i < cars.Length; i++)
        {
            if (!cars[i].Alive) continue;
            for (int j = i + 1; j < cars.Length; j++)
            {
                if (!cars[j].Alive) continue;
                var d = cars[j].Position - cars[i].Position;
                if (d.X * d.X + d.Z * d.Z > 36f) continue;
                if (BoxesOverlap(cars[i], cars[j])) n++;
            }
        }
        return n;
    }

    // Separating axes of two rectangles on the ground.
    private static bool BoxesOverlap(in TrafficCarState a, in TrafficCarState b)
    {
        Span<Vector2> axes = stackalloc Vector2[4];
        var fa = new Vector2(a.Forward.X, a.Forward.Z); var fb = new Vector2(b.Forward.X, b.Forward.Z);
        axes[0] = fa; axes[1] = new Vector2(-fa.Y, fa.X); axes[2] = fb; axes[3] = new Vector2(-fb.Y, fb.X);
        var d = new Vector2(b.Position.X - a.Position.X, b.Position.Z - a.Position.Z);
        foreach (var ax in axes)
        {
            float ra = a.Length / 2 * MathF.Abs(Vector2.Dot(fa, ax)) + a.Width / 2 * MathF.Abs(Vector2.Dot(new Vector2(-fa.Y, fa.X), ax));
            float rb = b.Length / 2 * MathF.Abs(Vector2.Dot(fb, ax)) + b.Width / 2 * MathF.Abs(Vector2.Dot(new Vector2(-fb.Y, fb.X), ax));
            if (MathF.Abs(Vector2.Dot(d, ax)) > ra + rb) return false;
        }
        return true;
    }
}
