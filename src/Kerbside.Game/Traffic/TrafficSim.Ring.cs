using System.Numerics;
using Kerbside.Game.Missions;

namespace Kerbside.Game.Traffic;

// Keeping the ring of cars round the player: placing them out of sight, taking away those left behind.
public sealed partial class TrafficSim
{
    /// <summary>Whether a point on the ground is open to view (a street, a square), for the sight test; null: all open.</summary>
    public Func<float, float, bool>? OpenGround;
    /// <summary>How many paints a placed car picks from.</summary>
    public int PaintCount = 8;

    /// <summary>Whether the player could see a car at <paramref name="p"/> from the view point.</summary>
    public bool IsSeen(Vector3 p)
    {
        var d = Flat(p - ViewPosition);
        float dist = d.Length();
        if (dist < 30f) return true;
        if (dist > Radius + 20f) return false;
        var f = Flat(ViewForward);
        if (f.LengthSquared() < 1e-6f) f = Vector3.UnitZ;
        f = Vector3.Normalize(f);
        if (Vector3.Dot(f, d / dist) < 0.45f) return false;
        if (OpenGround == null) return true;
        // March along the line of sight: a building anywhere on it hides the car.
        for (float t = 12f; t < dist - 3f; t += 4f)
        {
            var q = ViewPosition + d * (t / dist);
            if (!OpenGround(q.X, q.Z)) return false;
        }
        return true;
    }

    private readonly List<int> _nearLanes = new(2048);

    // The street lanes that reach into the ring round the player: where new cars can go.
    private void FindNearLanes()
    {
        _nearLanes.Clear();
        // By index: the lists are read-only views, and a foreach over one would allocate its enumerator.
        var ids = Lanes.StreetLaneIds;
        for (int k = 0; k < ids.Count; k++)
        {
            int id = ids[k];
            var lane = Lanes.Lanes[id];
            var mid = lane.Middle;
            float r = Radius + lane.Length / 2;
            if (Flat(mid - PlayerPosition).LengthSquared() < r * r) _nearLanes.Add(id);
        }
    }

    /// <summary>Fills the ring at once (a fresh scene: the city was busy before the player arrived).</summary>
    public void Populate()
    {
        Index();
        FindNearLanes();
        for (int k = 0; k < Target * 30 && Count < Target; k++) TrySpawn(allowSeen: true);
    }

    private bool TrySpawn(bool allowSeen)
    {
        int slot = -1;
        for (int i = 0; i < Cars.Length; i++) if (!Cars[i].Alive && !Cars[i].Wrecked) { slot = i; break; }
        if (slot < 0 || _nearLanes.Count == 0) return false;
        int laneId = _nearLanes[_rng.Next(_nearLanes.Count)];
        var lane = Lanes.Lanes[laneId];
        if (Lanes.IsClosed(lane) || lane.Length < 30f) return false;
        float s = 10f + (float)_rng.NextDouble() * (lane.Length - 30f);
        var p = lane.Sample(s, out var dir);
        var toPlayer = Flat(p - PlayerPosition);
        float dist = toPlayer.Length();
        if (dist > Radius || dist < (allowSeen ? 30f : 50f)) return false;
        if (Flat(p - ViewPosition).Length() < (allowSeen ? 25f : 45f)) return false;
        if (!allowSeen)
        {
            if (IsSeen(p)) return false;
            // Mostly ahead, where the player is going.
            if (Vector3.Dot(Flat(ViewForward), toPlayer) < 0 && (_rng.NextDouble() > 0.25 || dist > Radius * 0.7f - 10f)) return false;
        }
        float len = _slotLength[slot];
        foreach (var z in KeepClear)
            if (Flat(p - z.Centre).Length() < z.Radius + len) return false;
        foreach (var o in Obstacles)
            if (Flat(p - o.Position).Length() < 15f) return false;
        float ahead = float.MaxValue;
        for (int j = _laneHead[laneId]; j >= 0; j = _nextInLane[j])
        {
            float d = Cars[j].S - s;
            if (MathF.Abs(d) < (Cars[j].Length + len) / 2 + 8f) return false;
            if (d > 0) ahead = MathF.Min(ahead, d);
            // A car coming up behind must be able to stop kindly for one put there standing.
            else if (!RoomToStop(-d - (Cars[j].Length + len) / 2, Cars[j].Speed)) return false;
        }
        for (int j = _ghostHead[laneId]; j >= 0; j = _ghostNext[j])
            if (MathF.Abs(_ghostS[j] - s) < (Cars[j].Length + len) / 2 + 12f) return false;
        // And so must one on its way in through the junction behind.
        for (int j = 0; j < Cars.Length; j++)
        {
            ref var o = ref Cars[j];
            if (!o.Alive || o.Granted < 0) continue;
            var through = Lanes.Lanes[o.Granted];
            if (through.OutLane != laneId) continue;
            float behind = s + (o.Lane == through.Id ? through.Length - o.S : o.Lane == through.InLane ? Lanes.Lanes[o.Lane].Length - o.S + through.Length : 0f);
            if (!RoomToStop(behind - (o.Length + len) / 2, o.Speed)) return false;
        }

        Init(slot, laneId, s, ahead > 40f && lane.Length - s > 35f ? 0.7f * lane.SpeedLimit * (0.85f + 0.25f * (float)_rng.NextDouble()) : 0f);
        Spawned++;
        return true;
    }

    private bool RoomToStop(float gap, float speed) => gap >= MinimumGap + 2f + speed * speed / (2 * ComfortableDecel);

