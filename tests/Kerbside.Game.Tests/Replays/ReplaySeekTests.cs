using Kerbside.Engine.UI;
using Kerbside.Game.Core;
using Kerbside.Game.Replays;

namespace Kerbside.Game.Tests.Replays;

/// <summary>Seeking a replay by putting back the checkpoints it keeps as it plays: where it lands, and how it goes on.</summary>
public class ReplaySeekTests
{
    // The world before each frame, as live and as played (the played entry of a frame is the latest seen).
    private sealed class Frames
    {
        public readonly Dictionary<int, string> Live = new(), Played = new();
    }

    private static string State(KerbsideGame g) =>
        $"{ReplayDrive.Pose(g)} {ReplayDrive.Store(g.Prefs)} {Core.Timer.Instance?.CurrentTime} {g.Time.ScaledTimeExact:R} {GamePlayController.Instance?.IsCompleted}";

    private static Frames Watch(KerbsideGame g)
    {
        var d = ReplayDirector.For(g.Runtime);
        var frames = new Frames();
        g.Runtime.InputReady += () =>
        {
            if (g.FindWithTag("Player") == null) return;
            if (d.Mode == ReplayDirector.DirectorMode.Recording && d.Recording != null) frames.Live.TryAdd(d.Recording.Log.FrameCount, State(g));
            else if (d.Mode == ReplayDirector.DirectorMode.Playing && !g.Runtime.WorldStill) frames.Played[d.Position - 1] = State(g);
        };
        return frames;
    }

    // Drives free roam (traffic and pedestrians about) for the given time, then opens its replay, paused.
    private static (KerbsideGame G, ReplayDirector D, Frames F) Replay(int seconds)
    {
        var g = ReplayDrive.Start(null);
        var frames = Watch(g);
        for (int f = 0; f < seconds * 60; f++) { ReplayDrive.Scripted(g, f); g.Step(1); }
        g.Input.ClearAxes();
        g.Click("PauseButton");
        g.Click("ReplayButton");
        g.Step(2);
        g.Click("ReplayPlayButton");
        var d = ReplayDirector.For(g.Runtime);
        Assert.True(d.Paused);
        return (g, d, frames);
    }

    // Seeks and checks where it landed: the last frame the seek ran as it went live, and the car as it stood then.
    private static void SeekAndWait(KerbsideGame g, ReplayDirector d, Frames frames, int frame)
    {
        d.SeekTo(frame);
        Assert.True(g.RunUntil(() => !d.Seeking, 60));
        Assert.Equal(frame, d.Position);
        Assert.Equal(frames.Live[frame - 1], frames.Played[frame - 1]);
        Assert.Equal(frames.Live[frame].Split(' ')[0], ReplayDrive.Pose(g));
    }

    [Fact]
    public void SeekTo_BackAndOnThroughCheckpoints_LandsAndPlaysOnBitForBitAsPlayingStraightThrough()
    {
        var (g, d, frames) = Replay(30);
        using var _ = g;
        int length = d.Playing!.Log.FrameCount;
        var scene = g.Runtime.Scenes.Active;

        // The viewer's own choice of camera is not part of what is put back.
        var cams = g.FindWithTag("MainCamera")!.GetComponent<Cameras.ReplayCameraRig>()!;
        g.Click("ReplayCameraButton");
        Assert.Equal(Cameras.ReplayCameraMode.Orbit, cams.Mode);

        // The first run out to 90 % keeps checkpoints on its way; every seek after it starts from one of them,
        // in the same scene (no loading it again), back as well as on.
        SeekAndWait(g, d, frames, length * 9 / 10);
        Assert.True(d.Checkpoints.Count >= length * 9 / 10 / ReplayCheckpoints.Every);
        foreach (int share in new[] { 10, 60, 35, 85, 3, 50 })
        {
            int target = length * share / 100;
            SeekAndWait(g, d, frames, target);
            Assert.Same(scene, g.Runtime.Scenes.Active);
            // Played on from there, every frame is the live one.
            var seen = cams.Transform.Position;
            d.Paused = false;
            g.Step(200);
            d.Paused = true;
            for (int f = target; f < target + 200; f++) Assert.Equal(frames.Live[f], frames.Played[f]);
            Assert.Equal(Cameras.ReplayCameraMode.Orbit, cams.Mode);
            Assert.True(cams.Enabled);
            Assert.NotEqual(seen, cams.Transform.Position); // it still follows the car
        }
        Assert.Equal(0, d.SlowSeeks);
    }

    [Fact]
    // The whole of level 1 driven (some 90 s of the city), then its replay played to the end twice.
    [Trait("Category", "Slow")]
    public void SeekBack_FromTheEndOfACompletedLevel_EndsWithTheSameCompletionTimeAndCoins()
    {
        using var g = ReplayDrive.Start(0);
        var frames = Watch(g);
        Assert.True(ReplayDrive.ToCompletion(g, 240), "the drive did not finish level 1");
        g.Step(30);
        int coins = g.Prefs.GetInt("TotalCoins");
        string time = g.Find("CompleteScreen")!.GetComponentsInChildren<TextLabel>().Select(t => t.Text).First(t => t.Contains(':'));
        g.Click("ReplayButton");
        var d = ReplayDirector.For(g.Runtime);
        int length = d.Playing!.Log.FrameCount;
        d.SpeedIndex = 2;
        Assert.True(g.RunUntil(() => d.Position >= length, 300));

        // Back to the first third, from a checkpoint, and on to the end again: the finish as it was live.
        SeekAndWait(g, d, frames, length / 3);
        Assert.Null(g.Find("CompleteScreen"));
        Assert.True(g.RunUntil(() => d.Position >= length, 300));
        g.Step(30);
        Assert.Equal(frames.Live[length - 1], frames.Played[length - 1]);
        Assert.True(GamePlayController.Instance!.IsCompleted);
        Assert.Equal(coins, g.Prefs.GetInt("TotalCoins"));
        Assert.Contains(time, g.Find("CompleteScreen")!.GetComponentsInChildren<TextLabel>().Select(t => t.Text));
        Assert.Equal(0, d.SlowSeeks);
    }

    [Fact]
    public void SeekBack_WhenTheCheckpointCannotBePutBack_RunsTheLongWayAndStillLandsExactly()
    {
        var (g, d, frames) = Replay(20);
        using var _ = g;
        int length = d.Playing!.Log.FrameCount;
        SeekAndWait(g, d, frames, length);
        var scene = g.Runtime.Scenes.Active;

        // Something of the replay's own that came after every checkpoint: putting one back would lose it.
        var late = new SceneObject("ReplayLateNote");
        int target = length / 2;
        SeekAndWait(g, d, frames, target);
        Assert.Equal(1, d.SlowSeeks);
        Assert.NotSame(scene, g.Runtime.Scenes.Active); // run again from the start
        Assert.True(late.IsDestroyed, "the scene was loaded again");
    }
}
