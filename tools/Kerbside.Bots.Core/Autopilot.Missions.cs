using System.Numerics;
using Kerbside.Engine.Physics;
using Kerbside.Game.Missions;
using Kerbside.Game.Scenes;
using Kerbside.Game.Traffic;

namespace Kerbside.Bots;

public sealed partial class Autopilot
{
    /// <summary>The free-roam jobs by the marker a player drives into, and what the table calls them.</summary>
    public static readonly (string Marker, string Name)[] Jobs =
    {
        ("CheckpointJob", "job: checkpoints"),
        ("TimedCheckpointJob", "job: timed checkpoints"),
        ("PickDropJob", "job: pick up and drop"),
        ("CarChaseMarker", "job: car chase"),
    };

    /// <summary>How many tries a level gets (the fail and time-up screens offer a retry, as they do a player).</summary>
    public int AttemptsPerLevel { get; set; } = 2;

    private void PlayCareer(int from, int to)
    {
        bool inLevel = false;
        for (int level = from; level <= to; level++)
        {
            int before = Coins;
            double t0 = Now;
            if (!inLevel)
            {
                GoToMainMenu();
                if (!OpenCareerLevel(level))
                {
                    Line(new AutopilotRow($"career level {level}", AutopilotResults.NotFound, Now - t0, before, Coins, "could not open it from the menus (locked?)"));
                    return;
                }
            }
            string result = AutopilotResults.GaveUp, note = "";
            int attempt = 1;
            for (; attempt <= AttemptsPerLevel; attempt++)
            {
                var outcome = DriveMission(isJob: false);
                result = outcome.Result;
                note = outcome.Note;
                if (result == AutopilotResults.Completed) break;
                if (attempt < AttemptsPerLevel && RetryButton(result) is string retry && BotKit.TryClick(_game, retry))
                {
                    BotKit.WaitForScene(_game, "Gameplay", 30);
                    continue;
                }
                break;
            }
            if (attempt > 1) note = $"attempt {Math.Min(attempt, AttemptsPerLevel)}; " + note;
            Line(new AutopilotRow($"career level {level}", result, Now - t0, before, Coins, note.Trim(' ', ';')));
            CollectErrors();
            if (result != AutopilotResults.Completed) return;
            // The completion screen's Next plays the following level.
            inLevel = level < to && ClickThroughAds("NextButton") && WaitForFreshGameplay();
        }
    }

    private static string? RetryButton(string result) => result switch
    {
        AutopilotResults.Failed => "FailRestartButton",
        AutopilotResults.TimeUp => "TimeUpRestartButton",
        _ => null,
    };

    private void PlayJobs(string which)
    {
        // "all", or a comma-separated list of marker names (exact) or words of the jobs' names.
        var words = which.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var wanted = which == "all" ? Jobs : Jobs.Where(j => words.Any(w =>
            j.Marker.Equals(w, StringComparison.OrdinalIgnoreCase)
            || (!Jobs.Any(x => x.Marker.Equals(w, StringComparison.OrdinalIgnoreCase)) && j.Name.Contains(w, StringComparison.OrdinalIgnoreCase)))).ToArray();
        if (wanted.Length == 0) Line(new AutopilotRow($"jobs \"{which}\"", AutopilotResults.NotFound, 0, Coins, Coins, "no job matches; markers: " + string.Join(", ", Jobs.Select(j => j.Marker))));
        foreach (var (marker, name) in wanted)
        {
            int before = Coins;
            double t0 = Now;
            GoToMainMenu();
            if (!OpenFreeRoam())
            {
                Line(new AutopilotRow(name, AutopilotResults.NotFound, Now - t0, before, Coins, "free roam did not open"));
                continue;
            }
            string note = "";
            string result = AutopilotResults.GaveUp;
            int attempt = 1;
            // A lost job hands the marker back: drive to it again and take it again, as a player would.
            for (; attempt <= AttemptsPerLevel; attempt++)
            {
                if (!TakeJob(marker, out note)) { result = AutopilotResults.GaveUp; break; }
                var outcome = DriveMission(isJob: true);
                result = outcome.Result;
                note = outcome.Note;
                if (result != AutopilotResults.TimeUp && result != AutopilotResults.Failed) break;
            }
            if (attempt > 1) note = $"attempt {Math.Min(attempt, AttemptsPerLevel)}; " + note;
            Line(new AutopilotRow(name, result, Now - t0, before, Coins, note));
            CollectErrors();
        }
        GoToMainMenu();
    }

    /// <summary>Back to the main menu the way a player gets there from wherever the game stands.</summary>
    private void GoToMainMenu()
    {
        var g = _game;
        if (g.ActiveSceneName == "MainMenu" && !g.Runtime.Scenes.IsLoading) return;
        CarDriver.Release(g);
        g.DismissAd();
        if (g.ActiveSceneName == "Gameplay")
        {
            foreach (var home in new[] { "HomeButton", "CompleteHomeButton", "FailHomeButton", "TimeUpHomeButton" })
                if (BotKit.TryClick(g, home)) break;
            if (g.ActiveSceneName == "Gameplay" && !g.Runtime.Scenes.IsLoading && ClickThroughAds("PauseButton"))
                ClickThroughAds("HomeButton");
        }
        BotKit.WaitForScene(g, "MainMenu", 30);
        g.DismissAd();
    }

