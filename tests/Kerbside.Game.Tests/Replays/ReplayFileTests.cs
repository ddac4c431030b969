using Kerbside.Game.Core;
using Kerbside.Game.Replays;

namespace Kerbside.Game.Tests.Replays;

/// <summary>Replay files as a visit leaves them on disk, and files that must not be played.</summary>
public sealed class ReplayFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kerbside-replays-" + Guid.NewGuid().ToString("N"));
    private string Prefs => Path.Combine(_dir, "prefs.json");
    private string Last => Path.Combine(_dir, "replays", "last.rpl");

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>Drives level 1 for a few seconds, then leaves for the main menu or closes the game.</summary>
    private void RecordVisit(bool close = false)
    {
        Directory.CreateDirectory(_dir);
        using var g = ReplayDrive.Start(0, Prefs);
        for (int f = 0; f < 300; f++) { ReplayDrive.Scripted(g, f); g.Step(1); }
        if (close) return;
        g.LoadScene("MainMenu");
        g.Step(2);
    }

    [Theory]
    [InlineData(false)] // off to the main menu
    [InlineData(true)]  // the game closed mid-drive
    public void LeavingAVisit_WritesLastReplay_ThatReadsBackWhole(bool close)
    {
        RecordVisit(close);
        Assert.True(File.Exists(Last));
        Assert.False(File.Exists(Last + ".tmp"));
        var r = ReplayStore.Load(Last);
        Assert.Equal("L1", r.LevelKey);
        Assert.Equal(ReplayDirector.BuildId, r.BuildId);
        Assert.InRange(r.Log.FrameCount, 300, 310);
        Assert.Equal(1, r.StoreInts["SelectedCareer"]);
        Assert.Contains(r.Log.Clicks, c => c.Control.EndsWith("ObjectiveOkButton#0", StringComparison.Ordinal));
        // Written again from what was read, byte for byte: nothing is lost on the way.
        Assert.Equal(File.ReadAllBytes(Last), ReplayFormat.Write(r));
        Assert.True(new FileInfo(Last).Length < 4000, $"{new FileInfo(Last).Length} bytes for 5 s");
    }

    [Fact]
    // The whole of level 1 driven (some 90 s of the city) and then played back: the longest case there is.
    [Trait("Category", "Slow")]
    public void Level1Finished_NewBest_IsKeptAsItsBestReplay_ThatEndsInTheCompletion()
    {
        Directory.CreateDirectory(_dir);
        var best = Path.Combine(_dir, "replays", "best-L1.rpl");
        var ghost = Path.Combine(_dir, "replays", "ghost-L1.bin");
        using (var g = ReplayDrive.Start(0, Prefs))
        {
            Kerbside.Game.Progress.GhostStore.Folder = Path.GetDirectoryName(ghost);
            Assert.True(ReplayDrive.ToCompletion(g, 240), "the drive did not finish level 1");
            g.Step(2);
            Assert.True(File.Exists(best), "no best replay after a first finish");
            Assert.True(File.Exists(ghost), "no ghost after a first finish");
        }
        var r = ReplayStore.Load(best);
        Assert.Equal("L1", r.LevelKey);
        File.Delete(ghost);

        // Played back, the kept run ends in the same completion, and watching it writes no ghost of its own.
        using var w = KerbsideGame.CreateHeadless(Prefs);
        Kerbside.Game.Progress.GhostStore.Folder = Path.GetDirectoryName(ghost);
        w.LoadScene("MainMenu");
        var d = ReplayDirector.For(w.Runtime);
        d.PlayFile(best, "MainMenu");
        Assert.True(w.RunUntil(() => d.Mode == ReplayDirector.DirectorMode.Playing && d.Position >= d.Playing!.Log.FrameCount, 300), "the best replay did not play to its end");
        Assert.True(GamePlayController.Instance!.IsCompleted);
        w.Step(5);
        Assert.False(File.Exists(ghost), "a watched replay wrote the player's ghost");
    }

    [Fact]
    public void SavedReplay_OfAVisitThatChangedASetting_PlayFileInvoked_LeavesThePlayersOwnSettingAfterwards()
    {
        Directory.CreateDirectory(_dir);
        using (var g = ReplayDrive.Start(0, Prefs))
        {
            for (int f = 0; f < 120; f++) { ReplayDrive.Scripted(g, f); g.Step(1); }
            g.Input.ClearAxes();
            g.Click("PauseButton");
            g.ClickThroughAds("PauseSettingsButton");
            g.ClickThroughAds("FocusPauseToggle");    // in this visit the player stops the pause in the background
            Assert.False(g.Runtime.Settings.PauseOnFocusLoss);
            g.LoadScene("MainMenu");
            g.Step(2);
        }
        using var w = KerbsideGame.CreateHeadless(Prefs);
        w.LoadScene("Splash");
        w.LoadScene("MainMenu");
        w.Step(2);
        w.ClickThroughAds("SettingsButton");
        w.ClickThroughAds("FocusPauseToggle");        // and later wants it back
        Assert.True(w.Runtime.Settings.PauseOnFocusLoss);
        w.Input.PressKey(Kerbside.Engine.Input.Key.Escape);
        w.Step(2);

        var d = ReplayDirector.For(w.Runtime);
        d.PlayFile(Last, "MainMenu");
        Assert.True(w.RunUntil(() => d.Mode == ReplayDirector.DirectorMode.Playing && d.Position >= d.Playing!.Log.FrameCount, 60), "the replay did not play to its end");
        Assert.False(w.Runtime.Settings.PauseOnFocusLoss); // the replayed click, as in the visit
        w.Input.PressKey(Kerbside.Engine.Input.Key.Escape);
        Assert.True(w.RunUntil(() => d.Mode != ReplayDirector.DirectorMode.Playing && w.ActiveSceneName == "MainMenu", 10));
        Assert.True(w.Runtime.Settings.PauseOnFocusLoss);
        Assert.Equal(1, w.Prefs.GetInt(Kerbside.Game.Menus.SettingsController.PauseOnFocusLossKey));
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "cut in half", ReplayFormat.CutOffMessage },
        { "last byte missing", ReplayFormat.CutOffMessage },
        { "newer version", ReplayFormat.VersionMessage },
        { "other build", ReplayFormat.BuildMessage },
        { "not a replay", ReplayFormat.NotReplayMessage },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFile_PlayFileInvoked_RefusedWithMessageAndNothingPlays(string damage, string message)
    {
        RecordVisit();
        var bytes = File.ReadAllBytes(Last);
        var path = Path.Combine(_dir, "replays", "bad.rpl");
        switch (damage)
        {
            case "cut in half": bytes = bytes[..(bytes.Length / 2)]; break;
            case "last byte missing": bytes = bytes[..^1]; break;
            case "newer version": bytes[4] = 2; break;
            case "other build":
                var r = ReplayStore.Load(Last);
                r.BuildId ^= 1;
                bytes = ReplayFormat.Write(r);
                break;
            case "not a replay": bytes = "{\"TotalCoins\": 5}"u8.ToArray(); break;
        }
        File.WriteAllBytes(path, bytes);

        using var g = KerbsideGame.CreateHeadless(Prefs);
        g.LoadScene("MainMenu");
        var d = ReplayDirector.For(g.Runtime);
        d.PlayFile(path, "MainMenu");
        g.Step(3);
        Assert.NotEqual(ReplayDirector.DirectorMode.Playing, d.Mode);
        Assert.Equal("MainMenu", g.ActiveSceneName);
        Assert.Equal(message, d.LastRefusal);
        var notice = g.Find("ReplayNotice")!.GetComponent<ReplayNotice>()!;
        Assert.True(notice.IsShown);
        Assert.Equal(message, notice.Text);
    }

    [Fact]
    public void ChangedLevel_PlayFileInvoked_ShowsWhyOnTheReplayBarAndDoesNotRun()
    {
        RecordVisit();
        var r = ReplayStore.Load(Last);
        r.ContentHash ^= 1; // as made on the level before it was changed
        var path = Path.Combine(_dir, "replays", "best-L1.rpl");
        File.WriteAllBytes(path, ReplayFormat.Write(r));

        using var g = KerbsideGame.CreateHeadless(Prefs);
        g.LoadScene("MainMenu");
        var d = ReplayDirector.For(g.Runtime);
        d.PlayFile(path, "MainMenu");
        g.Step(2);
        Assert.Equal("Gameplay", g.ActiveSceneName);
        string pose = ReplayDrive.Pose(g);
        g.Step(60);
        Assert.Equal(ReplayFormat.LevelMessage, d.Failure);
        Assert.Equal(ReplayFormat.LevelMessage, g.Find("ReplayMessageText")!.GetComponent<Engine.UI.TextLabel>()!.Text);
        Assert.Null(g.Find("ReplayControls"));
        Assert.Equal(0, d.Position);
        Assert.Equal(pose, ReplayDrive.Pose(g));

        g.Click("ReplayMessageBackButton");
        g.Step(3);
        Assert.Equal("MainMenu", g.ActiveSceneName);
        Assert.Equal(ReplayDirector.DirectorMode.Idle, d.Mode);
    }

    /// <summary>The level choice on the player's store, with <paramref name="unlocked"/> levels open.</summary>
    private KerbsideGame LevelChoice(int unlocked = 1)
    {
        var g = KerbsideGame.CreateHeadless(Prefs);
        g.Prefs.SetInt("UnlockedLevels", unlocked);
        g.LoadScene("LevelSelection");
        g.Step(2);
        return g;
    }

    [Fact]
    public void LevelChoice_WatchBestThenLastRun_PlayEachSavedReplay_AndBackComesBackToTheChoice()
    {
        RecordVisit();
        File.Copy(Last, Path.Combine(_dir, "replays", "best-L1.rpl"));
        using var g = LevelChoice();
        var d = ReplayDirector.For(g.Runtime);
        foreach (string button in new[] { "WatchBestButton", "WatchLastButton" })
        {
            g.Click(button);
            g.Step(2);
            Assert.Equal("Gameplay", g.ActiveSceneName);
            Assert.Equal(ReplayDirector.DirectorMode.Playing, d.Mode);
            Assert.Equal("L1", d.Playing!.LevelKey);
            g.Step(120);
            Assert.InRange(d.Position, 100, 125);
            g.Click("ReplayBackButton");
            g.Step(3);
            Assert.Equal("LevelSelection", g.ActiveSceneName);
            Assert.Equal(ReplayDirector.DirectorMode.Idle, d.Mode);
        }
        // Watching left the player's progress as it was: the level choice still opens on level 1.
        Assert.Equal(1, g.Prefs.GetInt("UnlockedLevels"));
    }

    [Theory]
    [InlineData(6, "FailScreen", "FailRestartButton")]
    [InlineData(1, "TimeUpScreen", "TimeUpRestartButton")]
    public void LostRun_WatchedToItsEnd_FromItsScreenAndFromLastRun_EndsOnTheWorld_BackBringsTheScreen(int level, string screen, string retry)
    {
        Directory.CreateDirectory(_dir);
        using (var live = ReplayDrive.Start(level, Prefs))
        {
            ReplayDrive.Lose(live, level, screen);
            live.DismissAd();
            live.Step(30);
            var d = ReplayDirector.For(live.Runtime);
            live.Click("ReplayButton");
            Assert.True(live.RunUntil(() => d.Position >= d.Playing!.Log.FrameCount, 200));
            live.Step(30);

            // The replayed run reached the same screen, but it stays out of view and out of the pointer's and pad's
            // reach: the replay ends on the world under its bar, its PLAY and scrub bar still working.
            var shown = live.Find(screen)!;
            Assert.NotNull(shown);
            Assert.False(live.Runtime.Ui.InView(shown));
            Assert.False(live.CanClick(retry));
            Assert.Equal("ReplayBar", live.Runtime.Ui.TopModal?.SceneObject.Name);
            Assert.DoesNotContain(live.Runtime.Ui.FocusableControls(), c => c.SceneObject.Name == retry);
            Assert.Equal("PLAY", live.Find("ReplayPlayButton")!.FindChild("Text")!.GetComponent<Engine.UI.TextLabel>()!.Text);

            // Back: the live screen the player came from, in view and working.
            live.Click("ReplayBackButton");
            Assert.True(live.RunUntil(() => d.Mode == ReplayDirector.DirectorMode.Recording, 10));
            Assert.True(live.Runtime.Ui.InView(live.Find(screen)!));
            Assert.True(live.CanClick(retry));
            live.LoadScene("MainMenu");
            live.Step(2);
        }

        // The same run kept as the last drive, watched from the level choice: it ends on the world too, and BACK
        // comes back to the choice.
        using var g = LevelChoice(unlocked: level + 1);
        var w = ReplayDirector.For(g.Runtime);
        g.Click("WatchLastButton");
        g.Step(2);
        Assert.True(g.RunUntil(() => w.Position >= w.Playing!.Log.FrameCount, 200));
        g.Step(30);
        Assert.NotNull(g.Find(screen));
        Assert.False(g.Runtime.Ui.InView(g.Find(screen)!));
        Assert.False(g.CanClick(retry));
        g.Click("ReplayBackButton");
        g.Step(3);
        Assert.Equal("LevelSelection", g.ActiveSceneName);
    }

    [Fact]
    public void LastRun_OfADriveLeftThroughThePauseScreen_PlaysToThePressOnly_OpeningNoPageAndStayingInTheReplay()
    {
        Directory.CreateDirectory(_dir);
        using (var live = ReplayDrive.Start(0, Prefs))
        {
            for (int f = 0; f < 240; f++) { ReplayDrive.Scripted(live, f); live.Step(1); }
            live.Input.ClearAxes();
            live.Click("PauseButton");
            live.Click("LunevarButton"); // a sibling game's page, opened by the player
            Assert.Single(live.Runtime.App.OpenedUrls);
            live.Click("HomeButton");
            Assert.True(live.RunUntil(() => live.ActiveSceneName == "MainMenu", 10));
        }
        using var g = LevelChoice();
        var d = ReplayDirector.For(g.Runtime);
        g.Click("WatchLastButton");
        g.Step(2);
        Assert.True(g.RunUntil(() => d.Position >= d.Playing!.Log.FrameCount, 30));
        g.RunFor(2f);
        // The replay ends on the paused drive: it did not go home, and opened no page.
        Assert.Equal("Gameplay", g.ActiveSceneName);
        Assert.Equal(ReplayDirector.DirectorMode.Playing, d.Mode);
        Assert.Empty(g.Runtime.App.OpenedUrls);
        g.Click("ReplayBackButton");
        g.Step(3);
        Assert.Equal("LevelSelection", g.ActiveSceneName);
    }

    [Fact]
    public void LevelChoice_WatchBest_ShownOnlyForALevelWithABestRun_AndADamagedOneSaysWhy()
    {
        using (var none = LevelChoice())
        {
            // No replays yet: neither button.
            Assert.Null(none.Find("WatchBestButton"));
            Assert.Null(none.Find("WatchLastButton"));
        }
        RecordVisit();
        var best = Path.Combine(_dir, "replays", "best-L1.rpl");
        var bytes = File.ReadAllBytes(Last);
        File.WriteAllBytes(best, bytes[..(bytes.Length / 2)]);
        using var g = LevelChoice(unlocked: 2);
        // Level 2 is chosen (the furthest open one) and has no best run; the last drive is there.
        Assert.Null(g.Find("WatchBestButton"));
        Assert.NotNull(g.Find("WatchLastButton"));
        g.Click("Level1");
        g.Click("WatchBestButton");
        g.Step(3);
        Assert.Equal("LevelSelection", g.ActiveSceneName);
        var d = ReplayDirector.For(g.Runtime);
        Assert.NotEqual(ReplayDirector.DirectorMode.Playing, d.Mode);
        var notice = g.Find("ReplayNotice")!.GetComponent<ReplayNotice>()!;
        Assert.True(notice.IsShown);
        Assert.Equal(ReplayFormat.CutOffMessage, notice.Text);
        // The file is left as it was.
        Assert.Equal(bytes.Length / 2, new FileInfo(best).Length);
    }
}
