using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Missions;

namespace Kerbside.Game.Traffic;

/// <summary>
/// People on the pavements near the player: each walks the pavement network on a route of its own, along the
/// blocks and round their corners, and at a zebra waits at the kerb for a gap in the traffic and crosses; cars stop
/// for anyone on a crossing. People keep to the right of the way, so two meeting pass side by side; one who comes up
/// behind a slower one, or meets someone standing in the way, slows and waits behind, and two that meet head on
/// step aside. A car that touches one knocks them over (a fall, no more) and they get up again. Only a ring round
/// the player is peopled: they come on out of the player's sight and go once far behind.
/// </summary>
public sealed class PedestrianCrowd : Component
{
    /// <summary>The mean walking pace; each person walks a little faster or slower.</summary>
    public const float WalkSpeed = 1.4f;
    /// <summary>Where someone about to cross stands: this far short of the road's edge.</summary>
    public const float KerbStand = 0.3f;
    /// <summary>How far to the right of the way's line people walk.</summary>
    public const float KeepSide = 0.4f;
    /// <summary>Nearer than this, middle to middle, two figures would be inside one another.</summary>
    public const float Apart = 0.5f;

    public sealed class Walker
    {
        public required SceneObject Root;
        public required Transform LegL, LegR, ArmL, ArmR;
        public required MeshRenderer[] Parts;
        /// <summary>The figure standing, in one mesh: drawn instead of the moving parts at range (see TrafficCarLod).</summary>
        public MeshRenderer? Whole;
        public bool AtRange;
        /// <summary>The way walked, which way along it (A to B or back) and how far from where it began.</summary>
        public int Edge = -1;
        public bool Forwards;
        public float S;
        public int Before;
        public int Phase;            // 0 along the pavement (or up to a crossing's kerb), 2 waiting at the kerb, 3 crossing, 4 down, 5 getting up
        public float Timer, Stride, Fall, Speed = WalkSpeed;
        /// <summary>Where the figure stands: on the way's line plus <see cref="Side"/>, the step to its right (eased round corners).</summary>
        public Vector3 Position, Facing = Vector3.UnitZ, Side;
        /// <summary>Seconds left of stepping further aside for someone met head on.</summary>
        public float Dodge;
        public bool Shown;
        /// <summary>Ways finished so far, and of them crossings; how many times this figure has come on (for the curious: tests, the overlay).</summary>
        public int Walked, Crossed, Placed;
    }

    public TrafficDirector? director;
    public PavementNetwork? network;
    public readonly List<Walker> walkers = new();
    /// <summary>People kept near the player per traffic setting.</summary>
    public static readonly int[] Targets = { 0, 8, 14, 20 };

    public int KnockedDown { get; private set; }

    private Random _rng = new(5);
    // The pavement ways near the player (where people come on), gathered again when the player has moved on.
    private readonly List<int> _near = new(512);
    private Vector3 _nearAt;
    private bool _haveNear;

    protected override void OnFirstFrame() => _rng = new Random(7 + (int)(Runtime.Random.Value * 10000));

    /// <summary>Anyone in the road is something traffic must stop for (called by the director before each traffic step).</summary>
    internal void AddObstacles(TrafficSim sim)
    {
        var net = network;
        if (net == null) return;
        foreach (var w in walkers)
        {
            if (!w.Shown || w.Edge < 0 || w.Phase is 0 or 2) continue;
            ref readonly var e = ref net[w.Edge];
            if (!e.IsCrossing) continue;
            float a = FromA(e, w);
            if (a < e.RoadFrom - 0.5f || a > e.RoadTo + 0.5f) continue;
            sim.Obstacles.Add(new TrafficObstacle
            {
                Position = w.Position,
                Velocity = w.Phase == 3 ? w.Facing * w.Speed : Vector3.Zero,
                Forward = w.Facing,
                HalfLength = w.Phase == 3 ? 0.4f : 0.9f,
                HalfWidth = 0.4f,
            });
        }
    }

