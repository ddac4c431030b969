using System.Collections;
using System.Numerics;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Tests.Physics;

namespace Kerbside.Engine.Tests.Core;

public class WorldCheckpointTests
{
    /// <summary>
    /// Something of everything a world holds that a copy of chosen values would miss: a staged routine half way
    /// through its loop, a repeating call, the random numbers, objects made and destroyed as it goes.
    /// </summary>
    private sealed class Busy : Component
    {
        public readonly List<string> Said = new();
        public int Ticks;

        protected override void OnCreate()
        {
            StartRoutine(Pulses());
            ScheduleRepeatingCall(nameof(Tick), 0.25f, 0.25f);
        }

        private IEnumerator Pulses()
        {
            for (int i = 0; ; i++)
            {
                yield return Wait.Seconds(0.4f + Runtime.Random.Range(0f, 0.3f));
                var b = new SceneObject("Pulse" + i);
                b.Transform.Position = new Vector3(Runtime.Random.Range(-2f, 2f), 6f, 0);
                b.AddComponent<BoxCollider>();
                b.AddComponent<RigidBody>().Mass = 10f;
                if (i % 3 == 2) SceneObject.Runtime.Find("Pulse" + (i - 2))?.Destroy();
                Said.Add($"pulse {i} at {Time.ScaledTimeExact:R}");
            }
        }

        private void Tick() => Ticks++;
    }

