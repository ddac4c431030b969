/*
 * Checks what is left of the player's store after the process writing it is killed, and what the
 * game does with a save file cut off halfway. The kill tests leave the work to CrashSafetyRun or
 * ExecutableCrashRun and judge the report; the others open a broken file in a headless game. Each
 * test has its own folder, named by a GUID and removed in Dispose.
 */
using Kerbside.Bots;

namespace Kerbside.Game.Tests.Proof;

[Trait("Category", "Slow")]
// It starts the game in windows of its own and types into them: none of the other windows may be up then.
[Collection(GameWindowTests.Name)]
public sealed class CrashSafetyTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. Tests that write a file themselves must create the folder first.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kerbside-crash-" + Guid.NewGuid().ToString("N"));

    private CrashSafetyRun Run(int kills, StringWriter output) =>
        new(Path.Combine(_dir, "store.json"), kills, seed: 3, output,
            CrashSafetyRun.DllLauncher(Path.Combine(AppContext.BaseDirectory, "Kerbside.Bots.dll")));

    [Fact]
    public void TwentyKillsWhilePlaying_LoseNoAcknowledgedChange()
    {
        var output = new StringWriter();
        var report = Run(20, output).Run();

        Assert.True(report.Clean, output.ToString());
        Assert.Equal(20, report.Kills);
        Assert.Equal(20, report.Restarts);
        Assert.True(report.Acknowledged > 100, $"only {report.Acknowledged} changes acknowledged");
    }

    [Fact]
    public void StoreThatKeepsNothing_IsReportedAsLosses()
    {
        var output = new StringWriter();
        var run = Run(3, output);
        // The counterpart of the test above: a child that keeps nothing must be caught, at least
        // once per kill, or a clean report would prove nothing.
        run.ForgetfulChild = true;
        var report = run.Run();

        Assert.False(report.Clean);
        Assert.True(report.Losses >= 3, output.ToString());
    }

    [Fact]
    public void HalfWrittenSaveFile_WithNoLoggerGiven_IsReportedInTheGamesOwnLog()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "store.json");
        // The text stops inside a value with both braces open, so it cannot parse. Its ending, 12,
        // is how the moved copy is recognised below.
        File.WriteAllText(path, "{\"TotalCoins\": {\"int\": 12");
        using var game = KerbsideGame.CreateHeadless(path);
        var line = Assert.Single(game.Log.Errors);
        Assert.Contains("could not be read", line.Text);
        Assert.Equal(0, game.Prefs.GetInt("TotalCoins", 0));
        // Moved aside, not overwritten (the open store's lock file is held and is no copy).
        Assert.Contains(Directory.GetFiles(_dir), f => f != path && !f.EndsWith(".lock", StringComparison.Ordinal) && File.ReadAllText(f).EndsWith("12", StringComparison.Ordinal));
    }

    [Fact]
    public void HalfWrittenSaveFile_ThePlayerIsToldOnScreen_WhereItWasKept_ForTheFirstSeconds()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "store.json");
        File.WriteAllText(path, "{\"TotalCoins\": 12");
        using var game = KerbsideGame.CreateHeadless(path);
        game.LoadScene("Splash");
        var notice = Assert.Single(game.Runtime.Gui.Commands, c => c.Text.StartsWith("Your save could not be read", StringComparison.Ordinal));
        Assert.Contains("store.json.unreadable-", notice.Text);
        // One second past the notice's time, so it must be gone by then.
        game.RunFor((float)Kerbside.Engine.GameRuntime.MovedAsideNoticeSeconds + 1f);
        Assert.DoesNotContain(game.Runtime.Gui.Commands, c => c.Text.StartsWith("Your save", StringComparison.Ordinal));
    }

    [Fact]
    public void RealExecutable_KilledWhileCarsAreBought_KeepsEveryPurchaseWhole()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/xdotool")) return;
        Kerbside.Engine.Raylib.VirtualDisplay.Ensure();
        var output = new StringWriter();
        var report = new ExecutableCrashRun(ExecutableTests.GameDll(), Path.Combine(_dir, "exe", "prefs.json"), kills: 6, seed: 5, output).Run();
        Assert.True(report.Clean, output.ToString());
        Assert.Equal(6, report.Kills);
        Assert.True(report.Purchases > 0, output.ToString());
    }

    public void Dispose()
    {
        // A test that returned early may never have made the folder; the exception for that is an
        // IOException, so it is swallowed here too.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
