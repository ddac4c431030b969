using Kerbside.Engine.Logging;
using Kerbside.Game;

namespace Kerbside.Bots;

/// <summary>
/// Plays the game from a fresh store the way a player does: through the menus by button name, then each career
/// level in order and every free-roam job, driving with the axes towards what the player is shown (the arrow's
/// target, the checkpoints, the bays, the car to catch).
/// </summary>
public sealed partial class Autopilot
{
    private readonly TextWriter _out;
    private KerbsideGame _game = null!;
    private int _seenLog;
    private readonly AutopilotReport _report = new();

    public Autopilot(TextWriter output) { _out = output; }

    /// <summary>Most game seconds one level or job may take before the autopilot gives up on it.</summary>
    public float MaxSecondsPerMission { get; set; } = 420;

    /// <summary>The traffic setting to play with (null: as the store has it).</summary>
    public Kerbside.Game.Traffic.TrafficDensity? Traffic { get; set; }

    /// <summary>Print the car, its target and its controls once a second.</summary>
    public bool Trace { get; set; }

    public AutopilotReport Run(int fromLevel, int toLevel, string jobs)
    {
        _out.WriteLine($"autopilot: career levels {fromLevel}-{toLevel}, jobs {jobs}");
        using (_game = KerbsideGame.CreateHeadless(log: new Logger { EchoToConsole = false }))
        {
            if (Traffic is { } density)
            {
                _game.Prefs.SetInt(Kerbside.Game.Traffic.TrafficDirector.PrefsKey, (int)density);
                _out.WriteLine($"autopilot: traffic {density.ToString().ToLowerInvariant()}");
            }
            _game.LoadScene("Splash");
            if (!BotKit.WaitForScene(_game, "MainMenu", 20)) throw new InvalidOperationException("The splash never led to the main menu.");
            if (!_game.Runtime.Scenes.IsRegistered("Gameplay"))
            {
                _report.Rows.Add(new AutopilotRow("gameplay", AutopilotResults.NotFound, 0, Coins, Coins, "the game has no \"Gameplay\" scene"));
            }
            else
            {
                PlayCareer(fromLevel, toLevel);
                if (jobs != "none") PlayJobs(jobs);
            }
            CollectErrors();
        }
        _report.PrintTable(_out);
        return _report;
    }

    private int Coins => _game.Prefs.GetInt("TotalCoins", 0);
    private double Now => _game.Time.UnscaledTimeExact;

    private void Line(AutopilotRow row)
    {
        _report.Rows.Add(row);
        _out.WriteLine($"  {row.Name,-28} {row.Result,-10} {BotKit.Clock(row.GameSeconds),8}  coins {row.CoinsBefore,7} -> {row.CoinsAfter,7}  {row.Note}");
    }

    private void CollectErrors()
    {
        var lines = _game.Log.Lines;
        if (lines.Count < _seenLog) _seenLog = 0;
        for (int i = _seenLog; i < lines.Count; i++)
            if (lines[i].Level == LogLevel.Error && !SoakPlayer.ByDesignErrorPrefixes.Any(p => lines[i].Text.StartsWith(p, StringComparison.Ordinal))) _report.Errors.Add($"{_game.ActiveSceneName}: {lines[i].Text}");
        _seenLog = lines.Count;
    }

    /// <summary>Main menu → career → level selection → level <paramref name="level"/> → Next.</summary>
    private bool OpenCareerLevel(int level)
    {
        var g = _game;
        if (g.ActiveSceneName != "MainMenu") return false;
        foreach (var step in new[] { "PlayButton", "CareerButton" })
            if (!ClickWhenReadyThroughAds(step)) return false;
        if (!BotKit.WaitForScene(g, "LevelSelection", 20)) return false;
        foreach (var step in new[] { $"Level{level}", "LevelNextButton" })
            if (!ClickWhenReadyThroughAds(step)) return false;
        return BotKit.WaitForScene(g, "Gameplay", 30);
    }

    /// <summary>Main menu → free roam.</summary>
    private bool OpenFreeRoam()
    {
        var g = _game;
        if (g.ActiveSceneName != "MainMenu") return false;
        if (!ClickWhenReadyThroughAds("FreeRoamButton")) return false;
        return BotKit.WaitForScene(g, "Gameplay", 30);
    }

    private bool ClickWhenReadyThroughAds(string name)
    {
        var g = _game;
        for (int i = 0; i < 3; i++)
        {
            g.DismissAd();
            if (g.RunUntil(() => BotKit.IsClickable(g, name) || g.AdShowing, 8) && !g.AdShowing)
            {
                g.Click(name);
                return true;
            }
        }
        return false;
    }
}