    private bool ClickThroughAds(string name)
    {
        _game.DismissAd();
        if (!_game.RunUntil(() => BotKit.IsClickable(_game, name) || _game.AdShowing, 5)) return false;
        _game.DismissAd();
        return BotKit.TryClick(_game, name);
    }

    private bool WaitForFreshGameplay()
    {
        // Next reloads the scene: wait for the new one to be built and shown.
        _game.RunUntil(() => _game.Runtime.Scenes.IsLoading, 2);
        return BotKit.WaitForScene(_game, "Gameplay", 30);
    }

    private bool Shown(string name) => _game.Find(name) != null;

    /// <summary>Drives into a job marker and accepts the job its panel offers.</summary>
    private bool TakeJob(string marker, out string note)
    {
        note = "";
        var g = _game;
        var m = g.Find(marker);
        if (m == null) { note = $"no marker \"{marker}\" on the map"; return false; }
        var goal = new Vector2(m.Transform.Position.X, m.Transform.Position.Z);
        var driver = new CarDriver();
        RouteFollower? route = null;
        double until = Now + 120;
        while (Now < until)
        {
            HandleOverlays(isJob: true);
            var car = g.FindWithTag("Player");
            // Only the wanted job's offer: on the way the car may roll through another marker.
            if (BotKit.IsClickable(g, "AcceptButton") && car != null && Vector2.Distance(Flat(car.Transform.Position), goal) < 15f)
            {
                CarDriver.Release(g);
                g.Step(20);
                g.Click("AcceptButton");
                return true;
            }
            if (car == null) { g.Step(1); continue; }
            var pos = Flat(car.Transform.Position);
            route ??= Weave(StreetRoute(pos, Fwd(car), goal));
            // On the way to the marker too, a traffic car may wait for this one to get out of its way.
            if (BackingOut(car, route)) continue;
            FollowRoute(driver, car, route, maxSpeed: 16, stopAtEnd: true);
            if (Trace && g.Time.FrameCount % 60 == 0)
                _out.WriteLine($"    to {marker}: car=({pos.X:0.0},{pos.Y:0.0}) v={driver.ForwardSpeed * 3.6f,5:0} km/h d={Vector2.Distance(pos, goal):0} route {route.Remaining:0} m pass={_passing?.SceneObject.Name} {_why}");
            g.Step(1);
        }
        note = $"never got the offer at \"{marker}\"";
        return false;
    }

    private readonly record struct Outcome(string Result, string Note);

    private const float WeaveSpeed = 5.5f;

    /// <summary>Top speed on open streets, m/s (about 85 km/h).</summary>
    public float CruiseSpeed { get; set; } = 24f;

    /// <summary>Speed round a right-angled street corner, m/s.</summary>
    public float CornerSpeed { get; set; } = 8.5f;

    /// <summary>Speed round a right turn from lane to lane, m/s.</summary>
    public float RightTurnSpeed { get; set; } = 6.5f;

    private static string Plural(int n, string word) => n == 1 ? $"1 {word}" : $"{n} {word}s";

    private static readonly CityRoadGraph Graph = CityLayout.RoadGraph();

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static Vector2 Fwd(SceneObject car) { var f = CarDriver.Flat(car.Transform.Forward); return new Vector2(f.X, f.Z); }

