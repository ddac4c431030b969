using System.Numerics;
using Kerbside.Game.Missions;

namespace Kerbside.Game.Traffic;

// Who may go through a junction: paths that cross or merge are shared out one car at a time, and a car that gives
// way takes a gap when every car it gives way to is far enough off to let it out and over.
public sealed partial class TrafficSim
{
    /// <summary>Seconds a car giving way wants between being clear of a crossing path and the next car reaching it.</summary>
    public float CrossingMargin = 0.7f;
    /// <summary>Where it joins the other car's lane, the seconds it wants to be ahead of it where the two paths meet.</summary>
    public float MergeHeadway = 1.2f;
    /// <summary>How firmly a car that was let through may be asked to stop after all for one that has waited long enough to claim its way.</summary>
    public float ClaimDecel = 3f;

    // Cars whose way through was given before this one's and that now wait for it instead (see TakeOverGrants).
    private readonly List<int> _takeOver = new(16);

    // Whether no car on a path that crosses or joins car i's way through the junction is in the way, or will be
    // before car i is out of it.
    private bool WayClear(int i, Lane lane, Lane connector)
    {
        ref var c = ref Cars[i];
        _takeOver.Clear();
        // With a claim, cars that have not yet been let into the junction wait for this one; those already let in
        // keep their way unless they can still stop kindly.
        bool claimed = c.Claim == connector.Id;
        var conflicts = connector.Conflicts;
        for (int n = 0; n < conflicts.Count; n++)
        {
            int k = conflicts[n];
            if (ClaimedAgainst(i, k)) return false;
            var other = Lanes.Lanes[k];
            var (from, to) = other.ConflictSpans[other.Conflicts.IndexOf(connector.Id)];
            // In the junction on that path and not yet past this one's.
            for (int j = _laneHead[k]; j >= 0; j = _nextInLane[j])
                if (Cars[j].S - Cars[j].Length / 2 < to + 0.5f) return false;

            var otherIn = Lanes.Lanes[other.InLane];
            bool giveWay = GivesWay(lane, connector, otherIn, other);
            // Where the other car must not be before this one is clear: at the start of the stretch near this path,
            // or, where both join one lane, at the join, a headway behind this one.
            bool merge = other.OutLane == connector.OutLane;
            float mark = merge ? other.Length : from;
            float clearBy = 0;
            if (giveWay)
            {
                float travel = lane.Length - c.S + connector.ConflictSpans[n].To + c.Length / 2;
                clearBy = TimeToCover(c.Speed, connector.SpeedLimit * c.DesiredFactor, JunctionAccel, travel) + (merge ? MergeHeadway : CrossingMargin);
                if (PlayerComing(otherIn, mark, clearBy)) return false;
            }
            for (int j = _laneHead[other.InLane]; j >= 0; j = _nextInLane[j])
            {
                ref var o = ref Cars[j];
                if (o.Next != k) continue;
                bool granted = o.Granted == k;
                if (!giveWay) { if (granted) return false; continue; }
                if (!claimed)
                {
                    float arrival = Arrival(o, otherIn, other, otherIn.Length - o.S - o.Length / 2, mark);
                    if (arrival < clearBy) return false;
                }
                if (granted)
                {
                    if (!CanStopAtLine(o, otherIn, claimed ? ClaimDecel : ComfortableDecel)) return false;
                    _takeOver.Add(j);
                }
            }
        }
        return true;
    }

    // A car giving way has been let through ahead of cars that were let through before it but are still far enough
    // off to stop at their lines: they wait for it now.
    private void TakeOverGrants()
    {
        foreach (int j in _takeOver) Cars[j].Granted = -1;
        _takeOver.Clear();
    }

    // A side street gives way to the road with priority; a left turn gives way to the traffic coming the other way
    // on the same green, or on the same road with priority.
    private static bool GivesWay(Lane lane, Lane connector, Lane otherIn, Lane other) =>
        lane.Control is LaneControl.Yield or LaneControl.Stop && otherIn.Control == LaneControl.Priority
        || connector.Turn == -1 && other.Turn != -1 && lane.Control == otherIn.Control
            && (lane.Control == LaneControl.Signal && otherIn.Phase == lane.Phase || lane.Control == LaneControl.Priority);

    // Whether a car on its way to its line, told to stop there after all, would brake no harder than
    // <paramref name="decel"/>: the driver model brakes for a standing obstacle by the square of how far inside its
    // wanted gap the obstacle is.
    private bool CanStopAtLine(in TrafficCarState o, Lane lane, float decel)
    {
        float lineGap = lane.Length - o.S - o.Length / 2 - 0.3f;
        float v = o.Speed;
        float wanted = MinimumGap + v * TimeHeadway + v * v / (2 * MathF.Sqrt(MaxAccel * ComfortableDecel));
        return lineGap > wanted * MathF.Sqrt(MaxAccel / decel);
    }

    // The soonest a car now <paramref name="toLine"/> short of its line could have its front <paramref name="into"/>
    // metres into its way through the junction: pulling away as briskly as it would there, up to its speed on its
    // lane, and through the junction no faster than the way through allows (a turn is taken slowly).
    private float Arrival(in TrafficCarState o, Lane lane, Lane connector, float toLine, float into)
    {
        float v0 = MathF.Max(o.Speed, lane.SpeedLimit * o.DesiredFactor);
        float t = toLine > 0 ? TimeToCover(o.Speed, v0, JunctionAccel, toLine) : 0;
        float through = MathF.Max(connector.SpeedLimit * o.DesiredFactor, toLine > 0 ? 0 : o.Speed);
        return t + MathF.Max(0, into + MathF.Min(0, toLine)) / MathF.Max(through, 1f);
    }

    // The player's car on a road this car gives way to, on its way into the junction, and there before this car is clear.
    private bool PlayerComing(Lane otherIn, float from, float clearBy)
    {
        for (int k = 0; k < Obstacles.Count; k++)
        {
            var o = Obstacles[k];
            if (!o.IsPlayer) continue;
            // Anywhere on that road (a player keeps to no lane), heading for the junction.
            if (!otherIn.ProjectInside(o.Position, out float s, out float lat) || MathF.Abs(lat + otherIn.Offset) > otherIn.RoadHalfWidth + 1f) continue;
            otherIn.Sample(s, out var dir);
            float v = Vector3.Dot(o.Velocity, dir);
            if (v < 1f) continue;
            float reach = otherIn.Length - s - o.HalfLength + from;
            if (reach / v < clearBy) return true;
        }
        return false;
    }

    // How long a car at speed v takes to cover a distance on a free road, pulling away with the driver model's free
    // term towards v0.
    private static float TimeToCover(float v, float v0, float accel, float distance)
    {
        const float h = 0.1f;
        v0 = MathF.Max(v0, 0.5f);
        float t = 0, x = 0;
        while (x < distance && t < 20f)
        {
            float a = accel * (1 - Pow4(v / v0));
            float nv = MathF.Max(0, v + a * h);
            float step = (v + nv) / 2 * h;
            if (x + step >= distance) return t + h * (distance - x) / MathF.Max(step, 1e-4f);
            x += step;
            v = nv;
            t += h;
        }
        return t;
    }
}
