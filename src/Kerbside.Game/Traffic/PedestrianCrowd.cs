using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Traffic;

/// <summary>
/// People at the zebra crossings near the player: each walks a stretch of pavement by its crossing and back, waits
/// at the kerb for a gap in the traffic and crosses; cars stop for anyone on a crossing. A car that touches one
/// knocks them over (a fall, no more) and they get up again. Only a ring round the player is peopled.
/// </summary>
public sealed class PedestrianCrowd : Component
{
    public const float WalkSpeed = 1.4f;

    /// <summary>A zebra crossing: its middle, the way across the road, the way along the pavement away from the junction, half the road's width.</summary>
    public readonly struct Crossing
    {
        public readonly Vector3 Centre, Across, Away;
        public readonly float HalfWidth;
        public Crossing(Vector3 centre, Vector3 across, Vector3 away, float halfWidth) { Centre = centre; Across = across; Away = away; HalfWidth = halfWidth; }
        public Vector3 Kerb(int side) => Centre + Across * ((side == 0 ? -1 : 1) * (HalfWidth + 1.3f));
    }

    public sealed class Walker
    {
        public required SceneObject Root;
        public required Transform LegL, LegR, ArmL, ArmR;
        public required MeshRenderer[] Parts;
        /// <summary>The figure standing, in one mesh: drawn instead of the moving parts at range (see TrafficCarLod).</summary>
        public MeshRenderer? Whole;
        public bool AtRange;
        public int Crossing = -1, Side;
        public int Before;
        public int Phase;            // 0 out along the pavement, 1 back, 2 waiting at the kerb, 3 crossing, 4 down, 5 getting up
        public float Along, Out, Timer, Stride, Fall;
        public Vector3 Position, Facing = Vector3.UnitZ;
        public bool Shown;
    }

    public TrafficDirector? director;
    public readonly List<Crossing> crossings = new();
    public readonly List<Walker> walkers = new();
    /// <summary>People kept near the player per traffic setting.</summary>
    public static readonly int[] Targets = { 0, 8, 14, 20 };

    public int KnockedDown { get; private set; }

    private Random _rng = new(5);

    protected override void OnFirstFrame() => _rng = new Random(7 + (int)(Runtime.Random.Value * 10000));