    /// <summary>
    /// Plays one level or job to its end screen: dismisses what covers the game, then drives to each target in turn
    /// (through checkpoints, to a stop in a bay, into the car to catch).
    /// </summary>
    private Outcome DriveMission(bool isJob)
    {
        var g = _game;
        var driver = new CarDriver();
        RouteFollower? route = null;
        SceneObject? target = null;
        Vector2 plannedGoal = default;
        double start = Now, replanAt = 0;
        int targets = 0;
        float unparked = 0, backOut = 0;
        string clock = "";
        string Clock() => clock.Length > 0 ? $", {clock} left on the clock" : "";
        while (Now - start < MaxSecondsPerMission)
        {
            HandleOverlays(isJob);
            // The countdown as the HUD shows it, while it shows one.
            if (g.Find("TimerText")?.GetComponent<Kerbside.Engine.UI.TextLabel>() is { } timerText) clock = timerText.Text;
            if (Shown("CompleteScreen")) { CarDriver.Release(g); return new Outcome(AutopilotResults.Completed, $"{Plural(targets, "target")}{Clock()}"); }
            if (Shown("FailScreen")) { CarDriver.Release(g); return new Outcome(AutopilotResults.Failed, $"hit a hazard after {Plural(targets, "target")}"); }
            if (Shown("TimeUpScreen")) { CarDriver.Release(g); return new Outcome(AutopilotResults.TimeUp, $"{Plural(targets, "target")} reached"); }
            if (isJob && Shown("PauseScreen") && targets > 0)
            {
                // A free-roam job ends on the pause screen.
                CarDriver.Release(g);
                return new Outcome(AutopilotResults.Completed, $"{Plural(targets, "target")}{Clock()}");
            }
            if (isJob && Shown("JobFailedNotice"))
            {
                CarDriver.Release(g);
                string why = string.Join(" ", g.Find("JobFailedNotice")!.Children.Select(c => c.GetComponent<Kerbside.Engine.UI.TextLabel>()?.Text).Where(t => !string.IsNullOrEmpty(t)));
                return new Outcome(why.Contains("time", StringComparison.OrdinalIgnoreCase) ? AutopilotResults.TimeUp : AutopilotResults.Failed,
                    $"job lost after {Plural(targets, "target")}: {why}".TrimEnd(' ', ':'));
            }
            if (isJob && Shown("DeliveryReward"))
            {
                CarDriver.Release(g);
                g.Step(10);
                return new Outcome(AutopilotResults.Completed, "passenger delivered");
            }

            var car = g.FindWithTag("Player");
            var next = NearestTarget(car);
            if (car == null || next == null || Shown("Blackout"))
            {
                CarDriver.Release(g);
                driver.Reset();
                g.Step(1);
                continue;
            }
            driver.Observe(car, g.Time.FrameDeltaTime);
            var pos = Flat(car.Transform.Position);
            var goal = Flat(next.Transform.Position);
            bool chase = next.Name == "FleeingCar";
            bool park = next.Name.Contains("Bay", StringComparison.Ordinal);
            if (next != target) { target = next; targets++; route = null; _passing = null; }
            // Re-plan when the target moved on (a chase) or the car left the route (a spin, a placed start).
            if (route == null || (chase && Now >= replanAt) || route.CrossTrack > 14 || Vector2.Distance(plannedGoal, goal) > 25)
            {
                route = park ? Weave(ParkingApproach(pos, Fwd(car), next), tightTail: 2, laneOffset: TrafficOn ? KeepRight : 0f)
                    : Weave(StreetRoute(pos, Fwd(car), goal), laneOffset: TrafficOn && !chase ? KeepRight : 0f);
                plannedGoal = goal;
                replanAt = Now + 1.0;
            }
            // Standing in the bay with no parking ring filling (something else that was in it has left it, and
            // the bay counts that as the car leaving): out a few metres and in again, as a player would.
            bool ringShown = Shown("PickParkingRing") || Shown("DropParkingRing");
            unparked = park && !ringShown && driver.Speed < 0.3f && Vector2.Distance(pos, goal) < 2f ? unparked + g.Time.FrameDeltaTime : 0f;
            if (unparked > 1.5f) { unparked = 0; backOut = 5f; }
            // Clear of the bay (its length and the car's), then in again.
            if (backOut > 0 && Vector2.Distance(pos, goal) > 7f) backOut = 0;
            if (BackingOut(car, route)) continue;
            if (backOut > 0)
            {
                backOut -= g.Time.FrameDeltaTime;
                g.Input.ReleaseKey(Kerbside.Engine.Input.Key.Space);
                g.Input.SetAxis("Horizontal", 0);
                g.Input.SetAxis("Vertical", -0.6f);
                g.Step(1);
                continue;
            }
            if (chase && Vector2.Distance(pos, goal) < 35)
            {
                // Close enough to see it: drive straight into it, a little ahead of where it is.
                driver.Steer(g, car, next.Transform.Position + CarDriver.Flat(next.Transform.Forward) * 4f, 30f, g.Time.FrameDeltaTime);
            }
            else
            {
                bool hazards = HazardsAhead(car);
                // Against the clock, or after a getaway car, a player takes the lights when nothing crosses.
                bool hurry = chase || clock.Length > 0;
                // After a getaway car a player takes the middle of the road, as it does.
                FollowRoute(driver, car, route, maxSpeed: chase ? 26 : hazards ? 13f : CruiseSpeed, stopAtEnd: park, observed: true, nearHazards: hazards || chase, hurry: hurry);
            }
            if (Trace && g.Time.FrameCount % 60 == 0)
                _out.WriteLine($"    t={Now - start,6:0.0} car=({pos.X:0.0},{pos.Y:0.0}) v={driver.ForwardSpeed * 3.6f,5:0} km/h target {next.Name} at ({goal.X:0},{goal.Y:0}) d={Vector2.Distance(pos, goal):0} route {route.Remaining:0} m xt={route.CrossTrack:0.0} steer={g.Input.GetAxis("Horizontal"):0.00} pedal={g.Input.GetAxis("Vertical"):0.00} wrecks={g.Runtime.FindComponent<TrafficDirector>()?.Wrecks} pass={_passing?.SceneObject.Name} {_why}");
            g.Step(1);
        }
        CarDriver.Release(g);
        return new Outcome(AutopilotResults.GaveUp, $"not done after {MaxSecondsPerMission:0} s ({Plural(targets, "target")}, stuck {driver.Unstucks} times)");
    }

