using System.Numerics;
using Kerbside.Game.Missions;

namespace Kerbside.Game.Traffic;

/// <summary>
/// The city's traffic as plain data, stepped on its own: cars kinematic on their lanes, following by the
/// Intelligent Driver Model, turning at random at junctions, held at stop lines by signals and give-way rules,
/// entering a junction only when granted a path through it that crosses no other car's and an exit with room,
/// braking for obstacles (the player above all) and pulling round what stands in their lane. Only a ring
/// round the player is simulated: cars appear out of sight and vanish behind, keeping the count.
/// Nothing here allocates once built.
/// </summary>
public sealed partial class TrafficSim
{
    // Driver model.
    public float TimeHeadway = 1.5f;
    public float MinimumGap = 2f;
    public float MaxAccel = 1.4f;
    public float ComfortableDecel = 2f;
    public float MaxDecel = 8f;
    /// <summary>How briskly a car let through a junction pulls away (it wants to be out of the crossing road's way).</summary>
    public float JunctionAccel = 3f;

    /// <summary>
    /// Seconds a car giving way stands at its line before it claims its path: cars with priority that can still
    /// stop comfortably then let it out, so a side street never waits for ever on a busy road.
    /// </summary>
    public float ClaimAfter = 5f;

    /// <summary>Cars are simulated within this distance of the player.</summary>
    public float Radius = 150f;
    /// <summary>How many cars to keep near the player.</summary>
    public int Target;

    public readonly RoadLanes Lanes;
    public readonly SignalPlan Plan = new();
    public readonly TrafficCarState[] Cars;
    /// <summary>Things to brake for, refilled by the owner before every step; the player, when there, first.</summary>
    public readonly List<TrafficObstacle> Obstacles = new(128);
    /// <summary>Places no car may be put (mission checkpoints, bays, the fleeing car's road): centre and radius.</summary>
    public readonly List<(Vector3 Centre, float Radius)> KeepClear = new(128);

    public Vector3 PlayerPosition;
    public Vector3 ViewPosition;
    public Vector3 ViewForward = Vector3.UnitZ;
    public float Time { get; private set; }
    public int Spawned { get; private set; }

    private readonly float[] _slotLength, _slotWidth;
    private readonly int[] _laneHead, _nextInLane, _ghostHead, _ghostNext;
    private readonly float[] _ghostS, _ghostV;
    private readonly int[] _claim;
    private readonly float[] _signalOffset;
    private readonly int[] _junctionSignal;
    private Random _rng;
    private bool _populated;
    private float _spawnClock;

    /// <param name="slotSizes">Length and width of the car each slot draws (its body style).</param>
    public TrafficSim(RoadLanes lanes, IReadOnlyList<(float Length, float Width)> slotSizes, int seed = 1)
    {
        Lanes = lanes;
        int n = slotSizes.Count;
        Cars = new TrafficCarState[n];
        _slotLength = new float[n];
        _slotWidth = new float[n];
        for (int i = 0; i < n; i++) { _slotLength[i] = slotSizes[i].Length; _slotWidth[i] = slotSizes[i].Width; Cars[i].Granted = -1; Cars[i].Next = -1; Cars[i].Claim = -1; }
        int lc = lanes.Lanes.Count;
        _laneHead = new int[lc];
        _ghostHead = new int[lc];
        _claim = new int[lc];
        Array.Fill(_claim, -1);
        _nextInLane = new int[n];
        _ghostNext = new int[n];
        _ghostS = new float[n];
        _ghostV = new float[n];
        int nodes = lanes.Graph.Nodes.Count;
        _junctionSignal = new int[nodes];
        _signalOffset = new float[nodes];
        Array.Fill(_junctionSignal, -1);
        for (int k = 0; k < lanes.SignalJunctions.Count; k++)
        {
            int node = lanes.SignalJunctions[k];
            _junctionSignal[node] = k;
            _signalOffset[node] = k * 7.3f;
        }
        _rng = new Random(seed);
    }

    public int Count
    {
        get { int c = 0; foreach (ref readonly var car in Cars.AsSpan()) if (car.Alive) c++; return c; }
    }

