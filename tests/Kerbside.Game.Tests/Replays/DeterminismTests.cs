/*
 * Repeats a scripted drive in fresh games and compares the car's exact pose and the preference
 * store, between two identical runs and then across three render rates.
 */
using Kerbside.Engine.Hosting;

namespace Kerbside.Game.Tests.Replays;

/// <summary>The whole gameplay simulation goes the same way given the same seed and the same inputs.</summary>
public class DeterminismTests
{
    private static List<string> Drive(int? level, int seconds)
    {
        using var g = ReplayDrive.Start(level);
        var samples = new List<string>();
        for (int frame = 0; frame < seconds * 60; frame++)
        {
            ReplayDrive.Scripted(g, frame);
            g.Step(1);
            // Frames 59, 119 and so on close a second, so 20 seconds give 20 samples.
            if (frame % 60 == 59) samples.Add(ReplayDrive.Pose(g) + " " + ReplayDrive.Store(g.Prefs));
        }
        return samples;
    }

    [Theory]
    [InlineData(0)]    // career level 1
    [InlineData(null)] // free roam, traffic and pedestrians included
    public void SameSeedSameInputs_TwoRuns_PoseAndStoreAlikeEverySecond(int? level)
    {
        var first = Drive(level, 20);
        var second = Drive(level, 20);
        Assert.Equal(first, second);
        // The car did drive: the samples are not all one pose.
        Assert.True(first.Distinct().Count() > 10);
    }

    private sealed class FakeClock : IFrameClock
    {
        public double Now { get; set; }
        /// <summary>
        /// Does nothing, so time moves only when the test advances Now.
        /// </summary>
        public void Sleep(double seconds) { }
    }

    [Fact]
    public void RenderFrames_30_60_144PerSecond_WorldGoesAlike()
    {
        string? first = null;
        foreach (int fps in new[] { 30, 60, 144 })
        {
            using var g = ReplayDrive.Start(0);
            ReplayDrive.ScriptEveryFrame(g);
            var clock = new FakeClock();
            using var loop = new RealTimeLoop(g.Runtime, clock) { FixedFrameLength = 1f / 60f };
            // Start has already run some frames, so the target is 600 beyond the current count.
            long end = g.Time.FrameCount + 600;
            int passes = 0;
            while (g.Time.FrameCount < end)
            {
                clock.Now += 1.0 / fps;
                loop.Tick();
                passes++;
            }
            Assert.Equal(end, g.Time.FrameCount);
            // The rate changes only the passes needed: 600 frames take about 300 passes at 30 a
            // second, two frames each, and about 1440 at 144, where many passes run none.
            Assert.InRange(passes, 600 * fps / 60 - 2, 600 * fps / 60 + 2);
            var pose = ReplayDrive.Pose(g) + " " + ReplayDrive.Store(g.Prefs);
            first ??= pose;
            Assert.Equal(first, pose);
        }
    }
}
