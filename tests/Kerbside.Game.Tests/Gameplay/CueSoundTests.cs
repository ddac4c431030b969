using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;
using Kerbside.Game.Menus;
using Kerbside.Game.Missions;
using Kerbside.Game.Sound;

namespace Kerbside.Game.Tests.Gameplay;

/// <summary>The sounds that tell the driver something: a checkpoint counted, a speed trap paid, the clock's hurry.</summary>
public class CueSoundTests
{
    private static KerbsideGame FreeRoam(int sound)
    {
        var g = RealGameplay.Load(0, before: g =>
        {
            g.Prefs.SetInt(SettingsController.TrafficKey, 0);   // nothing pulls out in front of the run at the trap
            g.Prefs.SetInt("Sound", sound);
        });
        g.RunFor(1f);
        return g;
    }

    /// <summary>The car set off towards the first speed trap at <paramref name="overBy"/> km/h above its speed, throttle held.</summary>
    private static void RunAtTrap(KerbsideGame g, float overBy)
    {
        var trap = g.Runtime.FindComponents<speedCheck>().First();
        var box = trap.GetComponent<BoxCollider>()!;
        var dir = box.Size.X < box.Size.Z ? Vector3.UnitX : Vector3.UnitZ;   // the trigger lies across the road
        var car = RealGameplay.Car(g);
        var body = car.GetComponent<RigidBody>()!;
        body.Stop();
        var heading = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
        car.Transform.SetPositionAndRotation(trap.Transform.Position - dir * 30f + new Vector3(0, 0.3f, 0), MathUtil.Euler(0, heading, 0));
        Assert.True(Vector3.Dot(car.Transform.Forward, dir) > 0.99f, $"car faces {car.Transform.Forward}, trap along {dir}");
        body.Velocity = dir * (trap.minSpeed + overBy) / 3.6f;
        g.Input.SetAxis("Vertical", 1f);
        Assert.True(g.RunUntil(() => g.Find("TrapText") != null, 4f), "never reached the trap");
        g.Input.SetAxis("Vertical", 0f);
    }

    [Theory]
    [InlineData("checkpoint", 1, 1)]
    [InlineData("checkpoint", 0, 0)]
    [InlineData("trap paid", 1, 1)]
    [InlineData("trap paid", 0, 0)]
    [InlineData("trap too slow", 1, 0)]
    [InlineData("coin", 0, 1)]   // the coin is not an information cue: it sounds whatever "Sound" says
    public void Cue_PlaysItsClipOnce_ThroughTheEffectsGroup_UnlessSoundIsOff_CarPutThereDirect(string what, int sound, int plays)
    {
        using var g = what == "checkpoint"
            ? RealGameplay.Career(level: 1, before: g => g.Prefs.SetInt("Sound", sound))
            : FreeRoam(sound);
        var sc = SoundController.Instance!;
        var (source, clip) = what switch
        {
            "checkpoint" => (sc.CheckpointChime, Content.Sounds.Checkpoint),
            "coin" => (sc.CollectCoin, Content.Sounds.Coin),
            _ => (sc.SpeedTrapPaid, Content.Sounds.SpeedTrap),
        };
        Assert.Same(clip, source!.Clip);
        Assert.Same(g.Runtime.Audio.Group("Effects"), source.Output);
        int coins = g.Prefs.GetInt("TotalCoins");

        switch (what)
        {
            case "checkpoint":
                RealGameplay.PutCarAt(g, g.Runtime.FindComponents<CheckPointScript>().First().Transform.Position);
                Assert.Equal(1, Core.GamePlayController.Instance!.checkpointsPassed);
                break;
            case "coin":
                RealGameplay.PutCarAt(g, g.Runtime.FindComponents<CollectCoin>().First().Transform.Position);
                Assert.Equal(coins + 2, g.Prefs.GetInt("TotalCoins"));
                break;
            default:
                RunAtTrap(g, what == "trap paid" ? 15f : -30f);
                Assert.Equal(what == "trap paid", g.Prefs.GetInt("TotalCoins") > coins);
                break;
        }
        g.RunFor(0.5f);
        Assert.Equal(plays, source.PlayCount);
        // Nothing else in the drive set off the driving cues.
        foreach (var other in new[] { sc.CheckpointChime, sc.SpeedTrapPaid, sc.HurryTick })
            if (other != source) Assert.Equal(0, other!.PlayCount);
    }