    public void Reseed(int seed) => _rng = new Random(seed);

    /// <summary>What the signal at <paramref name="node"/> shows to roads of <paramref name="phase"/>; green where there is none.</summary>
    public SignalLight Light(int node, int phase) =>
        _junctionSignal[node] < 0 ? SignalLight.Green : Plan.Light(phase, Time + _signalOffset[node]);

    public bool HasSignal(int node) => _junctionSignal[node] >= 0;

    /// <summary>Moves the whole plan on (tests and a fresh scene use it to pick a moment in the cycle).</summary>
    public void SetTime(float t) => Time = t;

    public void Step(float dt)
    {
        if (dt <= 0) return;
        Time += dt;
        if (!_populated && Target > 0) { _populated = true; Populate(); }
        Index();
        for (int i = 0; i < Cars.Length; i++)
            if (Cars[i].Alive) Drive(i, dt);
        _spawnClock -= dt;
        if (_spawnClock <= 0)
        {
            _spawnClock = 0.25f;
            Despawn();
            Index();   // freed slots must leave the lane lists before they are reused
            FindNearLanes();
            for (int k = 0; k < 12 && Count < Target; k++) TrySpawn(allowSeen: false);
        }
    }

    // ---- occupancy ----

    private void Index()
    {
        Array.Fill(_laneHead, -1);
        Array.Fill(_ghostHead, -1);
        for (int i = 0; i < Cars.Length; i++)
        {
            ref var c = ref Cars[i];
            if (!c.Alive) continue;
            _nextInLane[i] = _laneHead[c.Lane];
            _laneHead[c.Lane] = i;
            var lane = Lanes.Lanes[c.Lane];
            if (MathF.Abs(c.Lateral) > 0.5f && lane.Beside >= 0)
            {
                // Pulled out: the car also stands in the lane beside, and its traffic must see it there.
                _ghostS[i] = lane.BesideOpposing ? Lanes.Lanes[lane.Beside].Length - c.S : c.S;
                _ghostV[i] = lane.BesideOpposing ? 0f : c.Speed;
                _ghostNext[i] = _ghostHead[lane.Beside];
                _ghostHead[lane.Beside] = i;
            }
        }
    }

    // A car that drove on into the next lane is listed there at once: the cars driven after it in this step
    // would otherwise read its new place along the new lane as a place along the old one.
    private void Relink(int i, int from, int to)
    {
        if (_laneHead[from] == i) _laneHead[from] = _nextInLane[i];
        else
            for (int j = _laneHead[from]; j >= 0; j = _nextInLane[j])
                if (_nextInLane[j] == i) { _nextInLane[j] = _nextInLane[i]; break; }
        _nextInLane[i] = _laneHead[to];
        _laneHead[to] = i;
    }

    /// <summary>Frees the car in slot <paramref name="i"/> (and its grant through a junction).</summary>
    public void Remove(int i)
    {
        ref var c = ref Cars[i];
        c.Granted = -1;
        DropClaim(ref c);
        c.Alive = false;
        c.Passing = 0; c.Lateral = 0; c.LateralTarget = 0;
        c.Next = -1;
    }

    /// <summary>Hands the car in slot <paramref name="i"/> to physics: it leaves the traffic, but its slot stays taken until <see cref="Free"/>.</summary>
    public void Wreck(int i)
    {
        if (!Cars[i].Alive) return;
        Remove(i);
        Cars[i].Wrecked = true;
    }

    public void Free(int i) => Cars[i].Wrecked = false;

    /// <summary>Takes away every car within <paramref name="radius"/> of a point (a mission about to start there).</summary>
    public int ClearAround(Vector3 centre, float radius)
    {
        int n = 0;
        for (int i = 0; i < Cars.Length; i++)
            if (Cars[i].Alive && Flat(Cars[i].Position - centre).LengthSquared() < radius * radius) { Remove(i); n++; }
        return n;
    }

    // ---- driving ----