    /// <summary>
    /// The shortest way along the streets from the car to a goal: from either end of the street the car is on
    /// (turning round costs extra) to either end of the goal's street.
    /// </summary>
    private static List<Vector2> StreetRoute(Vector2 car, Vector2 carForward, Vector2 goal)
    {
        var nodes = Graph.Nodes;
        var starts = NearestNodes(car, 2);
        var ends = NearestNodes(goal, 2);
        List<Vector2>? best = null;
        float bestLen = float.MaxValue;
        foreach (int s in starts)
            foreach (int e in ends)
            {
                var path = Graph.ShortestPath(s, e);
                if (path.Count == 0) continue;
                var pts = new List<Vector2> { car };
                pts.AddRange(path.Select(i => nodes[i]));
                pts.Add(goal);
                // Skip a junction that lies behind the car or beyond the goal on the same street.
                while (pts.Count >= 3 && OnStreetBetween(pts[0], pts[1], pts[2])) pts.RemoveAt(1);
                while (pts.Count >= 3 && OnStreetBetween(pts[^1], pts[^2], pts[^3])) pts.RemoveAt(pts.Count - 2);
                float len = 0;
                for (int i = 0; i + 1 < pts.Count; i++) len += Vector2.Distance(pts[i], pts[i + 1]);
                var first = pts[1] - pts[0];
                if (first.LengthSquared() > 1 && Vector2.Dot(Vector2.Normalize(first), carForward) < -0.3f) len += 80; // a U-turn
                if (len < bestLen) { bestLen = len; best = pts; }
            }
        return best ?? new List<Vector2> { car, goal };
    }

    private static List<int> NearestNodes(Vector2 p, int n) =>
        Enumerable.Range(0, Graph.Nodes.Count).OrderBy(i => Vector2.DistanceSquared(Graph.Nodes[i], p)).Take(n).ToList();

    // True when p lies on the straight street from junction j to the next point (so j is a detour).
    private static bool OnStreetBetween(Vector2 p, Vector2 j, Vector2 next)
    {
        bool sameX = MathF.Abs(j.X - next.X) < 0.5f && MathF.Abs(p.X - j.X) < 8f;
        bool sameZ = MathF.Abs(j.Y - next.Y) < 0.5f && MathF.Abs(p.Y - j.Y) < 8f;
        return (sameX || sameZ) && Vector2.Dot(j - p, next - p) <= 0f;
    }

    /// <summary>
    /// The route bent round the barriers in sight; the last <paramref name="tightTail"/> points (the turn in to a bay
    /// and the bay) are taken at walking pace too.
    /// </summary>
    /// <remarks>
    /// With <paramref name="laneOffset"/> the route keeps that far right of the middle of each street it takes (its
    /// corners where the two lanes' lines meet), apart from the streets where it weaves round something.
    /// </remarks>
    private RouteFollower Weave(List<Vector2> route, int tightTail = 0, float laneOffset = 0f)
    {
        var obstacles = new List<ObstacleWeave.Footprint>();
        foreach (var hazard in _game.Runtime.FindComponents<LevelfailonCollision>())
        {
            var o = hazard.SceneObject;
            if (o.GetComponent<BoxCollider>() is not BoxCollider box) continue;
            var t = o.Transform;
            obstacles.Add(ObstacleWeave.BoxFootprint(t.TransformPoint(box.Center), t.Rotation, box.Size * t.LossyScale));
        }
        var pts = ObstacleWeave.Apply(route, obstacles, out var tight);
        for (int k = Math.Max(1, route.Count - tightTail); k < route.Count; k++)
        {
            int at = pts.LastIndexOf(route[k]);
            if (at >= 0) tight[at] = true;
        }
        if (laneOffset > 0 && route.Count >= 2) return new RouteFollower(KeepToLane(route, pts, tight, obstacles, laneOffset, tightTail, out var laneTight), laneTight) { InLane = true };
        return new RouteFollower(pts, tight);
    }

