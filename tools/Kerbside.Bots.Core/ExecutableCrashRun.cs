using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kerbside.Engine.UI;
using Kerbside.Game;
using Kerbside.Game.Garage;

namespace Kerbside.Bots;

/// <summary>
/// Kills the real game executable (SIGKILL) again and again while a player buys cars in its window, and checks
/// the save file as the next start would find it. The window is driven with the system's own pointer (xdotool),
/// so the purchases go through the game's real input path and its real frame-end writes.
///
/// The check: every purchase moves coins into a car, so in every state the file ever holds, the coins left plus
/// the prices of the cars owned add up to what the run started with; a state read after a kill holds at least
/// every car a state read before it held. A half-written file, a lost purchase or a purchase paid but not kept
/// breaks one or the other. Needs a display (DISPLAY set, e.g. a virtual one) and xdotool.
/// </summary>
public sealed class ExecutableCrashRun
{
    public const int StartingCoins = 1_000_000;

    private readonly string _gameDll, _storePath;
    private readonly int _kills;
    private readonly Random _rng;
    private readonly TextWriter _out;

    public ExecutableCrashRun(string gameDll, string storePath, int kills, int seed, TextWriter output)
    {
        _gameDll = gameDll;
        _storePath = Path.GetFullPath(storePath);
        _kills = kills;
        _rng = new Random(seed);
        _out = output;
    }

    /// <summary>Where the menu's controls are drawn at 1280x720, and what each car costs, read from a headless copy.</summary>
    private sealed record Layout((float X, float Y) Next, (float X, float Y) Buy, (float X, float Y) Yes, Dictionary<string, int> Prices);

    public ExecutableCrashReport Run()
    {
        var report = new ExecutableCrashReport();
        var layout = ReadLayout();
        _out.WriteLine($"crashsafe-exe: {_kills} kills of the real game on {_storePath}; cars for sale: {string.Join(", ", layout.Prices.Select(p => $"{p.Key}={p.Value}"))}");
        Directory.CreateDirectory(Path.GetDirectoryName(_storePath)!);
        var home = Path.Combine(Path.GetDirectoryName(_storePath)!, "home");
        Fill();
        var lastOwned = new HashSet<string>();
        int stale = 0, ownedBefore = 0;

        for (int round = 0; round < _kills; round++)
        {
            // All cars bought (or the clicks keep missing the last one): a fresh store, so there is always something to buy.
            if (Read(out _, out _) is { } s0 && (s0.Owned.Count(layout.Prices.ContainsKey) == layout.Prices.Count || stale >= 5))
            {
                report.Refills++;
                report.Bought += s0.Owned.Count(layout.Prices.ContainsKey);
                Fill();
                lastOwned.Clear();
                stale = 0;
                ownedBefore = 0;
            }

            var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(_gameDll);
            foreach (var a in new[] { "--scene", "MainMenu", "--prefs", _storePath, "--width", "1280", "--height", "720" }) psi.ArgumentList.Add(a);
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
            psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
            using var child = new Process { StartInfo = psi };
            var menu = new ManualResetEventSlim();
            child.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Scene 'MainMenu' loaded", StringComparison.Ordinal) == true) menu.Set(); };
            child.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { Length: > 0 } line && !SoakPlayer.ByDesignErrorPrefixes.Any(p => line.Contains(p, StringComparison.Ordinal)))
                    lock (report) report.Problems.Add($"round {round}: the game wrote {line}");
            };
            child.Start();
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            if (!menu.Wait(60_000)) { report.Problems.Add($"round {round}: the menu never came up"); child.Kill(true); child.WaitForExit(); continue; }

            // Buy while the file is watched; kill at a random moment of it.
            var until = Stopwatch.StartNew();
            int killAfterMs = _rng.Next(300, 5000);
            int purchases = 0;
            while (until.ElapsedMilliseconds < killAfterMs && !child.HasExited)
            {
                switch (purchases++ % 3)
                {
                    case 0: Click(layout.Next); break;
                    case 1: Click(layout.Buy); break;
                    default: Click(layout.Yes); break;
                }
                if (Read(out _, out var problem) is { } seen) Check(report, round, seen, layout, lastOwned, "while playing");
                else if (problem != null) report.Problems.Add($"round {round}: while playing, {problem}");
            }
            if (child.HasExited) report.Problems.Add($"round {round}: the game ended by itself with code {child.ExitCode}");
            else { try { child.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } report.Kills++; }
            child.WaitForExit();

