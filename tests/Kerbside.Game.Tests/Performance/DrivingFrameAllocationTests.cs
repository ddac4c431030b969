using System.Numerics;
using Kerbside.Bots;
using Kerbside.Game.Content;
using Kerbside.Game.Missions;
using Kerbside.Game.Scenes;
using Kerbside.Game.Traffic;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Performance;

/// <summary>
/// A steady frame of driving allocates nothing on the main thread: the collector's pauses are what a player feels
/// as a stutter. The car is driven round the city's blocks by the route follower with the player's controls, with
/// traffic on, so the wheels, contacts, HUD, minimap and the traffic's spawning all run as they do in play.
/// </summary>
public class DrivingFrameAllocationTests
{
    private sealed class Drive
    {
        private readonly List<Vector2> _goals = [new(-240, -240), new(240, -240), new(240, 240), new(-240, 240), new(0, 0), new(-360, 120)];
        private readonly KerbsideGame _g;
        private readonly CityRoadGraph _graph = CityLayout.RoadGraph();
        private readonly CarDriver _driver = new();
        private RouteFollower? _route;
        private int _goal;

        public Drive(KerbsideGame g) { _g = g; }

        /// <summary>Goes by <paramref name="p"/> first, then round the tour.</summary>
        public void First(Vector2 p) => _goals.Insert(0, p);

        /// <summary>Sets this frame's controls (allocates when it plans a new route, so call it outside a measured frame).</summary>
        public void Controls()
        {
            var car = _g.FindWithTag("Player")!;
            _driver.Observe(car, _g.Time.FrameDeltaTime);
            var pos = new Vector2(car.Transform.Position.X, car.Transform.Position.Z);
            if (_route == null || _route.Remaining < 12 || _route.CrossTrack > 14)
            {
                if (_route != null && _route.Remaining < 12) _goal = (_goal + 1) % _goals.Count;
                _route = new RouteFollower(_graph.Route(pos, _goals[_goal]));
            }
            float v = MathF.Max(0, _driver.ForwardSpeed);
            var aim = _route.Update(pos, Math.Clamp(5f + 0.55f * v, 6f, 16f));
            float corner = _route.CornerAngle > 60 ? 8.5f : _route.CornerAngle > 20 ? 12.5f : 20f;
            float want = MathF.Min(20f, MathF.Sqrt(corner * corner + 7f * MathF.Max(0, _route.CornerDistance - 6f)));
            _driver.Steer(_g, car, new Vector3(aim.X, 0, aim.Y), want, _g.Time.FrameDeltaTime);
        }
    }

    [Fact]
    public void FreeRoam_DrivingWithTraffic_AllocatesOnlyInTheFewFramesWhereSomethingHappensForTheFirstTime()
    {
        using var g = KerbsideGame.CreateHeadless();
        g.Prefs.SetInt("SelectedCareer", 0);
        // Light traffic: the drive still runs into city cars, but a pile of wrecks across the street to the first
        // coin cannot wall the route follower in (with normal traffic it once stood behind one for the whole drive).
        g.Prefs.SetInt(TrafficDirector.PrefsKey, (int)TrafficDensity.Light);
        g.LoadScene("Gameplay");
        var drive = new Drive(g);
        var traffic = g.Runtime.AllObjects.Select(o => o.GetComponent<TrafficDirector>()).First(d => d != null)!;
        var posts = g.Runtime.AllObjects.Select(o => o.GetComponent<BreakAway>()).Where(b => b != null).ToArray();
        // By the coins nearest the start and into a post first, so the measured drive has them.
        var start = g.FindWithTag("Player")!.Transform.Position;
        var coinsNear = g.Runtime.AllObjects.Where(o => o.GetComponent<CollectCoin>() != null)
            .OrderBy(o => Vector3.Distance(o.Transform.Position, start)).Take(3).ToArray();
        var post = posts.OrderBy(p => Vector3.Distance(p!.Transform.Position, coinsNear[^1].Transform.Position)).First()!;
        foreach (var o in coinsNear.Select(c => c.Transform).Append(post.Transform).Reverse())
            drive.First(new Vector2(o.Position.X, o.Position.Z));
        // Warm up: the first seconds fill the pools and caches and the traffic round the car.
        for (int f = 0; f < 300; f++) { drive.Controls(); g.Step(1); }
        int wrecks = traffic.Wrecks, coins = g.Prefs.GetInt(CoinBank.TotalCoins, 0), knocked = 0;
        const int frames = 6000;
        long bytes = 0, most = 0;
        int allocating = 0;
        for (int f = 0; f < frames; f++)
        {
            drive.Controls();
            long before = GC.GetAllocatedBytesForCurrentThread();
            g.Step(1);
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += b;
            most = Math.Max(most, b);
            if (b != 0) allocating++;
            knocked = Math.Max(knocked, posts.Count(p => p!.IsDown));
        }
        // The drive meets what a drive meets: it knocks posts down, runs into city cars and drives through coins.
        Assert.True(knocked > 0 && traffic.Wrecks > wrecks && g.Prefs.GetInt(CoinBank.TotalCoins, 0) > coins,
            $"posts down at once {knocked}, cars hit {traffic.Wrecks - wrecks}, coins {g.Prefs.GetInt(CoinBank.TotalCoins, 0) - coins}");
        // A frame where nothing new happens allocates nothing. What still does is an event: a post knocked loose
        // becomes a body of its own, a city car's crash is logged, a coin schedules its return, the physics library
        // links two bodies that touch for the first time; a few dozen such frames in 100 s of driving (33 in this drive), none of them
        // more than a few kilobytes. Anything that allocates every frame (a text formatted anew, a list made per step)
        // shows as thousands of frames, and a rebuild of anything big as one large frame.
        Assert.True(allocating <= frames / 100 && most <= 8 * 1024, $"{allocating} of {frames} frames allocated, {bytes} B in all, at most {most} B in one");
    }
}
