using Kerbside.Engine.Input;
using Kerbside.Engine.Logging;
using Kerbside.Game;

namespace Kerbside.Bots;

/// <summary>
/// A seeded random player: for a set span of game time it presses whatever controls are on screen, drags sliders,
/// drives, presses the back key, and lets time pass, while the ad network fills and fails at random. Every error
/// line and every exception is collected; the managed heap is sampled after each scene switch.
/// </summary>
public sealed class SoakPlayer
{
    /// <summary>Controls left alone: the main menu's quit ends the process, which a soak has no use for.</summary>
    private static readonly HashSet<string> Avoid = new(StringComparer.Ordinal) { "ExitYesButton" };

    /// <summary>
    /// Lines the game writes at error level by design (debug lines of the garage and the ad manager). They are
    /// counted apart from real errors.
    /// </summary>
    public static readonly string[] ByDesignErrorPrefixes = { "CurrentVehicle Index in Vehicle selection is", "Banner Destroyed" };

    /// <summary>Short runs of presses per scene ("#" is a random level or wheel-set number).</summary>
    private static readonly Dictionary<string, string[][]> Journeys = new(StringComparer.Ordinal)
    {
        ["MainMenu"] = new[]
        {
            new[] { "PlayButton", "CareerButton" }, new[] { "PlayButton", "FreeRoamCareerButton" }, new[] { "FreeRoamButton" },
            new[] { "TestDriveButton" }, new[] { "NextCarButton", "BuyButton", "BuyYesButton" }, new[] { "PaintButton" },
            new[] { "WheelButton", "WheelSet#" }, new[] { "PlayButton", "ModeOpenButton", "NightButton", "ModeDoneButton", "CareerButton" },
        },
        ["LevelSelection"] = new[] { new[] { "Level#", "LevelNextButton" }, new[] { "Level1", "LevelNextButton" }, new[] { "LevelBackButton" } },
        ["Gameplay"] = new[]
        {
            new[] { "ObjectiveOkButton" }, new[] { "PauseButton", "ResumeButton" }, new[] { "PauseButton", "HomeButton" },
            new[] { "PauseButton", "RestartButton" }, new[] { "CompleteHomeButton" }, new[] { "NextButton" }, new[] { "FailRestartButton" },
        },
        ["ModeSelection"] = new[] { new[] { "LotChoiceOpenButton", "CareerButton" }, new[] { "LotChoiceOpenButton", "FreeRoamCareerButton" }, new[] { "LotBackButton" } },
    };

    private static readonly string[] DriveScenes = { "Gameplay", "ModeSelection" };

    private readonly double _seconds;
    private readonly int _seed;
    private readonly TextWriter _out;
    private readonly Random _rng;
    private KerbsideGame _game = null!;
    private long _seenLogLines, _seenErrors;
    private string? _folder;
    private string _scene = "";

    public SoakPlayer(double minutes, int seed, TextWriter output)
    {
        _seconds = minutes * 60;
        _seed = seed;
        _out = output;
        _rng = new Random(seed);
    }

    /// <summary>Coins the player starts with, so purchases are tried as well as refused.</summary>
    public int StartingCoins { get; set; } = 250_000;

    /// <summary>Print each scene switch with the heap (the summary is printed either way).</summary>
    public bool Verbose { get; set; } = true;

    /// <summary>Stop after this much real time even if the game time is not reached (0: no limit).</summary>
    public double WallMinutes { get; set; }

    /// <summary>
    /// Play on a store file, a settings file and a key-bindings file in a folder of their own, as a player's
    /// machine has them (false: an in-memory store and no files).
    /// </summary>
    public bool WithFiles { get; set; } = true;

    /// <summary>Game minutes between progress lines (frames, heap, errors, log size so far).</summary>
    public double ProgressEveryMinutes { get; set; } = 30;