            if (Read(out _, out var why) is { } kept) Check(report, round, kept, layout, lastOwned, "after the kill");
            else report.Problems.Add($"round {round}: after the kill, {why ?? "no store"}");
            if (Directory.GetFiles(Path.GetDirectoryName(_storePath)!, Path.GetFileName(_storePath) + ".unreadable-*").Length > 0)
                report.Problems.Add($"round {round}: the store was moved aside as unreadable");
            int owned = lastOwned.Count(layout.Prices.ContainsKey);
            report.Purchases = report.Bought + owned;
            stale = owned > ownedBefore ? 0 : stale + 1;
            ownedBefore = owned;
            _out.WriteLine($"  kill {report.Kills,3} after {killAfterMs,4} ms; cars bought {lastOwned.Count(layout.Prices.ContainsKey)}/{layout.Prices.Count}");
        }

        _out.WriteLine();
        _out.WriteLine("crashsafe-exe summary");
        _out.WriteLine($"  kills (SIGKILL) of the real game   {report.Kills}");
        _out.WriteLine($"  store states read and checked      {report.StatesRead}");
        _out.WriteLine($"  cars bought and kept               {report.Purchases} (store refilled {report.Refills} times)");
        foreach (var p in report.Problems.Take(20)) _out.WriteLine("  PROBLEM " + p);
        _out.WriteLine(report.Clean ? "  result                             CLEAN" : "  result                             PROBLEMS FOUND");
        return report;
    }

    private void Check(ExecutableCrashReport report, int round, State s, Layout layout, HashSet<string> lastOwned, string when)
    {
        report.StatesRead++;
        int spent = s.Owned.Sum(k => layout.Prices.GetValueOrDefault(k));
        if (s.Coins + spent != StartingCoins)
            report.Problems.Add($"round {round}: {when}, coins {s.Coins} + cars {spent} = {s.Coins + spent}, not {StartingCoins}");
        var lost = lastOwned.Where(k => !s.Owned.Contains(k)).ToList();
        if (lost.Count > 0) report.Problems.Add($"round {round}: {when}, car(s) {string.Join(", ", lost)} seen bought before are gone");
        lastOwned.UnionWith(s.Owned);
    }

    private sealed record State(int Coins, HashSet<string> Owned);

    /// <summary>The store as the next run would read it; null with a reason when it is not a whole store.</summary>
    private State? Read(out State? state, out string? problem)
    {
        state = null;
        problem = null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(_storePath); }
        catch (FileNotFoundException) { problem = "the store is missing"; return null; }
        catch (IOException e) { problem = e.Message; return null; }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var ints = doc.RootElement.GetProperty("ints");
            int coins = ints.TryGetProperty("TotalCoins", out var c) ? c.GetInt32() : 0;
            // Car keys are "<car>Vehicle<id>" ("SelectedVehicle" is not one).
            var owned = ints.EnumerateObject()
                .Where(p => System.Text.RegularExpressions.Regex.IsMatch(p.Name, "^[0-9]+" + Game.Content.GarageCatalog.VehiclePrefix + "[0-9]+$") && p.Value.GetInt32() == 1)
                .Select(p => p.Name).ToHashSet();
            return state = new State(coins, owned);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            problem = $"the store is not a whole store ({e.Message})";
            return null;
        }
    }

    private void Fill() => File.WriteAllText(_storePath, $"{{ \"ints\": {{ \"TotalCoins\": {StartingCoins.ToString(CultureInfo.InvariantCulture)} }}, \"floats\": {{}} }}");

    private static Layout ReadLayout()
    {
        using var g = KerbsideGame.CreateHeadless();
        g.Prefs.SetInt("TotalCoins", StartingCoins);
        g.LoadScene("MainMenu");
        g.Step(5);
        (float, float) At(string name)
        {
            var o = g.Find(name) ?? throw new InvalidOperationException($"'{name}' is not on the menu");
            var c = o.GetComponent<UiRect>()!.ScreenRect.Center;
            return (c.X, c.Y);
        }
        var prices = g.Runtime.FindComponents<VehicleLockController>(includeInactive: true)
            .Where(l => l.price > 0).ToDictionary(l => l.ItemKey, l => l.price);
        var next = At("NextCarButton");
        g.ClickThroughAds("NextCarButton");
        var buy = At("BuyButton");
        g.ClickThroughAds("BuyButton");
        g.Step(2);
        var yes = At("BuyYesButton");
        return new Layout(next, buy, yes, prices);
    }

    /// <summary>A press and release of the system pointer, held long enough for any frame rate to see it.</summary>
    private static void Click((float X, float Y) at)
    {
        Xdotool("mousemove", ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(60);
        Xdotool("mousedown", "1");
        Thread.Sleep(80);
        Xdotool("mouseup", "1");
        Thread.Sleep(150);
    }

    private static void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit(5000);
    }

    private static string DotnetHost()
    {
        var p = Environment.ProcessPath;
        return p != null && Path.GetFileNameWithoutExtension(p).Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? p : "dotnet";
    }
}