    protected override void OnFrame()
    {
        var d = director;
        var sim = d?.Sim;
        var net = network;
        if (sim == null || net == null || net.EdgeCount == 0) return;
        float dt = Time.DeltaTime;
        if (dt <= 0) return;
        int target = Math.Min(Targets[(int)d!.Density], walkers.Count);
        int shown = 0;
        foreach (var w in walkers) if (w.Shown) shown++;
        var player = sim.PlayerPosition;
        if (shown < target) GatherNear(net, sim);
        for (int i = 0; i < walkers.Count; i++)
        {
            var w = walkers[i];
            if (w.Shown && (shown > target || Flat(w.Position - player).Length() > sim.Radius + 20f) && !sim.IsSeen(w.Position)) { Show(w, false); shown--; }
            if (!w.Shown && shown < target && Place(w, net, sim, shown == 0 && i == 0)) shown++;
            if (w.Shown) Walk(w, i, net, sim, dt);
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static float FromA(in PavementNetwork.Edge e, Walker w) => w.Forwards ? w.S : e.Length - w.S;

    private static Vector3 Heading(in PavementNetwork.Edge e, Walker w) => w.Forwards ? e.Direction : -e.Direction;

    // Where someone walking this way along a crossing stops at the kerb, in their own distance along it.
    private static float KerbAt(in PavementNetwork.Edge e, bool forwards) => (forwards ? e.RoadFrom : e.Length - e.RoadTo) - KerbStand;

    private void GatherNear(PavementNetwork net, TrafficSim sim)
    {
        var p = Flat(sim.PlayerPosition);
        if (_haveNear && Vector3.DistanceSquared(p, _nearAt) < 20f * 20f) return;
        _haveNear = true;
        _nearAt = p;
        _near.Clear();
        float reach = sim.Radius * 0.8f;
        var edges = net.Edges;
        for (int i = 0; i < edges.Length; i++)
        {
            ref readonly var e = ref edges[i];
            if (e.IsCrossing) continue;
            float t = Math.Clamp(Vector3.Dot(p - e.From, e.Direction), 0, e.Length);
            if (Vector3.DistanceSquared(p, e.At(t)) < reach * reach) _near.Add(i);
        }
    }

    private bool Place(Walker w, PavementNetwork net, TrafficSim sim, bool first)
    {
        if (_near.Count == 0) return false;
        for (int tries = 0; tries < 6; tries++)
        {
            int k = _near[_rng.Next(_near.Count)];
            ref readonly var e = ref net[k];
            float s = (float)_rng.NextDouble() * e.Length;
            var at = e.At(s);
            float dist = Flat(at - sim.PlayerPosition).Length();
            if (dist > sim.Radius * 0.8f || dist < 20f) continue;
            if (sim.IsSeen(at) && !first && Time.ElapsedTime > 1f) continue;
            if (Crowded(at, w)) continue;
            w.Edge = k;
            w.Forwards = _rng.Next(2) == 0;
            w.S = w.Forwards ? s : e.Length - s;
            w.Phase = 0;
            w.Speed = WalkSpeed * (0.85f + 0.3f * (float)_rng.NextDouble());
            w.Stride = (float)_rng.NextDouble() * 6f;
            w.Fall = 0;
            w.Facing = Heading(e, w);
            w.Side = RightOf(w.Facing) * KeepSide;
            w.Dodge = 0;
            w.Position = at + w.Side;
            w.Placed++;
            Show(w, true);
            return true;
        }
        return false;
    }

    private static void Show(Walker w, bool on)
    {
        w.Shown = on;
        ShowFigure(w);
        if (!on) w.Root.Transform.Position = new Vector3(0, -300, 0);
    }

    /// <summary>Walking figures near the camera, one still mesh each further off; someone knocked down keeps the parts that show it.</summary>
    internal static void SetAtRange(Walker w, bool atRange)
    {
        if (w.Phase is 4 or 5) atRange = false;
        if (atRange == w.AtRange) return;
        w.AtRange = atRange;
        ShowFigure(w);
    }

    private static void ShowFigure(Walker w)
    {
        foreach (var r in w.Parts) r.Visible = w.Shown && !w.AtRange;
        if (w.Whole != null) w.Whole.Visible = w.Shown && w.AtRange;
    }

    // At the end of a way: on along another one from that corner, never straight back unless it is the only one.
    private void TurnAtCorner(Walker w, PavementNetwork net, float over)
    {
        ref readonly var done = ref net[w.Edge];
        int node = w.Forwards ? done.B : done.A;
        w.Walked++;
        if (done.IsCrossing) w.Crossed++;
        var ways = net.EdgesAt(node);
        int next = w.Edge;
        if (ways.Length > 1)
        {
            int pick = _rng.Next(ways.Length - 1);
            foreach (int e in ways)
            {
                if (e == w.Edge) continue;
                if (pick-- == 0) { next = e; break; }
            }
        }
        ref readonly var to = ref net[next];
        w.Edge = next;
        w.Forwards = to.A == node;
        w.S = MathF.Min(over, to.Length);
        w.Phase = 0;
    }

    private void Walk(Walker w, int i, PavementNetwork net, TrafficSim sim, float dt)
    {
        bool moving = false;
        switch (w.Phase)
        {
            case 0:   // along the pavement, or up to the kerb of the crossing ahead
                {
                    ref readonly var e = ref net[w.Edge];
                    float pace = w.Speed * GiveWay(w, i);
                    w.S += pace * dt;
                    moving = pace > 0.05f;
                    if (e.IsCrossing)
                    {
                        float kerb = KerbAt(e, w.Forwards);
                        if (w.S >= kerb) { w.S = kerb; w.Phase = 2; w.Timer = 0.8f + (float)_rng.NextDouble() * 2f; }
                    }
                    else if (w.S >= e.Length) TurnAtCorner(w, net, w.S - e.Length);
                    break;
                }
            case 2:   // at the kerb: go once the road is clear
                {
                    ref readonly var e = ref net[w.Edge];
                    w.Timer -= dt;
                    if (w.Timer <= 0 && RoadClear(e.RoadMiddle, sim)) w.Phase = 3;
                    break;
                }
            case 3:   // over the zebra and on to the corner beyond
                {
                    ref readonly var e = ref net[w.Edge];
                    float pace = w.Speed * GiveWay(w, i);
                    w.S += pace * dt;
                    moving = pace > 0.05f;
                    if (w.S >= e.Length) TurnAtCorner(w, net, w.S - e.Length);
                    break;
                }
            case 4:   // knocked over
                w.Fall = MathF.Min(1, w.Fall + dt / 0.35f);
                w.Timer -= dt;
                if (w.Timer <= 0) w.Phase = 5;
                break;
            case 5:   // getting up
                w.Fall = MathF.Max(0, w.Fall - dt / 1.2f);
                if (w.Fall <= 0) w.Phase = w.Before;
                break;
        }
        ref readonly var way = ref net[w.Edge];
        if (w.Phase < 4)
        {
            w.Facing = Heading(way, w);
            // Keep right; round a corner the step aside swings over to the new way's right, not in one jump.
            w.Dodge = MathF.Max(0, w.Dodge - dt);
            var side = RightOf(w.Facing) * (KeepSide + (w.Dodge > 0 ? DodgeStep : 0f));
            var d = side - w.Side;
            float most = SideRate * dt;
            w.Side = d.LengthSquared() > most * most ? w.Side + Vector3.Normalize(d) * most : side;
            w.Position = way.At(FromA(way, w)) + w.Side;
        }
        bool inRoad = way.InRoad(FromA(way, w));

        if (w.Phase < 4 && Touched(w)) { w.Before = w.Phase; w.Phase = 4; w.Timer = 3f; KnockedDown++; w.Stride = 0; moving = false; }

        // Pose: legs and arms swing while walking; a fall tips the figure onto its back.
        if (moving) w.Stride += dt * w.Speed * 4.2f;
        float swing = moving ? MathF.Sin(w.Stride) * 28f : 0f;
        w.LegL.LocalRotation = MathUtil.Euler(swing, 0, 0);
        w.LegR.LocalRotation = MathUtil.Euler(-swing, 0, 0);
        w.ArmL.LocalRotation = MathUtil.Euler(-swing * 0.8f, 0, 0);
        w.ArmR.LocalRotation = MathUtil.Euler(swing * 0.8f, 0, 0);
        var look = MathUtil.LookRotation(w.Facing);
        float tip = Smooth(w.Fall) * -88f;
        // On the pavement the figure stands on the kerb's height; on the zebra on the road.
        float ground = inRoad ? 0f : net.KerbHeight;
        w.Root.Transform.SetPositionAndRotation(w.Position + new Vector3(0, ground + Smooth(w.Fall) * 0.15f, 0), look * MathUtil.Euler(tip, 0, 0));
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    private static Vector3 RightOf(Vector3 facing) => new(facing.Z, 0, -facing.X);

    // Stepping aside for someone met head on: this much further right, for a moment; and how fast a step aside is made.
    private const float DodgeStep = 0.15f, SideRate = 1.2f;

    // How much of their pace someone keeps for the people about them: full pace with nobody close ahead, slowing to
    // a stand a little short of someone in the way (one walking slower, one standing at the kerb, one fallen). Two
    // that each have the other in the way have met head on: both step further aside and the later one waits for it.
    private float GiveWay(Walker w, int index)
    {
        const float stand = 0.6f, look = 1.3f, wide = 0.55f;
        float keep = 1f;
        var right = RightOf(w.Facing);
        for (int j = 0; j < walkers.Count; j++)
        {
            var o = walkers[j];
            if (j == index || !o.Shown) continue;
            var rel = Flat(o.Position - w.Position);
            float along = Vector3.Dot(rel, w.Facing);
            if (along <= 0 || along > look || MathF.Abs(Vector3.Dot(rel, right)) > wide) continue;
            if (o.Phase < 4)
            {
                // Do they have this one in their way too?
                float back = -Vector3.Dot(rel, o.Facing);
                bool headOn = back > 0 && MathF.Abs(Vector3.Dot(rel, RightOf(o.Facing))) <= wide;
                if (headOn)
                {
                    w.Dodge = o.Dodge = 1f;
                    if (index < j) { keep = MathF.Min(keep, 0.3f); continue; }
                }
            }
            keep = MathF.Min(keep, Math.Clamp((along - stand) / (look - stand), 0f, 1f));
        }
        return keep;
    }

    // Someone already stands about there: a newcomer is not put inside them.
    private bool Crowded(Vector3 at, Walker w)
    {
        foreach (var o in walkers)
            if (o != w && o.Shown && Flat(o.Position - at).LengthSquared() < 2f * 2f) return true;
        return false;
    }

    private static bool RoadClear(Vector3 middle, TrafficSim sim)
    {
        foreach (ref readonly var car in sim.Cars.AsSpan())
        {
            if (!car.Alive) continue;
            var d = Flat(middle - car.Position);
            float dist = d.Length();
            if (dist > 40f) continue;
            // A car on its way to the crossing and too near to stop kindly.
            if (Vector3.Dot(d, car.Forward) > 0 && (dist < 12f || car.Speed * car.Speed / (2 * 2f) > dist - 6f)) return false;
        }
        foreach (var o in sim.Obstacles)
        {
            if (!o.IsPlayer) continue;
            var d = Flat(middle - o.Position);
            float dist = d.Length();
            if (dist < 8f || (dist < 45f && Vector3.Dot(d, o.Velocity) > 0 && o.Velocity.Length() > 1.5f)) return false;
        }
        return true;
    }

    // The player's car against the figure: a box round the car, moving.
    private bool Touched(Walker w)
    {
        var sim = director!.Sim!;
        foreach (var o in sim.Obstacles)
        {
            if (!o.IsPlayer || o.Velocity.LengthSquared() < 1f) continue;
            var d = Flat(w.Position - o.Position);
            var f = o.Forward;
            var r = new Vector3(f.Z, 0, -f.X);
            if (MathF.Abs(Vector3.Dot(d, f)) < o.HalfLength + 0.3f && MathF.Abs(Vector3.Dot(d, r)) < o.HalfWidth + 0.3f) return true;
        }
        return false;
    }
}