    // The woven route moved into the right-hand lane, street by street, where nothing stands on the street (a barrier
    // the middle of the road passes clear of may stand in the lane).
    private static List<Vector2> KeepToLane(List<Vector2> route, List<Vector2> woven, List<bool> tight, List<ObstacleWeave.Footprint> obstacles,
        float offset, int plainTail, out List<bool> outTight)
    {
        int n = route.Count;
        var weaves = new bool[n - 1];
        // The last legs (off the street into a bay) keep their own line.
        for (int s = Math.Max(0, n - 1 - plainTail); s < n - 1; s++) weaves[s] = true;
        int seg = -1;
        for (int k = 0; k < woven.Count; k++)
        {
            if (!tight[k] && seg + 1 < n && woven[k] == route[seg + 1]) seg++;
            else if (tight[k]) weaves[Math.Clamp(seg, 0, n - 2)] = true;
        }
        for (int s = 0; s < n - 1; s++)
        {
            var ab = route[s + 1] - route[s];
            float len = ab.Length();
            if (len < 1e-3f) continue;
            var u = ab / len;
            foreach (var o in obstacles)
                foreach (var c in o.Corners)
                {
                    float along = Vector2.Dot(c - route[s], u), across = u.X * (c.Y - route[s].Y) - u.Y * (c.X - route[s].X);
                    if (along > -3f && along < len + 3f && MathF.Abs(across) < 8f) weaves[s] = true;
                }
        }
        Vector2 Right(int s) { var d = route[s + 1] - route[s]; return d.LengthSquared() < 1e-6f ? Vector2.Zero : Vector2.Normalize(new Vector2(d.Y, -d.X)); }
        Vector2 Shift(int i)
        {
            // The first point is the car itself, wherever it is on the road.
            if (i == 0) return Vector2.Zero;
            bool before = i > 0 && !weaves[i - 1], after = i < n - 1 && !weaves[i];
            if (before && after)
            {
                Vector2 a = Right(i - 1), b = Right(i);
                float c = 1f + Vector2.Dot(a, b);
                // Where the two lanes' lines meet; a turn back on itself keeps the lane of the street it leaves.
                return c < 0.2f ? a * offset : (a + b) * (offset / c);
            }
            return before ? Right(i - 1) * offset : after ? Right(i) * offset : Vector2.Zero;
        }
        var outPts = new List<Vector2>();
        outTight = new List<bool>();
        seg = -1;
        for (int k = 0; k < woven.Count; k++)
        {
            if (!tight[k] && seg + 1 < n && woven[k] == route[seg + 1])
            {
                seg++;
                outPts.Add(woven[k] + Shift(seg));
            }
            else outPts.Add(woven[k]);
            outTight.Add(tight[k]);
        }
        return outPts;
    }

    /// <summary>Barriers close ahead want the middle of the road and a steady hand.</summary>
    private bool HazardsAhead(SceneObject car)
    {
        var p = car.Transform.Position;
        var f = CarDriver.Flat(car.Transform.Forward);
        foreach (var h in _game.Runtime.FindComponents<LevelfailonCollision>())
        {
            var d = h.SceneObject.Transform.Position - p;
            d.Y = 0;
            if (d.LengthSquared() < 45 * 45 && Vector3.Dot(d, f) > -5) return true;
        }
        return false;
    }

    /// <summary>To a bay along its length: the road to a point before it, then straight in.</summary>
    private static List<Vector2> ParkingApproach(Vector2 car, Vector2 carForward, SceneObject bay)
    {
        var c = Flat(bay.Transform.Position);
        var along = Vector2.Normalize(Flat(bay.Transform.Forward));
        // Come in from the end that faces the car.
        if (Vector2.Dot(car - c, along) < 0) along = -along;
        var before = c + along * 14f;
        // A bay off the street (a car park): along the street to where the bay's line meets it, then straight in,
        // not across the lanes and the pavement from the nearest junction.
        if (StreetAhead(c, along) is Vector2 entry)
        {
            var viaStreet = StreetRoute(car, carForward, entry);
            viaStreet.Add(before);
            viaStreet.Add(c);
            return viaStreet;
        }
        var route = StreetRoute(car, carForward, before);
        route.Add(c);
        return route;
    }

    // Where the line from an off-street point along an axis meets the middle of the next street; null when the point
    // is on a street already or the way is not along an axis.
    private static Vector2? StreetAhead(Vector2 p, Vector2 dir)
    {
        bool alongZ = MathF.Abs(dir.Y) > 0.99f;
        if (!alongZ && MathF.Abs(dir.X) <= 0.99f) return null;
        float c = alongZ ? p.Y : p.X, sign = MathF.Sign(alongZ ? dir.Y : dir.X);
        float best = float.MaxValue;
        for (int i = 0; i < CityLayout.Lines; i++)
        {
            float d = (CityLayout.Line(i) - c) * sign;
            if (MathF.Abs(d) < CityLayout.RoadWidth(i) / 2 + CityLayout.PavementWidth) return null;
            if (d > 0 && d < best) best = d;
        }
        if (best == float.MaxValue) return null;
        return p + dir * best;
    }

    private SceneObject? NearestTarget(SceneObject? car)
    {
        SceneObject? best = null;
        float bestD = float.MaxValue;
        var p = car?.Transform.Position ?? Vector3.Zero;
        foreach (var t in _game.Runtime.FindAllWithTag("CarArrowTarget"))
        {
            float d = Vector3.DistanceSquared(t.Transform.Position, p);
            if (d < bestD) { bestD = d; best = t; }
        }
        return best;
    }

