using System.Reflection;
using System.Runtime.CompilerServices;
using Kerbside.Engine.Physics;
using Kerbside.Game.Core;
using Kerbside.Game.Replays;

namespace Kerbside.Game.Tests.Replays;

/// <summary>A scene that has gone, and its physics world, are let go of: from the first frame of the next.</summary>
public class LetGoTests
{
    // The physics library's own world (a type the game's code never names), read where the checkpoints read it.
    private static readonly FieldInfo LibraryWorld = typeof(PhysicsWorld).GetField("_world", BindingFlags.Instance | BindingFlags.NonPublic)!;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference WorldOf(KerbsideGame g) => new(LibraryWorld.GetValue(g.Runtime.Physics) ?? throw new InvalidOperationException("no world"));

    private static bool Gone(WeakReference w)
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        return !w.IsAlive;
    }

    [Fact]
    public void WatchRunTwice_AWorldBeforeIsCollected_AtTheReplaysFirstFrame()
    {
        using var g = ReplayDrive.Start(null);
        var d = ReplayDirector.For(g.Runtime);
        WeakReference? before = null;
        var found = new List<string>();
        // The replay's first frame, when it reads its input: what runs then (a checkpoint of the world, say)
        // must not reach the world of the scene before.
        g.Runtime.InputReady += () =>
        {
            if (before == null || d.Mode != ReplayDirector.DirectorMode.Playing || d.Position != 1) return;
            // The replay of the drive in progress plays in the drive's own world: that one is still in use.
            found.Add(ReferenceEquals(before.Target, LibraryWorld.GetValue(g.Runtime.Physics)) ? "same" : Gone(before) ? "gone" : "held");
            before = null;
        };
        for (int round = 0; round < 2; round++)
        {
            for (int f = 0; f < 90; f++) { ReplayDrive.Scripted(g, f); g.Step(1); }
            g.Input.ClearAxes();
            g.Click("PauseButton");
            before = WorldOf(g);
            g.Click("ReplayButton");
            Assert.True(g.RunUntil(() => d.Position > 30, 10));
            g.Click("ReplayBackButton");
            Assert.True(g.RunUntil(() => d.Mode == ReplayDirector.DirectorMode.Recording, 30));
            g.Click("ResumeButton");
        }
        Assert.Equal(2, found.Count);
        Assert.DoesNotContain("held", found);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference SceneOf(KerbsideGame g) => new(g.Runtime.Scenes.Active);

    [Fact]
    public void HomeFromThePausedDriveAfterWatchingIt_TheDrivesSceneIsCollectedInTheMenu()
    {
        using var g = ReplayDrive.Start(null);
        var d = ReplayDirector.For(g.Runtime);
        for (int f = 0; f < 90; f++) { ReplayDrive.Scripted(g, f); g.Step(1); }
        g.Input.ClearAxes();
        g.Click("PauseButton");
        g.Click("ReplayButton");
        Assert.True(g.RunUntil(() => d.Position > 30, 10));
        g.Click("ReplayBackButton");
        Assert.True(g.RunUntil(() => d.Mode == ReplayDirector.DirectorMode.Recording, 30));
        var scene = SceneOf(g);
        var world = WorldOf(g);
        g.Click("HomeButton");
        Assert.True(g.RunUntil(() => g.ActiveSceneName == GameConstants.MainMenu && !g.Runtime.Scenes.IsLoading, 30));
        g.Step(2);
        Assert.True(Gone(world), "the drive's physics world is still held");
        Assert.True(Gone(scene), "the drive's scene is still held");
    }
}