    public SoakReport Run()
    {
        var report = new SoakReport();
        _out.WriteLine($"soak: {_seconds / 60:0.#} minutes of game time, seed {_seed}");
        double spent = 0, nextProgress = ProgressEveryMinutes * 60;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        if (WithFiles) MakeFiles();
        StartGame();
        try
        {
            while (spent < _seconds)
            {
                if (WallMinutes > 0 && wall.Elapsed.TotalMinutes >= WallMinutes)
                {
                    _out.WriteLine($"  {BotKit.Clock(spent)} stopping: {WallMinutes:0.#} minutes of real time are up");
                    report.StoppedEarly = true;
                    break;
                }
                double before = _game.Time.UnscaledTimeExact;
                _actionStart = spent;
                long framesBefore = _game.Time.FrameCount;
                try
                {
                    Act(report);
                }
                catch (Exception e)
                {
                    report.Exceptions.Add($"{BotKit.Clock(spent)} in {_game.ActiveSceneName}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                    _out.WriteLine($"  EXCEPTION at {BotKit.Clock(spent)} in {_game.ActiveSceneName}: {e.GetType().Name}: {e.Message}");
                    _out.WriteLine(e.StackTrace);
                }
                spent += _game.Time.UnscaledTimeExact - before;
                report.Frames += _game.Time.FrameCount - framesBefore;
                report.Actions++;
                CollectLog(report, spent);
                NoteScene(report, spent);
                if (spent >= nextProgress)
                {
                    nextProgress += ProgressEveryMinutes * 60;
                    _out.WriteLine($"  progress {BotKit.Clock(spent)}: frames {report.Frames}, actions {report.Actions}, heap {BotKit.ManagedHeapMb():0.00} MB, " +
                                   $"log {report.LogLines + _game.Log.LineCount} lines ({(report.LogBytes + _logBytes) / 1024.0:0} KB), error lines {report.Errors.Count + report.UnreadErrorLines}, real {wall.Elapsed.TotalMinutes:0.0} min");
                }
                if (_game.Runtime.App.QuitRequested)
                {
                    // A quit from some other path: start the game again, as a player would.
                    _out.WriteLine($"  {BotKit.Clock(spent)} the game quit; starting it again");
                    report.Restarts++;
                    EndGame(report);
                    StartGame();
                }
            }
        }
        finally
        {
            report.GameSeconds = spent;
            report.RealSeconds = wall.Elapsed.TotalSeconds;
            EndGame(report);
            if (_folder != null)
            {
                Kerbside.Game.Menus.InputFile.OverridePath = null;
                try { Directory.Delete(_folder, true); } catch (IOException) { }
            }
        }
        PrintSummary(report);
        return report;
    }

    private void MakeFiles()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"kerbside-soak-{Environment.ProcessId}-{_seed}");
        Directory.CreateDirectory(_folder);
        // A player's own settings (one override) and bindings (the defaults plus a second key), as they would leave them.
        File.WriteAllText(Path.Combine(_folder, "settings.json"), "{ \"AdLoadDelayMax\": 1.5 }");
        File.WriteAllText(Path.Combine(_folder, "input.json"), "{ \"Jump\": { \"keys\": [\"Space\", \"J\"] } }");
        Kerbside.Game.Menus.InputFile.OverridePath = Path.Combine(_folder, "input.json");
    }

    private void StartGame()
    {
        var log = new Logger { EchoToConsole = false };
        _game = _folder == null ? KerbsideGame.CreateHeadless(log: log) : KerbsideGame.CreateHeadless(Path.Combine(_folder, "prefs.json"), log);
        if (_folder != null)
        {
            var defaults = Path.Combine(AppContext.BaseDirectory, Kerbside.Engine.Settings.SettingsLoader.DefaultFileName);
            if (File.Exists(defaults)) _game.Runtime.Settings = Kerbside.Engine.Settings.SettingsLoader.Load(defaults, Path.Combine(_folder, "settings.json"));
        }
        _game.Runtime.Random.Reseed(_rng.Next());
        _game.Prefs.SetInt("TotalCoins", StartingCoins);
        _seenLogLines = 0;
        _seenErrors = 0;
        _scene = "";
        // The log file's size is measured by the bytes each line would take in it.
        _game.Log.AddSink(l => _logBytes += 34 + System.Text.Encoding.UTF8.GetByteCount(l.Text));
        _game.LoadScene("Splash");
    }

    private long _logBytes;

    private void EndGame(SoakReport report)
    {
        _game.Dispose();
        report.LogLines += _game.Log.LineCount;
        report.LogBytes += _logBytes;
        _logBytes = 0;
    }

    private void Act(SoakReport report)
    {
        var g = _game;
        bool driving = DriveScenes.Contains(g.ActiveSceneName);
        int roll = _rng.Next(100);
        if (driving && roll < 35) { Drive(); return; }
        var journeys = Journeys.TryGetValue(g.ActiveSceneName, out var js)
            ? js.Where(j => BotKit.IsClickable(g, j[0].Replace("#", "1", StringComparison.Ordinal))).ToArray() : Array.Empty<string[]>();
        if ((driving ? roll < 50 : roll < 22) && journeys.Length > 0)
        {
            // Now and then a few presses in a row that lead somewhere, as a player with a purpose makes them.
            var journey = journeys[_rng.Next(journeys.Length)];
            foreach (var step in journey)
            {
                string name = step.Replace("#", _rng.Next(1, 11).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
                if (!g.RunUntil(() => BotKit.IsClickable(g, name), 2)) break;
                g.Click(name);
                report.Clicks++;
                report.ClicksByControl[name] = report.ClicksByControl.GetValueOrDefault(name) + 1;
                g.RunFor(Span(0.2, 0.8));
            }
            return;
        }
        if (roll < (driving ? 78 : 70))
        {
            var controls = BotKit.ClickableControls(g).Where(o => !Avoid.Contains(o.Name)).ToList();
            if (controls.Count > 0)
            {
                var pick = controls[_rng.Next(controls.Count)];
                // A click half the time, a tap quicker than a frame the other half.
                if (_rng.Next(2) == 0) g.Click(pick);
                else { BotKit.Tap(g, pick); report.Taps++; }
                report.Clicks++;
                report.ClicksByControl[pick.Name] = report.ClicksByControl.GetValueOrDefault(pick.Name) + 1;
            }
            g.RunFor(Span(0.1, 1.2));
            return;
        }
        if (roll < 78)
        {
            var sliders = BotKit.DraggableSliders(g);
            if (sliders.Count > 0) BotKit.DragSlider(g, sliders[_rng.Next(sliders.Count)], (float)_rng.NextDouble());
            g.RunFor(Span(0.1, 0.5));
            return;
        }
        if (roll < 81)
        {
            // The player resizes the window now and then (the smallest it allows is 800x600), or looks around with the mouse.
            if (_rng.Next(3) == 0)
            {
                g.Runtime.Screen.Width = _rng.Next(800, 1921);
                g.Runtime.Screen.Height = _rng.Next(600, 1081);
            }
            // Looking around and the wheel arrive as the window backend reports them: in the device state, one frame each.
            var devices = g.Input.Devices;
            for (int i = 0; i < 8; i++)
            {
                g.Input.SetMousePosition(new System.Numerics.Vector2(_rng.Next(g.Runtime.Screen.Width), _rng.Next(g.Runtime.Screen.Height)));
                devices.MouseDelta = new System.Numerics.Vector2(_rng.Next(-40, 41), _rng.Next(-30, 31));
                devices.Scroll = _rng.Next(4) == 0 ? _rng.Next(-3, 4) : 0;
                g.Step(1);
            }
            devices.MouseDelta = default;
            devices.Scroll = 0;
            if (_rng.Next(4) == 0)
            {
                // The window loses focus: the real-time loop stops running frames and pauses the sound, then resumes.
                if (FocusLoss.ComeAndGo(g, _rng.Next(1, 40)) is { } wrong) Fault(report, _actionStart, $"in {g.ActiveSceneName}, on focus loss: {wrong}");
                report.FocusLosses++;
            }
            g.RunFor(Span(0.1, 0.5));
            return;
        }
        if (roll < 83)
        {
            g.Input.PressKey(Key.Escape);
            g.RunFor(Span(0.1, 1.0));
            return;
        }
        if (roll < 86)
        {
            // A keyboard player: Tab round the controls a few times, then Enter on the focused one (or the default).
            for (int i = 1 + _rng.Next(4); i > 0; i--) { g.Input.PressKey(Key.Tab); g.Step(2); } // at least one: Tab is how the keyboard takes over
            var focused = g.Runtime.Ui.FocusedControl?.SceneObject.Name ?? g.Runtime.Ui.TopModal?.DefaultButton?.Name;
            if (focused != null && Avoid.Contains(focused)) return;
            g.Input.PressKey(Key.Enter);
            g.Step(2);
            if (focused != null)
            {
                report.KeyboardPresses++;
                report.ClicksByControl[focused] = report.ClicksByControl.GetValueOrDefault(focused) + 1;
            }
            g.RunFor(Span(0.1, 1.0));
            return;
        }
        if (roll < 88)
        {
            // The ad network has good and bad spells.
            double fill = _rng.Next(4) switch { 0 => 0, 1 => 1, _ => _rng.NextDouble() };
            g.Runtime.Settings.AdFillRate = fill;
            g.Runtime.Ads.FillRate = fill;
            g.RunFor(Span(0.1, 0.5));
            return;
        }
        // Let time pass: splash, loading screens, ads and delayed calls run their course.
        g.RunFor(Span(0.5, 4));
    }

    private void Drive()
    {
        var input = _game.Input;
        input.SetAxis("Vertical", (float)(_rng.NextDouble() * 2.4 - 0.7));
        input.SetAxis("Horizontal", (float)(_rng.NextDouble() * 2 - 1));
        if (_rng.Next(6) == 0) input.HoldKey(Key.Space); else input.ReleaseKey(Key.Space);
        if (_rng.Next(10) == 0) input.PressKey(Key.C);
        if (_rng.Next(15) == 0) input.PressKey(Key.H);
        _game.RunFor(Span(0.5, 4));
        if (_rng.Next(3) == 0) { input.ClearAxes(); input.ReleaseKey(Key.Space); }
    }

    private float Span(double min, double max) => (float)(min + _rng.NextDouble() * (max - min));

    /// <summary>When the action being played began, in game time (what a finding during it is stamped with).</summary>
    private double _actionStart;

    /// <summary>A finding: counted in the report and printed at once, whatever found it.</summary>
    private void Fault(SoakReport report, double spent, string what)
    {
        string text = $"{BotKit.Clock(spent)} {what}";
        report.Errors.Add(text);
        _out.WriteLine("  ERROR " + text);
    }

    private void CollectLog(SoakReport report, double spent)
    {
        // The logger counts every error line; those that fell out of its memory before this read count unread.
        long errorsNow = _game.Log.ErrorCount;
        var lines = _game.Log.LinesSince(_seenLogLines, out long dropped);
        int read = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Level != LogLevel.Error) continue;
            read++;
            if (ByDesignErrorPrefixes.Any(p => lines[i].Text.StartsWith(p, StringComparison.Ordinal)))
            {
                report.ByDesignErrorLines++;
                continue;
            }
            Fault(report, spent, $"in {_game.ActiveSceneName}: {lines[i].Text}");
        }
        _seenLogLines += dropped + lines.Count;
        long unread = errorsNow - _seenErrors - read;
        _seenErrors = errorsNow;
        if (unread > 0)
        {
            report.UnreadErrorLines += unread;
            _out.WriteLine($"  ERROR {BotKit.Clock(spent)} in {_game.ActiveSceneName}: {unread} more error lines, written faster than the log keeps them");
        }
    }

    private void NoteScene(SoakReport report, double spent)
    {
        var name = _game.ActiveSceneName;
        if (name == _scene || _game.Runtime.Scenes.IsLoading) return;
        _scene = name;
        report.SceneSwitches++;
        report.ScenesVisited[name] = report.ScenesVisited.GetValueOrDefault(name) + 1;
        _game.Input.ClearAxes();
        _game.Input.ReleaseAll();
        double heap = BotKit.ManagedHeapMb();
        report.Heap.Add((name, heap));
        if (Verbose) _out.WriteLine($"  {BotKit.Clock(spent),8}  -> {name,-15} heap {heap,7:0.00} MB  frames {report.Frames}");
    }

    private void PrintSummary(SoakReport r)
    {
        _out.WriteLine();
        _out.WriteLine("soak summary");
        _out.WriteLine($"  game time        {BotKit.Clock(r.GameSeconds)} ({r.GameSeconds:0} s), seed {_seed}");
        _out.WriteLine($"  frames run       {r.Frames}");
        _out.WriteLine($"  actions          {r.Actions} ({r.Clicks} clicks, {r.Taps} of them taps, and {r.KeyboardPresses} presses by Tab and Enter, on {r.ClicksByControl.Count} different controls)");
        var pressed = r.ClicksByControl.OrderByDescending(k => k.Value).ThenBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Key} x{k.Value}");
        _out.WriteLine(Verbose ? $"  pressed          {string.Join(", ", pressed)}" : $"  most pressed     {string.Join(", ", pressed.Take(14))}");
        _out.WriteLine($"  scene switches   {r.SceneSwitches}; restarts after a quit {r.Restarts}; focus losses {r.FocusLosses}");
        _out.WriteLine($"  scenes visited   {string.Join(", ", r.ScenesVisited.OrderBy(k => k.Key).Select(k => $"{k.Key} x{k.Value}"))}");
        if (r.Heap.Count > 0)
        {
            _out.WriteLine($"  managed heap     first {r.Heap[0].HeapMb:0.00} MB, min {r.Heap.Min(h => h.HeapMb):0.00}, max {r.Heap.Max(h => h.HeapMb):0.00}, last {r.Heap[^1].HeapMb:0.00} MB");
            _out.WriteLine($"  heap growth      {r.HeapGrowthMb:+0.00;-0.00} MB (largest rise of one scene from its second visit to its last)");
            foreach (var g in r.Heap.GroupBy(h => h.Scene).OrderBy(g => g.Key, StringComparer.Ordinal))
            {
                var xs = g.Select(h => h.HeapMb).ToList();
                _out.WriteLine($"    {g.Key,-15} {xs.Count,4} visits: first {xs[0],6:0.00} MB, median {xs.Order().ElementAt(xs.Count / 2),6:0.00}, max {xs.Max(),6:0.00}, last {xs[^1],6:0.00}");
            }
        }
        _out.WriteLine($"  error lines      {r.Errors.Count + r.UnreadErrorLines} ({r.UnreadErrorLines} of them unread; besides {r.ByDesignErrorLines} debug lines the game writes at error level by design)");
        double hours = r.GameSeconds / 3600;
        _out.WriteLine($"  log              {r.LogLines} lines, {r.LogBytes / 1024.0:0} KB; per game hour {(hours > 0 ? r.LogLines / hours : 0):0} lines, {(hours > 0 ? r.LogBytes / 1024.0 / hours : 0):0} KB");
        _out.WriteLine($"  real time        {r.RealSeconds / 60:0.0} min{(r.StoppedEarly ? " (stopped at the real-time limit before the game time was reached)" : "")}");
        _out.WriteLine($"  exceptions       {r.Exceptions.Count}");
        _out.WriteLine(r.Clean ? "  result           CLEAN" : "  result           PROBLEMS FOUND");
    }
}