    private void FollowRoute(CarDriver driver, SceneObject car, RouteFollower route, float maxSpeed, bool stopAtEnd, bool observed = false, bool nearHazards = false, bool hurry = false)
    {
        var g = _game;
        float dt = g.Time.FrameDeltaTime;
        if (!observed) driver.Observe(car, dt);
        var pos = Flat(car.Transform.Position);
        float v = MathF.Max(0, driver.ForwardSpeed);
        float look = Math.Clamp(5f + 0.55f * v, 6f, 16f);
        var aim = route.Update(pos, look);
        if (route.TightDistance < 1f) aim = route.Update(pos, 4.5f);
        // Slow for the next bend (about 30 km/h round a right angle), braking at a steady 3.5 m/s².
        float corner = hurry ? CornerSpeed + 2f : CornerSpeed;
        // Kept to the lane, a right turn is tight: any faster and the car runs wide into the oncoming lane.
        if (route.InLane && route.CornerRight) corner = hurry ? RightTurnSpeed + 1f : RightTurnSpeed;
        float cornerSpeed = route.CornerAngle > 60 ? corner : route.CornerAngle > 20 ? corner + 4f : maxSpeed;
        float want = MathF.Min(maxSpeed, MathF.Sqrt(cornerSpeed * cornerSpeed + 2f * 3.5f * MathF.Max(0, route.CornerDistance - 6f)));
        // A weave round barriers: walking pace through it, braking for it in time.
        want = MathF.Min(want, MathF.Sqrt(WeaveSpeed * WeaveSpeed + 2f * 3.5f * MathF.Max(0, route.TightDistance == float.MaxValue ? 1e4f : route.TightDistance - 3f)));
        // What is left to the goal: along the route, or straight there when the car has ended up beside it.
        float left = MathF.Max(route.Remaining, Vector2.Distance(pos, route.Goal));
        if (stopAtEnd) want = MathF.Min(want, MathF.Sqrt(2f * 2.5f * MathF.Max(0, left - 0.3f)) + 0.5f);
        var aim3 = stopAtEnd && route.Remaining < look ? new Vector3(route.Goal.X, 0, route.Goal.Y) : new Vector3(aim.X, 0, aim.Y);
        // With traffic about, keep to the right-hand lane, as a player does; not through a weave, by barriers or into a bay.
        bool inLane = TrafficOn && !nearHazards && route.TightDistance > 30f && !(stopAtEnd && route.Remaining < 40f);
        want = MathF.Min(want, TrafficAllowance(car, route, v, dt, inLane && route.CornerDistance > (hurry ? 20f : 45f), hurry));
        // A route already in the lane is only left to go round a car.
        float shift = _passing != null ? PassOffset(car) - (route.InLane ? KeepRight : 0f) : route.InLane ? 0f : KeepRight;
        if (inLane && shift != 0)
        {
            var to = aim3 - car.Transform.Position;
            to.Y = 0;
            if (to.LengthSquared() > 1f)
            {
                to = Vector3.Normalize(to);
                aim3 += new Vector3(to.Z, 0, -to.X) * shift;
            }
        }
        driver.Steer(g, car, aim3, want, dt, stopAt: stopAtEnd && route.Remaining < 6f);
    }

    /// <summary>How far right of the middle of the road the car keeps when there is traffic, metres.</summary>
    public float KeepRight { get; set; } = 2.6f;

    /// <summary>Seconds a car ahead stands still, with no red light before it, before the autopilot goes round it.</summary>
    public float PassAfter { get; set; } = 3f;

    private bool TrafficOn => _game.Runtime.FindComponent<TrafficDirector>() is { Density: not TrafficDensity.Off };

    // What the player has seen of each traffic car: where it was last frame, how it moves, how long it has stood.
    private readonly Dictionary<TrafficCar, (Vector3 Pos, Vector3 Vel, float Still)> _seen = new();
    private TrafficCar? _passing;
    // Backing out of the way of a car that waits for this one: which, for how much longer, and how long it has waited.
    private TrafficCar? _backFrom;

    /// <summary>Out of the way of a traffic car that waits for this one, until it moves on: true while backing (a frame was run).</summary>
    private bool BackingOut(SceneObject car, RouteFollower route)
    {
        var g = _game;
        if (_backFor > 0 && _backFrom != null && _seen.TryGetValue(_backFrom, out var held) && held.Still > 0f)
        {
            _backFor -= g.Time.FrameDeltaTime;
            _why = $"backing out of {_backFrom.SceneObject.Name}'s way";
            g.Input.ReleaseKey(Kerbside.Engine.Input.Key.Space);
            g.Input.SetAxis("Horizontal", 0);
            g.Input.SetAxis("Vertical", -0.6f);
            TrafficAllowance(car, route, 0f, g.Time.FrameDeltaTime, false, false);
            g.Step(1);
            return true;
        }
        _backFor = 0;
        _backFrom = null;
        return false;
    }
    private float _backFor, _heldFor;
    private string _why = "";

    // On the avenue the way round is the kerb lane; on a street, the oncoming lane.
    private static bool OnAvenue(Vector3 p) => MathF.Abs(p.X - CityLayout.Line(CityLayout.AvenueIndex)) < CityLayout.AvenueWidth / 2
        || MathF.Abs(p.Z - CityLayout.Line(CityLayout.AvenueIndex)) < CityLayout.AvenueWidth / 2;

    private float PassOffset(SceneObject car) => OnAvenue(car.Transform.Position) ? 7.6f : -KeepRight;