    private sealed class Counter : Component
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    // Bits of every body's pose and velocity, with what the busy component has said (and the next random number).
    private static string State(EngineHost host, Busy busy, bool draw = true)
    {
        var parts = host.Runtime.AllObjects.Where(o => !o.IsDestroyed && o.GetComponent<RigidBody>() != null).Select(o =>
        {
            var p = o.Transform.Position;
            var q = o.Transform.Rotation;
            var v = o.GetComponent<RigidBody>()!.Velocity;
            return o.Name + ":" + string.Join(",", new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z }.Select(f => BitConverter.SingleToInt32Bits(f).ToString("x8")));
        });
        return string.Join(" ", parts) + $" | {busy.Ticks} {string.Join(";", busy.Said)} {host.Time.ScaledTimeExact:R} {(draw ? host.Runtime.Random.Value : 0f):R}";
    }

    private static (EngineHost Host, Busy Busy, SceneObject Watcher) Build()
    {
        Busy busy = null!;
        SceneObject watcher = null!;
        var host = PhysicsFixture.Scene(() =>
        {
            var ground = new SceneObject("Ground");
            ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            for (int i = 0; i < 4; i++)
            {
                var box = new SceneObject("Box" + i);
                box.Transform.Position = new Vector3(0.3f * i, 1.5f + 1.1f * i, 0.2f * i);
                box.AddComponent<BoxCollider>();
                box.AddComponent<RigidBody>().Mass = 20f;
            }
            busy = new SceneObject("Busy").AddComponent<Busy>();
            watcher = new SceneObject("Watcher");
        });
        return (host, busy, watcher);
    }

    // With the same predicate a checkpoint goes on from the one before, looking again only at what changed since;
    // with another it walks the whole world.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PutBack_MidRoutineWithContactsAndObjectsComeAndGone_StepsOnBitForBitAsTheFirstTime(bool samePredicate)
    {
        var (host, busy, watcher) = Build();
        using var _ = host;
        host.Step(60); // boxes falling onto each other, a pulse fallen, the routine waiting
        // The watcher's counter is kept live: off at the checkpoints, switched on after them.
        var counter = watcher.AddComponent<Counter>();
        counter.Enabled = false;
        Func<object, bool> keep = o => o == watcher;
        var early = WorldCheckpoint.Take(host.Runtime, keep);
        var first = new List<string>();
        for (int i = 0; i < 30; i++) { host.Step(1); first.Add(State(host, busy)); }
        // Taken after the first, sharing with it what has not changed since.
        var cp = WorldCheckpoint.Take(host.Runtime, samePredicate ? keep : o => o == watcher, early);
        Assert.True(cp.SharedBytes > 0);
        watcher.Name = "Watcher seen";
        counter.Enabled = true;
        for (int i = 0; i < 240; i++) { host.Step(1); first.Add(State(host, busy)); }
        int objectsAfter = host.Runtime.ObjectCount;

        Assert.True(cp.TryRestore(host.Runtime));
        // Kept live: left as it was, not put back, and still called every frame.
        Assert.Equal("Watcher seen", watcher.Name);
        int counted = counter.Frames;
        Assert.True(counted > 200);
        Assert.NotEqual(objectsAfter, host.Runtime.ObjectCount);
        var second = new List<string>();
        for (int i = 0; i < 240; i++) { host.Step(1); second.Add(State(host, busy)); }
        Assert.Equal(first.Skip(30), second);
        Assert.Equal(counted + 240, counter.Frames);
        Assert.True(busy.Said.Count > 4 && busy.Ticks > 10, "the routine and the repeating call ran");

        // And from the earlier copy, after going on past both.
        Assert.True(early.TryRestore(host.Runtime));
        var third = new List<string>();
        for (int i = 0; i < 270; i++) { host.Step(1); third.Add(State(host, busy)); }
        Assert.Equal(first, third);
    }

    private sealed class Holder : Component
    {
        public object? Held;
    }

    [Fact]
    public void Take_SaysWhetherSomethingOfTheWorldHoldsThePlayersOwnStore()
    {
        var (host, _, watcher) = Build();
        using var __ = host;
        host.Runtime.UseStandInStore(new Kerbside.Engine.Storage.MemoryPreferences());
        host.Step(2);
        Func<object, bool> none = _ => false;
        var before = WorldCheckpoint.Take(host.Runtime, none);
        Assert.False(before.ReachesPlayerStore);
        watcher.AddComponent<Holder>().Held = new List<object> { host.Runtime.PlayerStore };
        Assert.True(WorldCheckpoint.Take(host.Runtime, _ => false).ReachesPlayerStore);
        Assert.True(WorldCheckpoint.Take(host.Runtime, none, before).ReachesPlayerStore); // from the one before
    }

    [Fact]
    public void Take_FromTheOneBefore_LeavesAsItIsAnObjectCopiedThenAndKeptLiveNow()
    {
        var (host, busy, watcher) = Build();
        using var __ = host;
        host.Step(30);
        Func<object, bool> keep = o => o is SceneObject { Name: "Kept" };
        var before = WorldCheckpoint.Take(host.Runtime, keep);
        host.Step(1);
        // Renamed only: nothing else of it changed since the checkpoint before, which copied it.
        watcher.Name = "Kept";
        busy.Transform.Position = new Vector3(1, 2, 3);
        var cp = WorldCheckpoint.Take(host.Runtime, keep, before);
        host.Step(20);
        watcher.Transform.Position = new Vector3(-9, 9, -9);
        busy.Transform.Position = Vector3.Zero;

        Assert.True(cp.TryRestore(host.Runtime));
        Assert.Equal(new Vector3(-9, 9, -9), watcher.Transform.Position); // kept live: as it is
        Assert.Equal("Kept", watcher.Name);
        Assert.Equal(new Vector3(1, 2, 3), busy.Transform.Position); // the world's: put back
    }

    [Fact]
    public void PutBack_RefusedWithNothingChanged_WhenAKeptLiveObjectCameSinceOrTheSceneWasLoadedAgain()
    {
        var (host, busy, _) = Build();
        using var __ = host;
        host.Step(30);
        var cp = WorldCheckpoint.Take(host.Runtime, o => o is SceneObject { Name: "Kept" });


        host.Step(30);
        var kept = new SceneObject("Kept");
        host.Step(1);
        string before = State(host, busy, draw: false);
        Assert.False(cp.CanRestore(host.Runtime));
        Assert.False(cp.TryRestore(host.Runtime));
        Assert.Equal(before, State(host, busy, draw: false));

        kept.DestroyImmediate();
        Assert.True(cp.CanRestore(host.Runtime));
        host.LoadScene("T");
        Assert.False(cp.TryRestore(host.Runtime));
    }

    [Fact]
    public void PutBack_TheSoundAndUiListsHoldOnlyWhatIsLiveInTheWorldPutBack()
    {
        var (host, _, _) = Build();
        using var __ = host;
        host.Step(2);
        var cp = WorldCheckpoint.Take(host.Runtime, _ => false);
        // Made after the checkpoint, live, and listed by the systems that are not part of the world.
        var later = new SceneObject("Later");
        var sound = later.AddComponent<Kerbside.Engine.Audio.AudioSource>();
        var image = later.AddComponent<Kerbside.Engine.UI.ImageWidget>();
        host.Step(2);
        Assert.Contains(sound, host.Runtime.Audio.Sources);
        Assert.Contains(image, host.Runtime.Ui.Elements);

        Assert.True(cp.TryRestore(host.Runtime));
        Assert.DoesNotContain(later, host.Runtime.AllObjects);
        Assert.DoesNotContain(sound, host.Runtime.Audio.Sources); // else it (and its scene) is held for ever
        Assert.DoesNotContain(image, host.Runtime.Ui.Elements);
    }
}
