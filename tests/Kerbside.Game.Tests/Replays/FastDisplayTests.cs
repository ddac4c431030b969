using System.Numerics;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Tests.Replays;

/// <summary>
/// The world runs in fixed 1/60 s frames whatever the display's rate; a display that draws more often than that
/// must still see the car move at every draw, placed between the last two frames, without the world going any
/// other way than at 60 draws a second.
/// </summary>
public class FastDisplayTests
{
    private sealed class FakeClock : IFrameClock
    {
        public double Now { get; set; }
        public void Sleep(double seconds) { }
    }

    private static float Along(Vector3 p, Vector3 a, Vector3 b, out float off)
    {
        var ab = b - a;
        float t = Vector3.Dot(p - a, ab) / ab.LengthSquared();
        off = Vector3.Distance(p, a + ab * t);
        return t;
    }

    [Theory]
    [InlineData(144)]
    [InlineData(60)]
    public void DrawnCar_AtTheDisplaysRate_MovesEveryDrawBetweenTheWorldsFrames(int fps)
    {
        var g = ReplayDrive.Start(0);
        ReplayDrive.ScriptEveryFrame(g);
        var car = g.FindWithTag("Player")!.Transform;
        var at = new Dictionary<long, Vector3>();
        for (int f = 0; f < 120; f++) { g.Step(1); at[g.Time.FrameCount] = car.Position; } // under way
        var poses = RenderWorld.Of(g.Runtime).Poses;
        var clock = new FakeClock();
        var loop = new RealTimeLoop(g.Runtime, clock) { FixedFrameLength = 1f / 60f };
        Vector3? lastDrawn = null;
        long end = g.Time.FrameCount + 240;
        while (g.Time.FrameCount < end)
        {
            clock.Now += 1.0 / fps;
            long before = g.Time.FrameCount;
            loop.Tick();
            long k = g.Time.FrameCount;
            at[k] = car.Position;
            poses.Update(g.Runtime);
            var drawn = poses.WorldMatrix(car).Translation;
            if (fps == 60)
            {
                // Nothing changes at the world's own rate: a frame a pass, drawn at the start of its step, as ever.
                Assert.Equal(before + 1, k);
                Assert.Equal(0f, poses.Fraction);
                Assert.True(Vector3.Distance(at[k - 1], drawn) < 1e-3f, $"drawn {drawn}, the frame before {at[k - 1]}");
                continue;
            }
            // Between the last two frames, as far along as the clock has gone into the next.
            float t = Along(drawn, at[k - 1], at[k], out float off);
            Assert.True(off < 1e-3f, $"drawn {off} m off the way between frames {k - 1} and {k}");
            Assert.InRange(t, -1e-3f, 1.001f);
            var expected = Vector3.Lerp(at[k - 1], at[k], g.Time.FrameInterpolation);
            Assert.True(Vector3.Distance(expected, drawn) < 2e-3f, $"drawn {drawn}, {g.Time.FrameInterpolation:0.00} of the way is {expected}");
            if (lastDrawn is Vector3 prev) Assert.NotEqual(prev, drawn);
            lastDrawn = drawn;
        }

        string pose = ReplayDrive.Pose(g);
        loop.Dispose();
        g.Dispose();

        // Drawing in between left the world as a plain run leaves it.
        using var plain = ReplayDrive.Start(0);
        ReplayDrive.ScriptEveryFrame(plain);
        plain.Step((int)(end - plain.Time.FrameCount));
        Assert.Equal(ReplayDrive.Pose(plain), pose);
    }

    [Fact]
    public void ReplayAtAQuarterOfItsSpeed_DrawnAt60ASecond_MovesEveryDrawThoughTheWorldRunsEveryFourth()
    {
        using var g = ReplayDrive.Start(null);
        for (int f = 0; f < 6 * 60; f++) { ReplayDrive.Scripted(g, f); g.Step(1); }
        g.Input.ClearAxes();
        g.Click("PauseButton");
        g.Click("ReplayButton");
        g.Step(120); // under way again
        g.Click("ReplaySpeed0Button");
        var d = Game.Replays.ReplayDirector.For(g.Runtime);
        var poses = RenderWorld.Of(g.Runtime).Poses;
        var clock = new FakeClock();
        using var loop = new RealTimeLoop(g.Runtime, clock) { FixedFrameLength = 1f / 60f };
        int start = d.Position;
        Vector3? last = null;
        for (int pass = 0; pass < 120; pass++)
        {
            clock.Now += 1.0 / 60;
            loop.Tick();
            poses.Update(g.Runtime);
            var drawn = poses.WorldMatrix(g.FindWithTag("Player")!.Transform).Translation;
            if (pass > 4 && last is Vector3 prev) Assert.NotEqual(prev, drawn);
            last = drawn;
        }
        Assert.InRange(d.Position - start, 28, 32);
    }
}
