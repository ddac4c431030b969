/*
 * Tests that saved changes survive a kill by running child processes on one store, one after
 * another. Each round starts a child through the launcher, collects its output lines, kills it at
 * a random moment and then goes through those lines. The loaded line is checked against what
 * earlier rounds set and acknowledged; the round's own set and ack lines then become the
 * expectation for the next one. A last round, started with zero changes and left to exit by
 * itself, checks what the final kill left behind.
 */
using System.Diagnostics;

namespace Kerbside.Bots;

/// <summary>
/// Kills a playing child (<see cref="CrashChild"/>) with SIGKILL at random moments, again and again, restarting it
/// on the same store each time. After every restart the store must load, and hold at least the last change the
/// child acknowledged (exactly that one, or a later one that was set but not yet acknowledged when it died).
/// </summary>
public sealed class CrashSafetyRun
{
    /// <summary>
    /// Only handed to the children and printed; the run itself never opens the store, so it cannot
    /// hold the lock.
    /// </summary>
    private readonly string _storePath;
    private readonly int _kills;
    private readonly int _seed;
    private readonly TextWriter _out;
    /// <summary>
    /// Called once per round. Run switches on the output redirection itself, so a launcher only has
    /// to supply the file name and arguments.
    /// </summary>
    private readonly Func<IEnumerable<string>, ProcessStartInfo> _launcher;

    /// <param name="launcher">Builds the start info of a child from its arguments (after the tool's own path).</param>
    public CrashSafetyRun(string storePath, int kills, int seed, TextWriter output, Func<IEnumerable<string>, ProcessStartInfo> launcher)
    {
        _storePath = storePath;
        _kills = kills;
        _seed = seed;
        _out = output;
        _launcher = launcher;
    }

    /// <summary>Children play on a store that keeps nothing: a check of the checker, which must then report losses.</summary>
    public bool ForgetfulChild { get; set; }

    /// <summary>Print every kill, not only the summary.</summary>
    public bool Verbose { get; set; }

