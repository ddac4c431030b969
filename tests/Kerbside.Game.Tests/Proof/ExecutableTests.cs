/*
 * Starts the built game as a child process and judges it from outside, by exit code, printed text
 * and the files it leaves. Runs expected to end by themselves go through RunToEnd; those that must
 * be up first go through StartAtTheMenu, which waits for the menu's line in the output. Both use
 * Start, which points the child's data and config at this test's folder. The codes checked are 0
 * for a normal quit, 1 when the game cannot start, 2 for a bad option and 3 for a second copy on
 * the same store.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Kerbside.Engine.Raylib;
using Kerbside.Engine.Storage;

namespace Kerbside.Game.Tests.Proof;

/// <summary>The real executable, started as a player's machine starts it: its exit codes, messages and signals.</summary>
[Trait("Category", "Slow")]
// It starts the game in windows of its own and types into them: none of the other windows may be up then.
[Collection(GameWindowTests.Name)]
public sealed class ExecutableTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kerbside-exe-" + Guid.NewGuid().ToString("N"));

    public ExecutableTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Nothing creates this file beforehand, so tests can take its absence as proof that the game
    /// never wrote a store.
    /// </summary>
    private string StorePath => Path.Combine(_dir, "prefs.json");
    private string LogFolder => Path.Combine(_dir, "data", "kerbside", "logs");

    /// <summary>tests/Kerbside.Game.Tests/bin/&lt;config&gt;/&lt;tfm&gt;/ -> src/Kerbside/bin/&lt;config&gt;/&lt;tfm&gt;/Kerbside.dll</summary>
    internal static string GameDll()
    {
        // The last two folder names give framework and configuration, and five parents up from the
        // framework folder (configuration, bin, project, tests, root) is the repository. The game
        // must therefore be built in the same configuration and framework as the tests.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name, config = here.Parent!.Name;
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "src", "Kerbside", "bin", config, tfm, "Kerbside.dll");
    }

    /// <summary>Starts the executable and waits until its menu is up; what it prints is collected in <paramref name="lines"/>.</summary>
    private async Task<Process> StartAtTheMenu(string[] args, List<string> lines)
    {
        var p = Start(args);
        var menu = new TaskCompletionSource();
        // Output arrives on other threads, and both streams share the list, hence the lock. Null
        // data marks the end of the stream. TrySetResult lets the menu load more than once without
        // throwing.
        p.OutputDataReceived += (_, e) => { if (e.Data == null) return; lock (lines) lines.Add(e.Data); if (e.Data.Contains("Scene 'MainMenu' loaded")) menu.TrySetResult(); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // WhenAny returns whichever task ended first, so this fails if the minute runs out before
        // the menu is up.
        Assert.Same(menu.Task, await Task.WhenAny(menu.Task, Task.Delay(60_000)));
        return p;
    }

    private Process Start(IEnumerable<string> args, Action<ProcessStartInfo>? env = null)
    {
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The player's own folders stay untouched: data, config and logs live in the test's folder.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_dir, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config");
        env?.Invoke(psi);
        return Process.Start(psi)!;
    }

    private static string DotnetHost()
    {
        // When the tests themselves run under dotnet, the same host starts the game; under any
        // other process, such as a test host, dotnet is looked up on the PATH.
        var p = Environment.ProcessPath;
        return p != null && Path.GetFileNameWithoutExtension(p).Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? p : "dotnet";
    }

    private (int Code, string Out, string Err) RunToEnd(IEnumerable<string> args, Action<ProcessStartInfo>? env = null)
    {
        using var p = Start(args, env);
        // Both streams are read while the child runs. Left until after the exit, a full pipe would
        // block the child and it would never end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the game did not end"); }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Theory]
    [InlineData(new[] { "--scene", "Nope" }, "unknown scene 'Nope'")]
    [InlineData(new[] { "--seed", "x" }, "--seed: expected a whole number")]
    [InlineData(new[] { "--screenshot", "/no/such/folder/shot.png" }, "--screenshot: the folder '/no/such/folder' does not exist")]
    public void BadOption_ExitsTwo_BeforeTheStoreOrTheLogIsTouched(string[] args, string message)
    {
        // The store path is a valid option added after the bad one, so an untouched path shows
        // that the game stopped before opening it.
        var (code, _, err) = RunToEnd(args.Concat(new[] { "--prefs", StorePath }));
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        Assert.False(File.Exists(StorePath));
        Assert.False(Directory.Exists(LogFolder));
    }

    [Fact]
    public void LongValue_IsEchoedCutShort()
    {
        var (code, _, err) = RunToEnd(new[] { "--scene", new string('x', 100_000), "--prefs", StorePath });
        Assert.Equal(2, code);
        Assert.Contains("(100000 characters)", err);
        // The message gives the value's length in place of most of it; echoed whole, it would be
        // over 100,000 characters.
        Assert.True(err.Length < 5000, $"{err.Length} characters on stderr");
    }

    [Fact]
    public void NoDisplay_ExitsOne_SayingWhatToRun()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The child starts with a copy of the test's own environment, so both variables have to be
        // taken out for it to find no display.
        var (code, _, err) = RunToEnd(new[] { "--prefs", StorePath }, psi => { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); });
        Assert.Equal(1, code);
        Assert.Contains("no display: DISPLAY is not set", err);
        Assert.Contains("xvfb-run", err);
        Assert.False(File.Exists(StorePath));

        (code, _, err) = RunToEnd(new[] { "--prefs", StorePath }, psi => psi.Environment["DISPLAY"] = ":59999");
        Assert.Equal(1, code);
        Assert.Contains("no display: the display ':59999' does not answer", err);
    }

    [Fact]
    public void StoreThatIsAFolder_ExitsOne_WithAMessage_AndIsLeftAlone()
    {
        // A missing display also exits with 1, so one is provided here and the message below tells
        // the two causes apart.
        VirtualDisplay.Ensure();
        Directory.CreateDirectory(StorePath);
        var (code, _, err) = RunToEnd(new[] { "--prefs", StorePath });
        Assert.Equal(1, code);
        Assert.Contains("is a folder, not a file", err);
        Assert.True(Directory.Exists(StorePath));
    }

    [Fact]
    public async Task SecondCopy_OnTheSameStore_ExitsThree_AndLeavesTheLogsOfTheFirstAlone()
    {
        VirtualDisplay.Ensure();
        // More old logs than are kept: a copy that tidied the folder before it knew of the other would delete some.
        Directory.CreateDirectory(LogFolder);
        for (int i = 1; i <= 6; i++)
        {
            // Names and write times run in the same order, one second apart, so the oldest log is
            // the same by either measure.
            var old = Path.Combine(LogFolder, $"kerbside-20260101-12000{i}.log");
            File.WriteAllText(old, "old run");
            File.SetLastWriteTimeUtc(old, new DateTime(2026, 1, 1, 12, 0, i, DateTimeKind.Utc));
        }
        var lines = new List<string>();
        using var first = await StartAtTheMenu(new[] { "--scene", "MainMenu", "--prefs", StorePath, "--no-vsync" }, lines);
        try
        {
            // Listed only once the first copy is at its menu, when its own log is already there.
            // Any file the second copy adds or deletes then shows as a difference.
            var logsWhileFirstRuns = Directory.GetFiles(LogFolder).Order(StringComparer.Ordinal).ToArray();
            var (code, _, err) = RunToEnd(new[] { "--scene", "MainMenu", "--prefs", StorePath });
            Assert.Equal(3, code);
            Assert.Contains("Another copy of the game is already running", err);
            Assert.Equal(logsWhileFirstRuns, Directory.GetFiles(LogFolder).Order(StringComparer.Ordinal).ToArray());
        }
        finally
        {
            // In a finally block, so a failed check does not leave the game running. The wait lets
            // it end before Dispose deletes its folder.
            first.Kill();
            await first.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Process.Kill ends a process on Unix with SIGKILL, which cannot be handled, so the signals
    /// under test are sent through libc. It returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    [InlineData(1, "SIGHUP")]
    public async Task Signal_QuitsThroughTheNormalPath_StoreWrittenLockFreedExitZero(int signal, string name)
    {
        if (OperatingSystem.IsWindows()) return;
        VirtualDisplay.Ensure();
        // A store the run has to write: the first thing on the menu is a car the player owns.
        File.WriteAllText(StorePath, "{ \"ints\": { \"TotalCoins\": 1234 } }");
        var lines = new List<string>();
        using var p = await StartAtTheMenu(new[] { "--scene", "MainMenu", "--prefs", StorePath, "--no-vsync" }, lines);
        await Task.Delay(500);

        Assert.Equal(0, Kill(p.Id, signal));
        // The delay also completes successfully, so HasExited is what separates a real exit from a
        // timeout. WaitForExitAsync waits for the redirected output to end as well, so the closing
        // lines are in the list by then.
        bool ended = await Task.WhenAny(p.WaitForExitAsync(), Task.Delay(30_000)) is Task t && t.IsCompletedSuccessfully && p.HasExited;
        string output; lock (lines) output = string.Join("\n", lines);
        if (!ended) p.Kill();
        Assert.True(ended, $"still running 30 s after {name}; what it printed:\n{output}");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{output}");
        Assert.Contains($"{name} received: quitting.", output);
        Assert.Contains("Kerbside closed.", output);
        // The store was written on the way out and the lock is free for the next run.
        using var next = FilePreferences.Open(StorePath);
        Assert.Equal(1234, next.GetInt("TotalCoins"));
        // This key was not in the store written above, so it can only come from the run; the 1234
        // coins show that the old content was kept.
        Assert.Equal(1, next.GetInt("0Vehicle0"));
        // One run leaves exactly one log, and the closing line must have reached the file as well
        // as the console.
        var log = Assert.Single(Directory.GetFiles(LogFolder, "*.log"));
        Assert.Contains("Kerbside closed.", File.ReadAllText(log));
    }

    [Fact]
    public async Task QuitInTheExitDialogue_ClickedWithThePointer_EndsTheGame_StoreWrittenExitZero()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/xdotool")) return;
        VirtualDisplay.Ensure();
        // Where EXIT and QUIT are drawn at 1280x720, from a headless copy of the menu.
        (int, int) exit, quit;
        using (var g = KerbsideGame.CreateHeadless())
        {
            g.LoadScene("MainMenu");
            g.Step(3);
            exit = Centre(g, "ExitButton");
            // Without ads the click on EXIT leads straight to the dialogue, whose QUIT button is
            // measured next.
            g.Runtime.Ads.FillRate = 0;
            g.ClickThroughAds("ExitButton");
            quit = Centre(g, "ExitYesButton");
        }
        // No ads in this run, so nothing comes between the clicks.
        Directory.CreateDirectory(Path.Combine(_dir, "config", "kerbside"));
        // Start sets XDG_CONFIG_HOME to this config folder, so the child reads these settings and
        // not the player's.
        File.WriteAllText(Path.Combine(_dir, "config", "kerbside", "settings.json"), "{ \"AdFillRate\": 0 }");
        File.WriteAllText(StorePath, "{ \"ints\": { \"TotalCoins\": 77 } }");
        var lines = new List<string>();
        // Width and height must match the size the button centres were measured at, or the clicks
        // land elsewhere.
        using var p = await StartAtTheMenu(new[] { "--scene", "MainMenu", "--prefs", StorePath, "--width", "1280", "--height", "720" }, lines);
        await Task.Delay(1000);
        await PointerClick(exit);
        // Gives the exit dialogue time to open before QUIT is clicked.
        await Task.Delay(800);
        await PointerClick(quit);
        var ended = p.WaitForExitAsync();
        bool done = ended == await Task.WhenAny(ended, Task.Delay(20_000));
        string output; lock (lines) output = string.Join("\n", lines);
        if (!done) p.Kill(true);
        Assert.True(done, "the game did not quit:\n" + output);
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("Quit from the game's own menu.", output);
        using var next = FilePreferences.Open(StorePath);
        Assert.Equal(77, next.GetInt("TotalCoins"));
        Assert.Equal(1, next.GetInt("0Vehicle0"));   // what the menu wrote was saved on the way out
    }

    private static (int, int) Centre(KerbsideGame g, string name)
    {
        var c = g.Find(name)!.GetComponent<Kerbside.Engine.UI.UiRect>()!.ScreenRect.Center;
        return ((int)c.X, (int)c.Y);
    }

    /// <summary>The system pointer pressed and released at a point, held long enough for any frame rate to see it.</summary>
    private static async Task PointerClick((int X, int Y) at)
    {
        // The point is used as a desktop position with no window offset, so it only hits if the
        // window stands at the desktop's top left corner.
        await Xdotool("mousemove", at.X.ToString(System.Globalization.CultureInfo.InvariantCulture), at.Y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        await Task.Delay(100);
        await Xdotool("mousedown", "1");
        await Task.Delay(120);
        await Xdotool("mouseup", "1");
    }

    private static async Task Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("/usr/bin/xdotool") { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var x = Process.Start(psi)!;
        // Waiting for each command to end keeps move, press and release in order.
        await x.WaitForExitAsync();
    }
}