    /// <summary>Anyone in the road is something traffic must stop for (called by the director before each traffic step).</summary>
    internal void AddObstacles(TrafficSim sim)
    {
        foreach (var w in walkers)
        {
            if (!w.Shown || w.Crossing < 0) continue;
            if (w.Phase != 3 && w.Phase != 4 && w.Phase != 5) continue;
            sim.Obstacles.Add(new TrafficObstacle
            {
                Position = w.Position,
                Velocity = w.Phase == 3 ? w.Facing * WalkSpeed : Vector3.Zero,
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
        if (sim == null || crossings.Count == 0) return;
        float dt = Time.DeltaTime;
        if (dt <= 0) return;
        int target = Math.Min(Targets[(int)d!.Density], walkers.Count);
        int shown = 0;
        foreach (var w in walkers) if (w.Shown) shown++;
        var player = sim.PlayerPosition;
        for (int i = 0; i < walkers.Count; i++)
        {
            var w = walkers[i];
            if (w.Shown && (shown > target || Flat(w.Position - player).Length() > sim.Radius + 20f) && !sim.IsSeen(w.Position)) { Show(w, false); shown--; }
            if (!w.Shown && shown < target && Place(w, sim, shown == 0 && i == 0)) shown++;
            if (w.Shown) Walk(w, sim, dt);
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private bool Place(Walker w, TrafficSim sim, bool first)
    {
        for (int tries = 0; tries < 6; tries++)
        {
            int k = _rng.Next(crossings.Count);
            var c = crossings[k];
            float dist = Flat(c.Centre - sim.PlayerPosition).Length();
            if (dist > sim.Radius * 0.8f || dist < 20f) continue;
            var at = c.Kerb(_rng.Next(2)) + c.Away * (2f + (float)_rng.NextDouble() * 12f);
            if (sim.IsSeen(at) && !first && Time.ElapsedTime > 1f) continue;
            w.Crossing = k;
            w.Side = Vector3.Dot(at - c.Centre, c.Across) < 0 ? 0 : 1;
            w.Out = 6f + (float)_rng.NextDouble() * 14f;
            w.Along = Vector3.Dot(at - c.Kerb(w.Side), c.Away);
            w.Phase = _rng.Next(2);
            w.Position = at;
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

    private void Walk(Walker w, TrafficSim sim, float dt)
    {
        var c = crossings[w.Crossing];
        var kerb = c.Kerb(w.Side);
        bool moving = false;
        switch (w.Phase)
        {
            case 0:   // along the pavement, away from the crossing
                w.Along += WalkSpeed * dt;
                w.Facing = c.Away;
                moving = true;
                if (w.Along >= w.Out) w.Phase = 1;
                break;
            case 1:   // back to the kerb
                w.Along -= WalkSpeed * dt;
                w.Facing = -c.Away;
                moving = true;
                if (w.Along <= 0) { w.Along = 0; w.Phase = 2; w.Timer = 0.8f + (float)_rng.NextDouble() * 2f; }
                break;
            case 2:   // at the kerb: go once the road is clear
                w.Facing = w.Side == 0 ? c.Across : -c.Across;
                w.Timer -= dt;
                if (w.Timer <= 0 && RoadClear(c, sim)) { w.Phase = 3; w.Along = 0; }
                break;
            case 3:   // over the zebra
                w.Along += WalkSpeed * dt;
                w.Facing = w.Side == 0 ? c.Across : -c.Across;
                moving = true;
                if (w.Along >= 2 * (c.HalfWidth + 1.3f))
                {
                    w.Side = 1 - w.Side;
                    w.Along = 0;
                    w.Phase = 0;
                    w.Out = 6f + (float)_rng.NextDouble() * 14f;
                }
                break;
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
        if (w.Phase <= 1) w.Position = kerb + c.Away * w.Along;
        else if (w.Phase == 2) w.Position = kerb;
        else if (w.Phase == 3) w.Position = kerb + (w.Side == 0 ? c.Across : -c.Across) * w.Along;

        if (w.Phase < 4 && Touched(w)) { w.Before = w.Phase; w.Phase = 4; w.Timer = 3f; KnockedDown++; w.Stride = 0; }

        // Pose: legs and arms swing while walking; a fall tips the figure onto its back.
        if (moving) w.Stride += dt * WalkSpeed * 4.2f;
        float swing = moving ? MathF.Sin(w.Stride) * 28f : 0f;
        w.LegL.LocalRotation = MathUtil.Euler(swing, 0, 0);
        w.LegR.LocalRotation = MathUtil.Euler(-swing, 0, 0);
        w.ArmL.LocalRotation = MathUtil.Euler(-swing * 0.8f, 0, 0);
        w.ArmR.LocalRotation = MathUtil.Euler(swing * 0.8f, 0, 0);
        var look = MathUtil.LookRotation(w.Facing);
        float tip = Smooth(w.Fall) * -88f;
        w.Root.Transform.SetPositionAndRotation(w.Position + new Vector3(0, CurbHeight(w) + Smooth(w.Fall) * 0.15f, 0), look * MathUtil.Euler(tip, 0, 0));
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    // On the pavement the figure stands on the kerb's height; on the zebra on the road.
    private float CurbHeight(Walker w) => w.Phase == 3 || (w.Phase >= 4 && InRoad(w)) ? 0f : 0.15f;

    private bool InRoad(Walker w)
    {
        var c = crossings[w.Crossing];
        return MathF.Abs(Vector3.Dot(w.Position - c.Centre, c.Across)) < c.HalfWidth;
    }

    private static bool RoadClear(in Crossing c, TrafficSim sim)
    {
        foreach (ref readonly var car in sim.Cars.AsSpan())
        {
            if (!car.Alive) continue;
            var d = Flat(c.Centre - car.Position);
            float dist = d.Length();
            if (dist > 40f) continue;
            // A car on its way to the crossing and too near to stop kindly.
            if (Vector3.Dot(d, car.Forward) > 0 && (dist < 12f || car.Speed * car.Speed / (2 * 2f) > dist - 6f)) return false;
        }
        foreach (var o in sim.Obstacles)
        {
            if (!o.IsPlayer) continue;
            var d = Flat(c.Centre - o.Position);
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