    /// <summary>A launcher that starts this same tool again (as an app host or through the dotnet host).</summary>
    public static ProcessStartInfo SelfLauncher(IEnumerable<string> args)
    {
        var path = Environment.ProcessPath ?? throw new InvalidOperationException("The tool's own path is unknown.");
        var psi = new ProcessStartInfo();
        // Under the dotnet host the process path is the host, so the tool's assembly must be its
        // first argument; an app host takes the arguments directly.
        if (Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            psi.FileName = path;
            psi.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()!.Location);
        }
        else psi.FileName = path;
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>A launcher for the tool's assembly at a known path, through the dotnet host (used by tests).</summary>
    public static Func<IEnumerable<string>, ProcessStartInfo> DllLauncher(string dllPath) => args =>
    {
        var psi = new ProcessStartInfo { FileName = DotnetHost() };
        psi.ArgumentList.Add(dllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    };

    private static string DotnetHost()
    {
        var p = Environment.ProcessPath;
        // Tries the running host first, then DOTNET_ROOT, and at last the bare name, which leaves
        // the search to the system's path.
        if (p != null && Path.GetFileNameWithoutExtension(p).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return p;
        var root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (!string.IsNullOrEmpty(root) && File.Exists(Path.Combine(root, "dotnet"))) return Path.Combine(root, "dotnet");
        return "dotnet";
    }

    public CrashSafetyReport Run()
    {
        var report = new CrashSafetyReport();
        var rng = new Random(_seed);
        _out.WriteLine($"crashsafe: {_kills} kills on {_storePath}, seed {_seed}");
        int lastAckSeq = 0, lastAckCoins = 0;
        // Coins by sequence number for each change the store may still hold. The 0 to 0 entry
        // matches an empty store, so a run has to begin with one: other values loaded in round 0
        // count as a loss.
        var setValues = new Dictionary<int, int> { [0] = 0 };
        int lastSetSeq = 0;
        bool first = true;

        // One round more than there are kills: with 3 kills, rounds 0 to 2 end in a kill and round
        // 3 checks what the third one left.
        for (int round = 0; round <= _kills; round++)
        {
            bool final = round == _kills;
            var lines = new List<string>();
            var gate = new object();
            var readySeen = new ManualResetEventSlim(false);
            var loadedSeen = new ManualResetEventSlim(false);
            // Child seeds and delays come from the one generator, so the same seed repeats them,
            // though where a kill lands still depends on the machine's timing.
            var args = new List<string> { "crash-child", "--prefs", _storePath, "--seed", rng.Next().ToString(System.Globalization.CultureInfo.InvariantCulture) };
            if (final) args.AddRange(new[] { "--changes", "0" });
            if (ForgetfulChild) args.Add("--forgetful");
            var psi = _launcher(args);
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            // Redirecting the streams requires starting without the shell.
            psi.UseShellExecute = false;
            using var child = new Process { StartInfo = psi };
            // Output arrives on other threads, hence the lock. The line is stored before its event
            // is set, and null marks the end of the stream.
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (gate) lines.Add(e.Data);
                if (e.Data.StartsWith("loaded ", StringComparison.Ordinal)) loadedSeen.Set();
                if (e.Data == "ready") readySeen.Set();
            };
            child.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) lock (gate) lines.Add("stderr " + e.Data); };
            var started = Stopwatch.StartNew();
            child.Start();
            if (!first) report.Restarts++;
            first = false;
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();

            string when;
            if (final)
            {
                if (!child.WaitForExit(60_000)) { child.Kill(true); report.Problems.Add("the final check did not finish"); }
                // The wait with a timeout can return before the output handlers are done; this one
                // also waits for the end of the streams, so no late line is missed.
                child.WaitForExit();
                when = "final check";
            }
            else
            {
                // Most kills land while coins change; some during start-up, while the store is opened and the menu built.
                bool early = rng.Next(8) == 0;
                if (early)
                {
                    Thread.Sleep(rng.Next(0, 900));
                    // Judged after the sleep, from the lines seen so far. The word matters below:
                    // only a round marked "starting" may lack a loaded line.
                    when = readySeen.IsSet ? "playing" : loadedSeen.IsSet ? "building the menu" : "starting";
                }
                else
                {
                    // A timeout is recorded as a problem, but the round goes on and the child is
                    // killed all the same.
                    if (!readySeen.Wait(60_000)) report.Problems.Add($"round {round}: the child never got ready");
                    Thread.Sleep(rng.Next(0, 250));
                    when = "playing";
                }
                // A child started without a change count plays until killed, so an exit of its own
                // is a problem in itself.
                if (child.HasExited) report.Problems.Add($"round {round}: the child exited by itself with code {child.ExitCode}");
                else
                {
                    try { child.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                    report.Kills++;
                }
                child.WaitForExit();
            }

            List<string> seen;
            lock (gate) seen = lines.ToList();
            // Check what the store held when this child opened it.
            var loadedLine = seen.FirstOrDefault(l => l.StartsWith("loaded ", StringComparison.Ordinal));
            if (seen.Any(l => l.StartsWith("locked ", StringComparison.Ordinal)))
            {
                report.LockRefusals++;
                report.Problems.Add($"round {round}: the store was still locked after the previous copy died");
            }
            else if (loadedLine != null && CrashChild.TryParse(loadedLine, "loaded", out int lseq, out int lcoins))
            {
                report.Loads++;
                bool known = setValues.TryGetValue(lseq, out int expected);
                // Say seq 7 with 300 coins was acknowledged and seq 8 with 450 only set. Loading
                // 7/300 or 8/450 is fine, and the latter counts as unacknowledged but kept.
                // Loading seq 6, seq 9 or 8/300 is a loss.
                if (lseq < lastAckSeq || !known || expected != lcoins)
                {
                    report.Losses++;
                    report.Problems.Add($"round {round}: loaded seq {lseq} coins {lcoins}, but seq {lastAckSeq} (coins {lastAckCoins}) had been acknowledged{(known ? $"; seq {lseq} was set with coins {expected}" : "; that seq was never set")}");
                }
                else if (lseq > lastAckSeq) report.UnacknowledgedKept++;
                // What was loaded becomes the new baseline even after a loss, so one loss is not
                // reported again in each later round.
                lastAckSeq = lseq; lastAckCoins = lcoins;
                // Changes set after this one never reached the store and never will: forget them.
                foreach (var k in setValues.Keys.Where(k => k > lseq).ToList()) setValues.Remove(k);
                // The child goes on counting from the seq it loaded, so its next set must be this
                // plus one, and dropped numbers are used again with other coins.
                lastSetSeq = lseq;
            }
            else if (!when.StartsWith("start", StringComparison.Ordinal))
            {
                report.Problems.Add($"round {round}: the child never reported the store it loaded");
            }

            int acks = 0;
            // Replayed only after the load check, because these changes were made after the store
            // was opened; they are what the next child's load is judged by.
            foreach (var l in seen)
            {
                if (CrashChild.TryParse(l, "set", out int s, out int c))
                {
                    if (s != lastSetSeq + 1) report.Problems.Add($"round {round}: set seq {s} after {lastSetSeq}");
                    setValues[s] = c;
                    lastSetSeq = s;
                }
                else if (CrashChild.TryParse(l, "ack", out int a, out int ac))
                {
                    lastAckSeq = a; lastAckCoins = ac; acks++;
                }
                else if (l.StartsWith("error ", StringComparison.Ordinal) || l.StartsWith("stderr ", StringComparison.Ordinal))
                {
                    // Anything on stderr that is not blank counts like a logged error, and one
                    // such line is enough to make the report not clean.
                    report.ErrorLines.Add($"round {round}: {l}");
                }
            }
            report.Acknowledged += acks;
            if (Verbose || final)
                _out.WriteLine($"  {(final ? "final" : $"kill {report.Kills,4}")} after {started.ElapsedMilliseconds,5} ms ({when}); {acks} changes acknowledged; store at seq {lastAckSeq}, coins {lastAckCoins}");
        }

        _out.WriteLine();
        _out.WriteLine("crashsafe summary");
        _out.WriteLine($"  kills (SIGKILL)          {report.Kills}");
        _out.WriteLine($"  restarts                 {report.Restarts}");
        _out.WriteLine($"  store loads checked      {report.Loads}");
        _out.WriteLine($"  changes acknowledged     {report.Acknowledged}");
        _out.WriteLine($"  unacknowledged kept      {report.UnacknowledgedKept} (written, then killed before the child could say so)");
        _out.WriteLine($"  losses                   {report.Losses}");
        _out.WriteLine($"  lock refusals            {report.LockRefusals}");
        _out.WriteLine($"  error lines              {report.ErrorLines.Count}");
        // Printing stops at 20 of each kind; the returned report keeps them all.
        foreach (var p in report.Problems.Take(20)) _out.WriteLine("  PROBLEM " + p);
        foreach (var e in report.ErrorLines.Take(20)) _out.WriteLine("  ERROR " + e);
        _out.WriteLine(report.Clean ? "  result                   NO LOSSES" : "  result                   PROBLEMS FOUND");
        return report;
    }
}