    private void Drive(int i, float dt)
    {
        ref var c = ref Cars[i];
        var lane = Lanes.Lanes[c.Lane];
        float v0 = lane.SpeedLimit * c.DesiredFactor;
        if (c.Next < 0 && lane.IsConnector) c.Next = lane.Next[0];
        if (c.Next < 0 && !lane.IsConnector) c.Next = ChooseTurn(lane);

        // Slow for a tighter lane ahead (a turn through the junction).
        float toEnd = lane.Length - c.S;
        if (c.Next >= 0)
        {
            float vNext = Lanes.Lanes[c.Next].SpeedLimit;
            if (vNext < v0) v0 = MathF.Min(v0, MathF.Sqrt(vNext * vNext + 2 * ComfortableDecel * MathF.Max(0, toEnd - 2)));
        }
        if (c.Passing == 1) v0 = MathF.Min(v0, 6f);

        FindLeader(i, out float gap, out float leadV, out bool byPlayer, out bool byThing, out var blocker);

        // The stop line.
        if (!lane.IsConnector && (c.Granted < 0 || c.Passing != 0))
        {
            float lineGap = toEnd - c.Length / 2 - 0.3f;
            if (lineGap < 3.5f && c.Speed < 0.3f) c.StoppedAtLine = true;
            float decide = c.Speed * c.Speed / (2 * ComfortableDecel) + 12f;
            if (lineGap < decide && c.Next >= 0 && c.Passing == 0 && c.Granted < 0 && FirstInLane(i) && MayEnter(i, lane, Lanes.Lanes[c.Next], lineGap))
            {
                c.Granted = c.Next;
                TakeOverGrants();
                DropClaim(ref c);
                c.LineWait = 0;
            }
            else if (lineGap < decide || c.Next < 0)
            {
                if (lineGap < gap) { gap = lineGap; leadV = 0; byPlayer = false; byThing = false; }
                WaitAtLine(i, lane, lineGap, dt);
            }
        }

        // Intelligent Driver Model.
        float v = c.Speed;
        float accel = c.Granted >= 0 ? JunctionAccel : MaxAccel;
        float a = accel * (1 - Pow4(v / MathF.Max(0.1f, v0)));
        if (gap < float.MaxValue)
        {
            float sStar = MinimumGap + MathF.Max(0, v * TimeHeadway + v * (v - leadV) / (2 * MathF.Sqrt(MaxAccel * ComfortableDecel)));
            float g = MathF.Max(0.1f, gap);
            a -= MaxAccel * (sStar / g) * (sStar / g);
        }
        a = Math.Clamp(a, -MaxDecel, accel);
        float nv = MathF.Max(0, v + a * dt);
        // Never close the last half metre, whatever the model says, but no harder than tyres can brake: something
        // that turns up closer than that (the player cutting across) is met, as it would be on a real road.
        if (gap < float.MaxValue) nv = MathF.Min(nv, MathF.Max(MathF.Max(0, v - MaxDecel * dt), (gap - 0.5f) / dt));
        c.Accel = (nv - v) / dt;
        c.Speed = nv;
        c.Braking = c.Accel < -0.6f || (nv < 0.2f && v0 > 0);

        // Waiting behind the player, honking, pulling round.
        c.BlockedByPlayer = byPlayer && gap < 16f && nv < 0.5f;
        if (c.BlockedByPlayer) c.WaitTime += dt; else if (nv > 1f) c.WaitTime = 0; else c.WaitTime += dt;
        c.HonkNow = false;
        c.HonkTimer -= dt;
        if (c.BlockedByPlayer && c.WaitTime > 5f && c.HonkTimer <= 0) { c.HonkNow = true; c.HonkTimer = 7f; }
        // Something standing in the lane (the player's car, a wreck): wait, then go round it.
        if (byThing && gap < 16f && nv < 0.5f && c.Passing == 0 && c.WaitTime > 3f) TryPullRound(i, lane, blocker);
        UpdateLateral(ref c, lane, dt);

        // Move on, lane to lane.
        c.S += nv * dt;
        int fromLane = c.Lane;
        while (c.S > lane.Length)
        {
            if (c.Next < 0 || (!lane.IsConnector && c.Granted != c.Next)) { c.S = lane.Length; c.Speed = 0; break; }
            c.S -= lane.Length;
            c.Lane = c.Next;
            lane = Lanes.Lanes[c.Lane];
            c.StoppedAtLine = false;
            c.Passing = 0; c.Lateral = 0; c.LateralTarget = 0;
            c.Next = lane.IsConnector ? lane.Next[0] : ChooseTurn(lane);
        }
        if (c.Lane != fromLane) Relink(i, fromLane, c.Lane);
        // Leave the junction behind: once clear of the connector, give up the path through it.
        if (c.Granted >= 0 && !lane.IsConnector && c.Lane == Lanes.Lanes[c.Granted].OutLane && c.S - c.Length / 2 > 0.3f)
            c.Granted = -1;

        var p = lane.Sample(c.S, out var dir);
        var right = new Vector3(dir.Z, 0, -dir.X);
        c.Position = p + right * c.Lateral;
        var fwd = dir;
        if (c.Passing != 0 && nv > 0.3f) fwd = Vector3.Normalize(dir + right * (MathF.Sign(c.LateralTarget - c.Lateral) * 1.2f / MathF.Max(nv, 1.5f)));
        c.Forward = Vector3.Normalize(Vector3.Lerp(c.Forward.LengthSquared() > 0.5f ? c.Forward : fwd, fwd, MathF.Min(1, dt * 10)));

        int turn = 0;
        if (lane.IsConnector) turn = lane.Turn;
        else if (c.Next >= 0 && toEnd < 40f) turn = Lanes.Lanes[c.Next].Turn;
        if (c.Passing == 1) turn = c.LateralTarget < 0 ? -1 : 1;
        else if (c.Passing == 2) turn = c.LateralTarget - c.Lateral < 0 ? -1 : 1;
        c.Indicator = turn;
    }