    /// <summary>Each frame's clock text on which the hurry tick sounded, and whether the warning was up then.</summary>
    private static List<(string Clock, bool Shown)> TicksOver(KerbsideGame g, AudioSource tick, float seconds)
    {
        var ticks = new List<(string, bool)>();
        int before = tick.PlayCount;
        for (int f = 0; f < seconds * 60; f++)
        {
            g.Step(1);
            if (tick.PlayCount == before) continue;
            Assert.Equal(before + 1, tick.PlayCount);
            before = tick.PlayCount;
            ticks.Add((g.Find("TimerText")!.GetComponent<TextLabel>()!.Text, g.Find("HurryText") != null));
        }
        return ticks;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Hurry_TicksOnceASecondWhileTheWarningShows_NotWhilePaused_ClockSetDirect(int sound)
    {
        using var g = RealGameplay.Career(level: 1, before: g => g.Prefs.SetInt("Sound", sound));
        var tick = SoundController.Instance!.HurryTick!;
        Assert.Same(Content.Sounds.HurryTick, tick.Clip);
        Core.Timer.Instance!.CurrentTime = 780f;   // thirteen seconds left: the countdown runs into its hurry

        var ticks = TicksOver(g, tick, 3.5f);
        g.ClickThroughAds("PauseButton");
        Assert.Empty(TicksOver(g, tick, 3f));      // the world is held: the clock and the warning wait
        Assert.NotNull(g.Find("HurryText"));
        g.ClickThroughAds("ResumeButton");
        ticks.AddRange(TicksOver(g, tick, 5f));
        Assert.Null(g.Find("HurryText"));          // the warning is over, and no tick follows it down to time-up

        if (sound == 0) { Assert.Empty(ticks); return; }
        Assert.All(ticks, t => Assert.True(t.Shown, $"tick at {t.Clock} with no warning"));
        // One tick as the warning comes up at 00:11 or 00:10, then one a second for its five seconds.
        var seconds = ticks.Select(t => int.Parse(t.Clock[^2..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.InRange(seconds[0], 10, 11);
        Assert.Equal(Enumerable.Range(0, seconds.Count).Select(i => seconds[0] - i), seconds);
        Assert.InRange(seconds.Count, 5, 6);
    }

    [Fact]
    public void DrivenThroughACheckpoint_ThenWatched_TheReplayChimesOnceAsTheDriveDid()
    {
        using var g = Replays.ReplayDrive.Start(1);
        var driver = new Kerbside.Bots.CarDriver();
        var gp = Core.GamePlayController.Instance!;
        var gate = g.Runtime.FindComponents<CheckPointScript>().First();
        Assert.True(g.RunUntil(() =>
        {
            var car = RealGameplay.Car(g);
            driver.Observe(car, g.Time.FrameDeltaTime);
            driver.Steer(g, car, gate.Transform.Position, 30f, g.Time.FrameDeltaTime);
            return gp.checkpointsPassed == 1;
        }, 60f), "never reached the first checkpoint");
        Kerbside.Bots.CarDriver.Release(g);
        g.RunFor(0.5f);
        Assert.Equal(1, SoundController.Instance!.CheckpointChime!.PlayCount);

        g.ClickThroughAds("PauseButton");
        g.ClickThroughAds("ReplayButton");
        var d = Kerbside.Game.Replays.ReplayDirector.For(g.Runtime);
        Assert.Equal(Kerbside.Game.Replays.ReplayDirector.DirectorMode.Playing, d.Mode);
        g.Step(1);
        Assert.Equal(0, Core.GamePlayController.Instance!.checkpointsPassed);   // the visit run again from its start
        Assert.Equal(0, SoundController.Instance!.CheckpointChime!.PlayCount);
        Assert.True(g.RunUntil(() => d.Position >= d.Playing!.Log.FrameCount, 90f));
        g.Step(2);
        Assert.Equal(1, Core.GamePlayController.Instance!.checkpointsPassed);
        Assert.Equal(1, SoundController.Instance!.CheckpointChime!.PlayCount);
    }
}