    /// <summary>
    /// The speed that keeps the car out of the traffic a player sees: room behind the car in front, a stop before a
    /// signal showing red (or amber, while there is room to stop) on a head that faces the car, and a stop short of a
    /// car about to cross its path. A car ahead that stands still for no light a player can see is driven round when
    /// the way past it is clear.
    /// </summary>
    private float TrafficAllowance(SceneObject car, RouteFollower route, float v, float dt, bool mayPass, bool hurry)
    {
        var p = car.Transform.Position;
        var f = CarDriver.Flat(car.Transform.Forward);
        var r = new Vector3(f.Z, 0, -f.X);
        float allow = float.MaxValue;
        _why = "";
        bool redAhead = false;
        // In a hurry a player runs the lights (still minding what crosses).
        foreach (var signals in hurry ? new List<TrafficSignals>() : _game.Runtime.FindComponents<TrafficSignals>())
            foreach (var h in signals.heads)
            {
                var pole = h.Red.SceneObject.Parent!.Transform;
                if (Vector3.Dot(CarDriver.Flat(pole.Forward), f) > -0.8f) continue;
                var d = pole.Position - p;
                d.Y = 0;
                float along = Vector3.Dot(d, f), side = Vector3.Dot(d, r);
                if (along < 2f || along > 60f || side < 0 || side > 16f) continue;
                bool red = h.Red.SharedMaterial == signals.redOn, amber = h.Amber.SharedMaterial == signals.amberOn;
                float toLine = along - 4.5f;
                if (red || amber) redAhead = true;
                if (red || (amber && v * v / (2f * 4f) < toLine))
                {
                    float lim = MathF.Sqrt(2f * 3.5f * MathF.Max(0, toLine - 1f));
                    if (lim < allow) { allow = lim; _why = $"{(red ? "red" : "amber")} {toLine:0}m ahead"; }
                }
            }

        TrafficCar? standing = null, homeAhead = null, heldBy = null;
        float standingAlong = float.MaxValue, homeAlong = float.MaxValue;
        float home = _passing != null ? KeepRight - PassOffset(car) : 0f;
        // Ahead means ahead along the road the car takes, round its next corner too.
        float ownSide = route.Locate(Flat(p), 8f, 30f, out _, out float os, out _) ? os : 0f;
        var myVel = f * v;
        foreach (var other in _game.Runtime.FindComponents<TrafficCar>())
        {
            // Only cars on the road are there to see (the pool's spare cars wait out of the world).
            if (!other.OnRoad) { _seen.Remove(other); continue; }
            var op = other.Transform.Position;
            var seen = _seen.TryGetValue(other, out var was) && Vector3.DistanceSquared(was.Pos, op) < 100f
                ? (Pos: op, Vel: dt > 0 ? (op - was.Pos) / dt : was.Vel, Still: 0f) : (Pos: op, Vel: Vector3.Zero, Still: 0f);
            seen.Vel.Y = 0;
            seen.Still = seen.Vel.LengthSquared() < 0.25f ? was.Still + dt : 0f;
            _seen[other] = seen;
            // A wreck sits askew where it was hit: a player drives round it, as the route's weave does.
            if (other.rigidBody is { IsKinematic: false }) continue;
            var d = op - p;
            d.Y = 0;
            float along = Vector3.Dot(d, f), side = Vector3.Dot(d, r);
            if (along > -6f && along < 70f && other == _passing) continue;
            var of = CarDriver.Flat(other.Transform.Forward);
            bool sameWay = Vector3.Dot(of, f) >= 0.5f;
            bool located = route.Locate(Flat(op), 70f, 9f, out float ra, out float rs, out var rdir);
            if (located && ra > 0)
            {
                along = ra;
                side = rs - ownSide;
                sameWay = Vector2.Dot(new Vector2(of.X, of.Z), rdir) >= 0.5f;
            }
            if (sameWay && _passing != null && along > 0 && along < homeAlong && MathF.Abs(side - home) <= 2.4f && seen.Still > 1f) { homeAlong = along; homeAhead = other; }
            if (sameWay && along > 0 && along <= 70 && MathF.Abs(side - (_passing != null ? PassOffset(car) - KeepRight : 0f)) <= 2.4f)
            {
                float lim = MathF.Sqrt(2f * 4f * MathF.Max(0, along - 8f));
                if (lim < allow) { allow = lim; _why = $"car {other.SceneObject.Name} {along:0}m ahead, still {seen.Still:0.0}s"; }
                if (along < standingAlong) { standingAlong = along; standing = seen.Still > (hurry ? 1f : PassAfter) || hurry && seen.Vel.Length() < 16f ? other : null; }
                continue;
            }
            // Standing or creeping across the way ahead (held in the junction for this car, or turning): stop short of it.
            if (!sameWay && located && ra > 0 && (seen.Vel.LengthSquared() < 9f || ra < 15f))
            {
                float across = MathF.Abs(Vector2.Dot(new Vector2(of.X, of.Z), new Vector2(rdir.Y, -rdir.X))) * 2.3f
                    + MathF.Abs(Vector2.Dot(new Vector2(of.X, of.Z), rdir)) * 1f;
                if (MathF.Abs(side) < across + 1.4f)
                {
                    float slim = MathF.Sqrt(2f * 4f * MathF.Max(0, ra - 7f));
                    if (slim < allow) { allow = slim; _why = $"{other.SceneObject.Name} across the way {ra:0}m ahead"; }
                    // Both standing: it waits for this car to clear its lane.
                    if (seen.Still > 2f && v < 0.3f) heldBy = other;
                    continue;
                }
            }
            // Crossing: where it will be against where this car will be, over the next few seconds.
            var dv = seen.Vel - myVel;
            float dv2 = dv.LengthSquared();
            if (dv2 < 0.5f || seen.Vel.LengthSquared() < 1f) continue;
            float tc = Math.Clamp(-Vector3.Dot(d, dv) / dv2, 0f, 3f);
            var at = d + dv * tc;
            if (at.Length() > 3.6f || Vector3.Dot(d + seen.Vel * tc, f) < 0) continue;
            float meet = Vector3.Dot(d + seen.Vel * tc, f);
            float clim = MathF.Sqrt(2f * 5f * MathF.Max(0, meet - 7f));
            if (clim < allow) { allow = clim; _why = $"crossing {other.SceneObject.Name} in {tc:0.0}s at {meet:0}m"; }
        }

        // A car standing across the way while this one stands in its path waits for this one: back out of its way.
        _heldFor = heldBy != null && (_backFrom == null || _backFrom == heldBy) ? _heldFor + dt : 0f;
        if (_heldFor > 2f && _backFor <= 0) { _heldFor = 0; _backFrom = heldBy; _backFor = 3f; }

        // Going round: once past the car, back into the lane.
        if (_passing != null)
        {
            var d = _passing.Transform.Position - p;
            if (!_passing.OnRoad || d.LengthSquared() > 90f * 90f) _passing = null;
            // Past it: back in, unless the queue it stood in goes on.
            else if (Vector3.Dot(d, f) < -7f) _passing = homeAhead != null && homeAlong < 20f ? homeAhead : null;
        }
        // Never out in the other lane at a junction: room to get past and back in before the next one.
        else if (mayPass && standing != null && !redAhead && standingAlong < 25f
            && ToNextJunction(p, f) > standingAlong + (_seen[standing].Still > 1f ? 30f : 70f)
            // and room to pull out before closing on it.
            && standingAlong > 6f + 1.2f * MathF.Max(0, v - Vector3.Dot(_seen[standing].Vel, f)) && WayRoundClear(car, standing))
        {
            _passing = standing;
            _why = $"going round {standing.SceneObject.Name}";
        }
        return allow;
    }