    // Only the first car of a lane is let through the junction: a grant held by one queued behind another would keep
    // the way shut for the cars the one in front waits for.
    private bool FirstInLane(int i)
    {
        ref var c = ref Cars[i];
        for (int j = _laneHead[c.Lane]; j >= 0; j = _nextInLane[j])
            if (j != i && Cars[j].S > c.S) return false;
        return true;
    }

    // Standing at the line for a gap that does not come: after a while claim the way (a side street's turn
    // across a busy road, a left turn across oncoming traffic). A signal's claim lasts only its green.
    private void WaitAtLine(int i, Lane lane, float lineGap, float dt)
    {
        ref var c = ref Cars[i];
        bool signal = lane.Control == LaneControl.Signal;
        bool mayClaim = c.Next >= 0 && c.Passing == 0 && (lane.Control is LaneControl.Yield or LaneControl.Stop
            || lane.Control is LaneControl.Signal or LaneControl.Priority && Lanes.Lanes[c.Next].Turn == -1);
        if (!mayClaim || signal && Light(lane.ToNode, lane.Phase) != SignalLight.Green)
        {
            DropClaim(ref c);
            c.LineWait = 0;
            return;
        }
        if (lineGap > 3.5f || c.Speed > 0.3f) return;
        c.LineWait += dt;
        if (c.Claim < 0 && c.LineWait > ClaimAfter && _claim[c.Next] < 0)
        {
            c.Claim = c.Next;
            c.ClaimAt = Time;
            _claim[c.Next] = i;
        }
    }

    private void DropClaim(ref TrafficCarState c)
    {
        if (c.Claim >= 0 && _claim[c.Claim] >= 0 && Cars[_claim[c.Claim]].Claim == c.Claim) _claim[c.Claim] = -1;
        c.Claim = -1;
    }

    // Whether another car's claim on connector k keeps car i out: an earlier claim of i's own wins.
    private bool ClaimedAgainst(int i, int k)
    {
        int a = _claim[k];
        if (a < 0 || a == i) return false;
        ref var mine = ref Cars[i];
        if (mine.Claim >= 0 && (mine.ClaimAt < Cars[a].ClaimAt || mine.ClaimAt == Cars[a].ClaimAt && i < a)) return false;
        return true;
    }

