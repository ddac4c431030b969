using System.Numerics;
using Kerbside.Engine.Physics;
using Kerbside.Game.Progress;
using Kerbside.Game.Tests.Gameplay;

namespace Kerbside.Game.Tests.Progress;

/// <summary>The ghost's file on disk, as a best run leaves it and as damage or another build may leave it.</summary>
public sealed class GhostFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kerbside-ghost-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Career level 1 of a game that keeps its ghosts in this test's folder, as the executable does in the data folder.</summary>
    private KerbsideGame Level1(Action<KerbsideGame>? before = null) => RealGameplay.Career(0, before: g =>
    {
        GhostStore.Folder = _dir;
        before?.Invoke(g);
    });

    private string FileOf(string key) => Path.Combine(_dir, GhostStore.FileName(key));

    /// <summary>A straight drive north from where level 1 starts: 1 m per sample.</summary>
    private static GhostTrack Straight(Vector3 from, int samples = 200)
    {
        var t = new GhostTrack("L1", car: 0, interval: RunClock.SampleInterval);
        for (int i = 0; i < samples; i++) t.Add(from + new Vector3(0, 0, i), Quaternion.Identity);
        return t;
    }

    [Fact]
    public void SavedTrack_ReadsBackTheSame_AndInterpolatesBetweenSamples()
    {
        using var g = KerbsideGame.CreateHeadless();
        GhostStore.Folder = _dir;
        GhostStore.Save(Straight(new Vector3(5, 0, 0)), g.Log);
        var back = GhostStore.Load("L1", g.Log)!;
        Assert.Equal(200, back.Count);
        Assert.Equal(new Vector3(5, 0, 10.5f), back.At(RunClock.SampleInterval * 10.5f).Position);
        Assert.Equal(new Vector3(5, 0, 199), back.At(1e6f).Position);        // stays at its finish
        Assert.False(File.Exists(Kerbside.Engine.Storage.SafeFile.TempPathFor(FileOf("L1"))));
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "cut short", b => b[..(b.Length - 10)] },
        { "longer", b => b.Concat(new byte[] { 1, 2, 3 }).ToArray() },
        { "other version", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; } },
        { "not a ghost", _ => "{\"TotalCoins\": 5}"u8.ToArray() },
        { "empty", _ => Array.Empty<byte>() },
        { "a NaN pose", b => { var c = (byte[])b.Clone(); BitConverter.GetBytes(float.NaN).CopyTo(c, c.Length - 28); return c; } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedGhostFile_LevelPlaysWithoutGhost_AndSaysWhy(string what, Func<byte[], byte[]> damage)
    {
        File.WriteAllBytes(FileOf("L1"), damage(Straight(Vector3.Zero).ToBytes()));
        using var g = Level1();
        g.RunFor(1f);
        Assert.Null(g.Find("GhostCar"));
        Assert.Contains(g.Log.Lines, l => l.Level == Kerbside.Engine.Logging.LogLevel.Error && l.Text.StartsWith("No ghost for L1", StringComparison.Ordinal));
        Assert.True(File.Exists(FileOf("L1")), $"the {what} file is left for the player");
    }

    [Fact]
    public void StoredTrack_GhostFollowsIt_WithNoCollider_AndTheSettingHidesIt()
    {
        // The level's start pose, read from a first visit, so the ghost starts beside the car.
        Vector3 start;
        using (var first = RealGameplay.Career(0)) start = RealGameplay.CarPosition(first) + new Vector3(3, 0, 0);
        using var g = Level1(before: g => GhostStore.Save(Straight(start), g.Log));
        var ghost = g.Find("GhostCar")!;
        Assert.Empty(ghost.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(ghost.GetComponentsInChildren<RigidBody>(includeInactive: true));
        g.RunFor(2f);
        var clock = RunClock.Instance!;
        Assert.InRange(clock.Units, 110, 130);
        Assert.Equal(start.Z + clock.Units / RunClock.SampleInterval, ghost.Transform.Position.Z, 2);

        // Off in the pause screen's settings: the ghost goes at once.
        g.Click("PauseButton");
        g.Click("PauseSettingsButton");
        g.Click("GhostToggle");
        Assert.Equal(0, g.Prefs.GetInt("Settings.Ghost", 1));
        g.Step(1);
        Assert.Null(g.Find("GhostCar"));
    }

    private static float GhostAlpha(SceneObject ghost) =>
        ghost.GetComponentsInChildren<Kerbside.Engine.Rendering.MeshRenderer>().First().SharedMaterials[0].Color.A;

    [Fact]
    public void TrackStartingOnTheCar_GhostIsFadedOutOverIt_AndWholeOnceClear()
    {
        // The best run set off from the level's start, where the car now stands: the two overlap at first.
        Vector3 start;
        using (var first = RealGameplay.Career(0)) start = RealGameplay.CarPosition(first);
        using var g = Level1(before: g => GhostStore.Save(Straight(start), g.Log));
        var ghost = g.Find("GhostCar")!;
        Assert.True(GhostAlpha(ghost) < 0.02f, $"the ghost on the car shows at {GhostAlpha(ghost)}");
        // 1 m a sample, 15 samples a second: 2 s on, it is some 30 m along and shows whole.
        g.RunFor(2f);
        Assert.True(Vector3.Distance(ghost.Transform.Position, RealGameplay.CarPosition(g)) > 20);
        Assert.Equal(new GhostCar().color.A, GhostAlpha(ghost), 3);
    }

    /// <summary>Free roam, the untimed checkpoint job taken at its marker (the car put there and in each checkpoint in turn).</summary>
    private static void RunJobPlaced(KerbsideGame g, float dawdleSeconds, Action? whileDawdling = null)
    {
        RealGameplay.PutCarAt(g, g.Find("CheckpointJob")!.Transform.Position);
        g.ClickThroughAds("AcceptButton", 5f);
        whileDawdling?.Invoke();
        g.RunFor(dawdleSeconds);
        RealGameplay.PassCheckpoints(g);
        Assert.True(g.RunUntil(() => g.Find("JobResult") != null, 3f), "no result after the last checkpoint");
    }

    [Fact]
    public void CheckpointJob_NewBestLeavesItsGhostFile_TakenAgainItsGhostDrivesIt_ASlowerRunKeepsIt()
    {
        using var g = RealGameplay.Load(career: 0, before: _ => GhostStore.Folder = _dir);
        RunJobPlaced(g, dawdleSeconds: 2f, whileDawdling: () => Assert.Null(g.Find("GhostCar"))); // no best yet
        var bytes = File.ReadAllBytes(FileOf("J2"));
        Assert.False(File.Exists(Kerbside.Engine.Storage.SafeFile.TempPathFor(FileOf("J2"))));
        var kept = GhostTrack.FromBytes(bytes, "J2", out _)!;
        Assert.NotNull(kept);
        // The job's own run, from the moment it was taken: a pose each 4 timer units of its time.
        Assert.InRange(kept.Count, g.Prefs.GetInt("Best.J2", 0) / 4, g.Prefs.GetInt("Best.J2", 0) / 4 + 2);
        Assert.Null(g.Find("GhostCar"));                 // no job runs: the free city has no ghost

        Assert.True(g.RunUntil(() => g.Find("PauseScreen") != null, 5f));
        g.ClickThroughAds("ResumeButton");
        RunJobPlaced(g, dawdleSeconds: 4f, whileDawdling: () =>
        {
            var ghost = g.Find("GhostCar")!;
            Assert.NotNull(ghost);
            Assert.Empty(ghost.GetComponentsInChildren<Collider>(includeInactive: true));
            Assert.Empty(ghost.GetComponentsInChildren<RigidBody>(includeInactive: true));
            // It set off from the job's start with the car, so it is faded out over it at first.
            Assert.True(GhostAlpha(ghost) < 0.02f);
            g.RunFor(3f);
            var clock = RunClock.Instance!;
            Assert.Equal(kept.At(clock.Units - clock.JobStartUnits).Position, ghost.Transform.Position);
            Assert.True(GhostAlpha(ghost) > 0.3f, "the ghost out at the checkpoints shows");
        });
        g.Step(2);
        Assert.Null(g.Find("GhostCar"));                 // the job is over, and its ghost with it
        Assert.Equal(bytes, File.ReadAllBytes(FileOf("J2")));
    }

    [Fact]
    public void DamagedJobGhostFile_JobRunsWithoutGhost_AndSaysWhy()
    {
        using var g = RealGameplay.Load(career: 0, before: _ => GhostStore.Folder = _dir);
        var track = new GhostTrack("J2", car: 0, interval: RunClock.SampleInterval);
        track.Add(Vector3.Zero, Quaternion.Identity);
        File.WriteAllBytes(FileOf("J2"), track.ToBytes()[..^5]);
        RunJobPlaced(g, dawdleSeconds: 1f, whileDawdling: () => Assert.Null(g.Find("GhostCar")));
        Assert.Contains(g.Log.Lines, l => l.Level == Kerbside.Engine.Logging.LogLevel.Error && l.Text.StartsWith("No ghost for J2", StringComparison.Ordinal));
        Assert.NotNull(g.Find("JobResult"));
    }
}