    /// <summary>Metres from <paramref name="p"/> to the next street line crossed going along <paramref name="f"/> (the city is a grid).</summary>
    private static float ToNextJunction(Vector3 p, Vector3 f)
    {
        bool alongX = MathF.Abs(f.X) >= MathF.Abs(f.Z);
        float c = alongX ? p.X : p.Z, dir = MathF.Sign(alongX ? f.X : f.Z);
        float best = float.MaxValue;
        for (int i = 0; i < CityLayout.Lines; i++)
        {
            // To the near edge of the crossing road.
            float d = (CityLayout.Line(i) - c) * dir - CityLayout.RoadWidth(i) / 2;
            if (d > -2f && d < best) best = MathF.Max(0, d);
        }
        return best;
    }

    // Nothing in the lane the car would pull into, from just behind it to well past the car it goes round.
    private bool WayRoundClear(SceneObject car, TrafficCar standing)
    {
        var p = car.Transform.Position;
        var f = CarDriver.Flat(car.Transform.Forward);
        var r = new Vector3(f.Z, 0, -f.X);
        float lane = PassOffset(car) - KeepRight;
        float past = Vector3.Dot(standing.Transform.Position - p, f) + 15f;
        foreach (var (other, seen) in _seen)
        {
            if (other == standing || !other.OnRoad) continue;
            var d = seen.Pos - p;
            float along = Vector3.Dot(d, f), side = Vector3.Dot(d, r);
            if (MathF.Abs(side - lane) > 3f) continue;
            // Oncoming: far enough off that it cannot meet the car while it is out.
            float closing = MathF.Max(0, -Vector3.Dot(seen.Vel, f));
            if (along > -12f && along < past + 20f + closing * 6f) return false;
        }
        return true;
    }

    /// <summary>Closes what a player would close to get on with the drive.</summary>
    private void HandleOverlays(bool isJob)
    {
        var g = _game;
        if (g.AdShowing) { CarDriver.Release(g); g.DismissAd(); }
        if (Shown("RateUsScreen")) BotKit.TryClick(g, "RateUsNo");
        if (Shown("ExitDialogue")) BotKit.TryClick(g, "ExitNo");
        if (Shown("ObjectiveScreen")) { CarDriver.Release(g); BotKit.TryClick(g, "ObjectiveOkButton"); }
        if (!isJob && Shown("PauseScreen") && !Shown("CompleteScreen")) BotKit.TryClick(g, "ResumeButton");
    }
}