    private static float Pow4(float x) { x *= x; return x * x; }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private int ChooseTurn(Lane lane)
    {
        int total = 0;
        foreach (int k in lane.Next) total += Weight(Lanes.Lanes[k]);
        if (total == 0) return -1;
        int pick = _rng.Next(total);
        foreach (int k in lane.Next)
        {
            pick -= Weight(Lanes.Lanes[k]);
            if (pick < 0) return k;
        }
        return -1;
    }

    // Straight on twice as often as a turn; never onto a shut street or into one with no way on.
    private int Weight(Lane connector)
    {
        if (Lanes.IsClosed(connector)) return 0;
        var outLane = Lanes.Lanes[connector.OutLane];
        bool onward = false;
        foreach (int k in outLane.Next) if (!Lanes.IsClosed(Lanes.Lanes[k])) { onward = true; break; }
        if (!onward) return 0;
        return connector.Turn == 0 ? 2 : 1;
    }

    /// <summary>Whether the car may drive through <paramref name="connector"/> now.</summary>
    private bool MayEnter(int i, Lane lane, Lane connector, float lineGap)
    {
        ref var c = ref Cars[i];
        if (lane.Control == LaneControl.Signal)
        {
            var light = Light(lane.ToNode, lane.Phase);
            if (light == SignalLight.Red) return false;
            // On amber stop when there is room to; else carry on through.
            if (light == SignalLight.Amber && c.Speed * c.Speed / (2 * 4f) < lineGap) return false;
        }
        if (lane.Control == LaneControl.Stop && !c.StoppedAtLine) return false;

        if (!WayClear(i, lane, connector)) return false;

        // Room on the far side for this car and any already on their way there.
        var outLane = Lanes.Lanes[connector.OutLane];
        float free = outLane.Length;
        for (int j = _laneHead[outLane.Id]; j >= 0; j = _nextInLane[j]) free = MathF.Min(free, Cars[j].S - Cars[j].Length / 2);
        for (int j = _ghostHead[outLane.Id]; j >= 0; j = _ghostNext[j]) free = MathF.Min(free, _ghostS[j] - Cars[j].Length / 2);
        // Something standing just past the junction (the player's car, a wreck) leaves no room either.
        for (int k = 0; k < Obstacles.Count; k++)
        {
            var o = Obstacles[k];
            if (o.Velocity.LengthSquared() > 4f || !outLane.ProjectInside(o.Position, out float so, out float lo)) continue;
            if (MathF.Abs(lo) < c.Width / 2 + o.HalfWidth + 0.3f) free = MathF.Min(free, so - o.HalfLength);
        }
        float need = c.Length + MinimumGap + 1f;
        for (int j = 0; j < Cars.Length; j++)
        {
            if (j == i || !Cars[j].Alive || Cars[j].Granted < 0) continue;
            if (Lanes.Lanes[Cars[j].Granted].OutLane == outLane.Id && Cars[j].Lane != outLane.Id) need += Cars[j].Length + MinimumGap + 1f;
        }
        return free >= need;
    }