    /// <summary>Puts a car in slot <paramref name="slot"/> on a lane (a fresh scene's set pieces, and tests).</summary>
    public void Place(int slot, int laneId, float s, float speed, int next = -1)
    {
        if (Cars[slot].Alive) Remove(slot);
        Init(slot, laneId, s, speed);
        if (next >= 0) Cars[slot].Next = next;
    }

    private void Init(int slot, int laneId, float s, float speed)
    {
        var lane = Lanes.Lanes[laneId];
        var p = lane.Sample(s, out var dir);
        float len = _slotLength[slot];
        ref var c = ref Cars[slot];
        c.Alive = true;
        c.Wrecked = false;
        c.Generation++;
        c.Lane = laneId;
        c.S = s;
        c.Length = len;
        c.Width = _slotWidth[slot];
        c.DesiredFactor = 0.85f + 0.25f * (float)_rng.NextDouble();
        c.Paint = _rng.Next(Math.Max(1, PaintCount));
        c.Speed = speed;
        c.Accel = 0;
        c.Granted = -1;
        DropClaim(ref c);
        c.LineWait = 0;
        c.Next = lane.IsConnector ? lane.Next[0] : ChooseTurn(lane);
        c.Lateral = 0; c.LateralTarget = 0; c.Passing = 0;
        c.WaitTime = 0; c.HonkTimer = 0; c.HonkNow = false; c.BlockedByPlayer = false; c.StoppedAtLine = false;
        c.Position = p;
        c.Forward = dir;
        c.Indicator = 0;
        c.Braking = false;
        // Seen by the rest of this step's traffic straight away.
        _nextInLane[slot] = _laneHead[laneId];
        _laneHead[laneId] = slot;
    }

    private void Despawn()
    {
        var f = Flat(ViewForward);
        for (int i = 0; i < Cars.Length; i++)
        {
            ref var c = ref Cars[i];
            if (!c.Alive) continue;
            var rel = Flat(c.Position - PlayerPosition);
            float dist = rel.Length();
            bool far = dist > Radius + 25f;
            bool unseen = !far && !IsSeen(c.Position);
            bool behind = unseen && dist > Radius * 0.7f && Vector3.Dot(f, rel) < 0;
            bool stuck = unseen && c.WaitTime > 45f;
            bool inTheWay = false;
            if (unseen)
            {
                foreach (var z in KeepClear)
                    if (Flat(c.Position - z.Centre).Length() < z.Radius + c.Length) { inTheWay = true; break; }
                var lane = Lanes.Lanes[c.Lane];
                if (!lane.IsConnector && Lanes.IsClosed(lane)) inTheWay = true;
            }
            if (far || behind || stuck || inTheWay) Remove(i);
        }
    }

    // ---- pulling round a stopped player ----

    private void TryPullRound(int i, Lane lane, in TrafficObstacle player)
    {
        ref var c = ref Cars[i];
        if (lane.IsConnector || lane.Beside < 0 || Lanes.IsClosed(lane) || player.Velocity.LengthSquared() > 0.25f) return;
        lane.Project(player.Position, out float sp, out float latp);
        lane.Sample(sp, out var dir);
        var right = new Vector3(dir.Z, 0, -dir.X);
        float along = MathF.Abs(Vector3.Dot(player.Forward, dir)) * player.HalfLength + MathF.Abs(Vector3.Dot(player.Forward, right)) * player.HalfWidth;
        float across = MathF.Abs(Vector3.Dot(player.Forward, right)) * player.HalfLength + MathF.Abs(Vector3.Dot(player.Forward, dir)) * player.HalfWidth;
        float endS = sp + along + c.Length / 2 + 4f;
        // Room to get back in before the stop line.
        if (endS + 18f > lane.Length - c.Length / 2) return;
        var beside = Lanes.Lanes[lane.Beside];
        float shift = lane.BesideOpposing ? -(lane.Offset + beside.Offset) : beside.Offset - lane.Offset;
        if (MathF.Abs(latp - shift) < across + c.Width / 2 + 0.4f) return;   // the player blocks both lanes

        // The other lane must be clear: far ahead when it runs towards us, around us when it runs our way.
        for (int j = _laneHead[beside.Id]; j >= 0; j = _nextInLane[j])
        {
            float x = lane.BesideOpposing ? beside.Length - Cars[j].S : Cars[j].S;
            if (lane.BesideOpposing ? x > c.S - 12f && x < endS + 90f : x > c.S - 30f && x < endS + 15f) return;
        }
        if (_ghostHead[beside.Id] >= 0) return;
        for (int j = 0; j < Cars.Length; j++)
            if (Cars[j].Alive && Cars[j].Granted >= 0 && Lanes.Lanes[Cars[j].Granted].OutLane == beside.Id) return;
        for (int k = 0; k < Obstacles.Count; k++)
        {
            var o = Obstacles[k];
            if (o.Position == player.Position) continue;
            if (!lane.ProjectInside(o.Position, out float so, out float lo)) continue;
            if (so > c.S - 5f && so < endS + 20f && MathF.Abs(lo - shift) < o.HalfLength + c.Width / 2 + 0.5f) return;
        }
        c.Passing = 1;
        c.LateralTarget = shift;
        c.PassEndS = endS;
    }

    private static void UpdateLateral(ref TrafficCarState c, Lane lane, float dt)
    {
        if (c.Passing == 0) return;
        if (c.Passing == 1 && c.S > c.PassEndS) { c.Passing = 2; c.LateralTarget = 0; }
        float rate = 1.6f * dt;
        float d = c.LateralTarget - c.Lateral;
        c.Lateral += Math.Clamp(d, -rate, rate);
        if (c.Passing == 2 && MathF.Abs(c.Lateral) < 1e-3f) { c.Lateral = 0; c.Passing = 0; }
        _ = lane;
    }
}
