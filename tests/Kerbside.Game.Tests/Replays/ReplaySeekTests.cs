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
        $"{ReplayDrive.Pose(g)} {ReplayDrive.Store(g.Prefs)} {Core.Timer.Instance?.CurrentTime} {g.Time.ScaledTimeExact:R} {GamePlayController.Instance?.IsCompleted} {Bodies(g):x16}";

    // Every body of the world (traffic, pedestrians, loose props) by the bits of its place and speed.
    private static ulong Bodies(KerbsideGame g)
    {
        ulong h = 14695981039346656037;
        void Mix(float f) { unchecked { h = (h ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211; } }
        foreach (var b in g.Runtime.FindComponents<Engine.Physics.RigidBody>())
        {
            var p = b.Transform.Position;
            var v = b.Velocity;
            Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(v.X); Mix(v.Y); Mix(v.Z);
        }
        return h;
    }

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

    // Drives free roam (traffic and pedestrians about) for the given time, then opens its replay, paused. Each frame
    // of the drive is run by <paramref name="step"/> when given (which runs one frame, or a press that takes one).
    private static (KerbsideGame G, ReplayDirector D, Frames F) Replay(int seconds, Action<KerbsideGame, int>? step = null)
    {
        var g = ReplayDrive.Start(null);
        var frames = Watch(g);
        for (int f = 0; f < seconds * 60; f++)
        {
            ReplayDrive.Scripted(g, f);
            if (step != null) step(g, f);
            else g.Step(1);
        }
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
    public void Driving_KeepsOnlyItsFirstFramesCheckpoint_ItsReplayPlaysInTheSameWorld_AndAFirstSeekOnStillLandsExactly()
    {
        // A checkpoint costs its frame tens of milliseconds, so a drive keeps none but its first frame's (taken in
        // the frame after the load); its replay still needs no load and keeps the rest as it runs.
        Engine.Scenes.Scene? liveScene = null;
        var (g, d, frames) = Replay(20, (g, f) => { liveScene ??= g.Runtime.Scenes.Active; g.Step(1); });
        using var _ = g;
        Assert.Equal(1, d.LiveCheckpointCount);
        Assert.Same(liveScene, g.Runtime.Scenes.Active);
        int length = d.Playing!.Log.FrameCount;
        foreach (int target in new[] { length * 8 / 10, length / 4, length * 9 / 10 })
        {
            SeekAndWait(g, d, frames, target);
            d.Paused = false;
            g.Step(60);
            d.Paused = true;
            for (int f = target; f < target + 60; f++) Assert.Equal(frames.Live[f], frames.Played[f]);
        }
        Assert.Equal(0, d.SlowSeeks);
        Assert.Same(liveScene, g.Runtime.Scenes.Active);
    }

    [Fact]
    public void SeekOn_FirstTimeInTheReplayOfTheDriveInProgress_RunsFromACheckpointKeptAsItWasRecorded_WhenKeptWhileDriving()
    {
        // The gas pedal held with the pointer over a checkpoint and let go after it: the copy has it pressed, which
        // the UI under the replay knows nothing of.
        Engine.Scenes.Scene? liveScene = null;
        var (g, d, frames) = Replay(40, (g, f) =>
        {
            liveScene ??= g.Runtime.Scenes.Active;
            ReplayDirector.For(g.Runtime).KeepsCheckpointsWhileDriving = true;
            if (f == 450) g.PointerDown("GasButton");
            else if (f == 530) g.PointerUp();
            else g.Step(1);
        });
        using var _ = g;
        int length = d.Playing!.Log.FrameCount;
        // It plays in the drive's own world, with a checkpoint for every stretch of it already there.
        Assert.Same(liveScene, g.Runtime.Scenes.Active);
        Assert.True(d.Checkpoints.Count >= length / ReplayCheckpoints.Every);

        int ran = 0;
        g.Runtime.InputReady += () => { if (d.Mode == ReplayDirector.DirectorMode.Playing && !g.Runtime.WorldStill) ran++; };
        foreach (int target in new[] { length * 9 / 10, 500, length * 6 / 10, length })
        {
            ran = 0;
            SeekAndWait(g, d, frames, target);
            Assert.InRange(ran, 1, ReplayCheckpoints.Every);
            if (target == length) continue;
            d.Paused = false;
            g.Step(120);
            d.Paused = true;
            for (int f = target; f < target + 120; f++) Assert.Equal(frames.Live[f], frames.Played[f]);
        }
        Assert.Equal(0, d.SlowSeeks);
        Assert.Same(liveScene, g.Runtime.Scenes.Active);
    }

    private sealed class StoreHolder : Engine.Scenes.Component
    {
        public Engine.Storage.IPreferences? Held;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WatchRun_WhenTheDrivesWorldHoldsThePlayersStore_ReplaysAWorldWithoutItAndStillLandsExactly(bool keptWhileDriving)
    {
        // Something of the world that keeps the player's store: replayed in that world, it would write to it. With
        // checkpoints kept while driving, one taken after it came would bring it back, so the drive keeps none and
        // its replay loads the scene again; with only the first frame's, going back to that frame leaves it out.
        var (g, d, frames) = Replay(12, (g, f) =>
        {
            ReplayDirector.For(g.Runtime).KeepsCheckpointsWhileDriving = keptWhileDriving;
            if (f == 100) g.FindWithTag("Player")!.AddComponent<StoreHolder>().Held = g.Runtime.PlayerStore;
            g.Step(1);
        });
        using var _ = g;
        Assert.Equal(keptWhileDriving, g.Log.Lines.Any(l => l.Text.Contains("holds the player's own store")));
        Assert.Null(g.FindWithTag("Player")!.GetComponent<StoreHolder>());
        int length = d.Playing!.Log.FrameCount;
        SeekAndWait(g, d, frames, length * 3 / 4);
        SeekAndWait(g, d, frames, length / 4);
        Assert.Equal(0, d.SlowSeeks);
    }

    // The same drive with the same seed: frame by frame as the player drove it, and the state it ended in.
    // The watch returns how many frames of the drive it ran (going back runs one).
    private static (Dictionary<int, string> Live, string End) Drive(Func<KerbsideGame, ReplayDirector, int>? watchHalfWay)
    {
        using var g = ReplayDrive.Start(null);
        var d = ReplayDirector.For(g.Runtime);
        var frames = Watch(g);
        for (int f = 0; f < 30 * 60; f++) { ReplayDrive.Scripted(g, f); g.Step(1); }
        int watchRan = watchHalfWay?.Invoke(g, d) ?? 0;
        for (int f = 30 * 60 + watchRan; f < 40 * 60; f++) { ReplayDrive.Scripted(g, f); g.Step(1); }
        return (frames.Live, State(g) + " " + g.Runtime.Random.Range(0, int.MaxValue));
    }

    [Fact]
    public void Back_FromTheReplayOfTheDriveInProgress_PutsTheDriveBackInAFrame_AndItGoesOnAsIfNeverWatched_PlayCurrentVisitDirect()
    {
        var straight = Drive(null);
        var watched = Drive((g, d) =>
        {
            var coins = g.Runtime.PlayerStore.GetInt("TotalCoins", 0);
            d.PlayCurrentVisit();
            g.Step(30);
            int length = d.Playing!.Log.FrameCount;
            foreach (int share in new[] { 80, 20 })
            {
                d.SeekTo(length * share / 100);
                Assert.True(g.RunUntil(() => !d.Seeking, 10));
            }
            d.Back();
            ReplayDrive.Scripted(g, 30 * 60);
            g.Step(1);
            Assert.Equal(ReplayDirector.DirectorMode.Recording, d.Mode);
            Assert.Same(g.Runtime.PlayerStore, g.Prefs);
            Assert.Equal(coins, g.Prefs.GetInt("TotalCoins", 0));
            Assert.Equal(0, d.SlowSeeks);
            return 1;
        });
        Assert.Equal(straight.Live.Count, watched.Live.Count);
        foreach (var (f, state) in straight.Live) Assert.Equal(state, watched.Live[f]);
        Assert.Equal(straight.End, watched.End);
    }

    [Fact]
    public void Checkpoints_PastTheMostKept_HalfAsManyTwiceAsFarApart_FirstFrameStays()
    {
        using var g = KerbsideGame.CreateHeadless();
        g.LoadScene("Splash");
        var cps = new ReplayCheckpoints();
        cps.Add(0, default, 0, g.Runtime);
        for (int frame = 1; cps.Count < ReplayCheckpoints.MostKept; frame += ReplayCheckpoints.Every) cps.Add(frame, default, 0, g.Runtime);
        int next = 1 + ReplayCheckpoints.MostKept * ReplayCheckpoints.Every - ReplayCheckpoints.Every;
        Assert.True(cps.Due(next));
        cps.Add(next, default, 0, g.Runtime);

        Assert.Equal(2 * ReplayCheckpoints.Every, cps.Spacing);
        Assert.InRange(cps.Count, ReplayCheckpoints.MostKept / 2, ReplayCheckpoints.MostKept / 2 + 2);
        Assert.NotNull(cps.At(0));
        Assert.Null(cps.At(1 + ReplayCheckpoints.Every));
        Assert.NotNull(cps.At(1 + 2 * ReplayCheckpoints.Every));
        // A seek still finds the nearest one before it, and no checkpoint is due again where one was let go.
        Assert.Equal(1 + 2 * ReplayCheckpoints.Every, cps.Before(4 * ReplayCheckpoints.Every)!.Frame);
        Assert.False(cps.Due(1 + 3 * ReplayCheckpoints.Every));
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