    /// <summary>Nearest thing ahead along the car's path: gap bumper to bumper, its speed along the path.</summary>
    private void FindLeader(int i, out float gap, out float leadV, out bool byPlayer, out bool byThing, out TrafficObstacle blocker)
    {
        ref var c = ref Cars[i];
        gap = float.MaxValue; leadV = 0; byPlayer = false; byThing = false; blocker = default;
        const float range = 100f;
        int laneId = c.Lane;
        float baseS = -c.S;
        for (int step = 0; step < 3 && laneId >= 0 && baseS < range; step++)
        {
            var lane = Lanes.Lanes[laneId];
            for (int j = _laneHead[laneId]; j >= 0; j = _nextInLane[j])
            {
                if (j == i) continue;
                ref var o = ref Cars[j];
                float d = baseS + o.S;
                if (d <= 0 || (step == 0 && o.S <= c.S)) continue;
                float g = d - (c.Length + o.Length) / 2;
                if (g < gap) { gap = g; leadV = o.Speed; byPlayer = false; byThing = false; }
            }
            for (int j = _ghostHead[laneId]; j >= 0; j = _ghostNext[j])
            {
                if (j == i) continue;
                float d = baseS + _ghostS[j];
                if (d <= 0) continue;
                float g = d - (c.Length + Cars[j].Length) / 2;
                if (g < gap) { gap = g; leadV = _ghostV[j]; byPlayer = false; byThing = false; }
            }
            ObstaclesOn(lane, baseS, step == 0 ? c.Lateral : 0f, c.Width / 2, c.Length / 2, ref gap, ref leadV, ref byPlayer, ref byThing, ref blocker, range, step == 0 ? c.S : -1f);
            baseS += lane.Length;
            if (step == 0) laneId = c.Next;
            else laneId = lane.IsConnector ? lane.Next[0] : -1;
        }

        // Pulled out into the lane beside: what is there counts too.
        if (MathF.Abs(c.Lateral) > 0.5f)
        {
            var lane = Lanes.Lanes[c.Lane];
            if (lane.Beside >= 0)
            {
                var beside = Lanes.Lanes[lane.Beside];
                for (int j = _laneHead[lane.Beside]; j >= 0; j = _nextInLane[j])
                {
                    float mapped = lane.BesideOpposing ? beside.Length - Cars[j].S : Cars[j].S;
                    float d = mapped - c.S;
                    if (d <= 0) continue;
                    float g = d - (c.Length + Cars[j].Length) / 2;
                    if (g < gap) { gap = g; leadV = lane.BesideOpposing ? 0 : Cars[j].Speed; byPlayer = false; byThing = false; }
                }
            }
        }
    }

    private void ObstaclesOn(Lane lane, float baseS, float lateral, float halfWidth, float halfLength, ref float gap, ref float leadV,
        ref bool byPlayer, ref bool byThing, ref TrafficObstacle blocker, float range, float minS)
    {
        var mid = lane.Middle;
        float reach = lane.Length / 2 + 12f;
        for (int k = 0; k < Obstacles.Count; k++)
        {
            var o = Obstacles[k];
            if (Flat(o.Position - mid).LengthSquared() > reach * reach) continue;
            TestObstacle(lane, o, o.Position, false, baseS, lateral, halfWidth, halfLength, minS, range, ref gap, ref leadV, ref byPlayer, ref byThing, ref blocker);
            // Crossing: where it will be in a moment counts as a stopped car there.
            if (o.Velocity.LengthSquared() > 1f)
                TestObstacle(lane, o, o.Position + o.Velocity * 1.2f, true, baseS, lateral, halfWidth, halfLength, minS, range, ref gap, ref leadV, ref byPlayer, ref byThing, ref blocker);
        }
    }

    private static void TestObstacle(Lane lane, in TrafficObstacle o, Vector3 at, bool predicted, float baseS, float lateral, float halfWidth,
        float halfLength, float minS, float range, ref float gap, ref float leadV, ref bool byPlayer, ref bool byThing, ref TrafficObstacle blocker)
    {
        if (!lane.ProjectInside(at, out float s, out float lat)) return;
        lane.Sample(s, out var dir);
        var right = new Vector3(dir.Z, 0, -dir.X);
        float across = MathF.Abs(Vector3.Dot(o.Forward, right)) * o.HalfLength + MathF.Abs(Vector3.Dot(o.Forward, dir)) * o.HalfWidth;
        float along = MathF.Abs(Vector3.Dot(o.Forward, dir)) * o.HalfLength + MathF.Abs(Vector3.Dot(o.Forward, right)) * o.HalfWidth;
        if (MathF.Abs(lat - lateral) > across + halfWidth + 0.35f) return;
        // Only what is ahead of the car's middle: something closing from behind is not a reason to stop.
        if (minS >= 0 && s < minS) return;
        float d = baseS + s;
        if (d > range) return;
        float g = d - along - halfLength;
        if (g >= gap) return;
        gap = g;
        leadV = predicted ? 0f : MathF.Max(0, Vector3.Dot(o.Velocity, dir));
        byPlayer = o.IsPlayer;
        byThing = true;
        blocker = o;
    }
}
