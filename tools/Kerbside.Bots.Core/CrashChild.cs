using System.Globalization;
using Kerbside.Engine.Logging;
using Kerbside.Engine.Storage;
using Kerbside.Game;

namespace Kerbside.Bots;

/// <summary>
/// The game as the crash-safety run sees it from outside: plays headless on a store file and earns and spends coins,
/// announcing each change before the frame that writes it ("set") and once the frame has written it ("ack").
/// The parent kills this process at random moments.
///
/// Lines (stdout): <c>loaded seq=N coins=M</c>, <c>ready</c>, <c>set seq=N coins=M</c>, <c>ack seq=N coins=M</c>,
/// <c>error TEXT</c> for every error line the game logs; exit code 3 when another copy holds the store.
/// </summary>
public static class CrashChild
{
    public const string SeqKey = "CrashSafetySeq";
    public const string CoinsKey = "TotalCoins";
    public const int ExitStoreLocked = 3;

    /// <summary>Runs until killed, or for <paramref name="changes"/> changes when given (0 with verify: load, report, exit).</summary>
    /// <param name="forgetful">Play on a store that keeps nothing (to show that the run notices losses).</param>
    public static int Run(string prefsPath, int seed, int? changes, TextWriter output, bool forgetful = false)
    {
        var log = new Logger { EchoToConsole = false };
        log.AddSink(l =>
        {
            if (l.Level == LogLevel.Error && !SoakPlayer.ByDesignErrorPrefixes.Any(p => l.Text.StartsWith(p, StringComparison.Ordinal)))
                Write(output, "error " + l.Text.ReplaceLineEndings(" | "));
        });
        KerbsideGame game;
        try { game = KerbsideGame.CreateHeadless(forgetful ? null : prefsPath, log); }
        catch (StoreLockedException e)
        {
            Write(output, "locked " + e.Message);
            return ExitStoreLocked;
        }
        using (game)
        {
            var prefs = game.Prefs;
            int seq = prefs.GetInt(SeqKey, 0);
            int coins = prefs.GetInt(CoinsKey, 0);
            Write(output, $"loaded seq={seq} coins={coins}");
            if (changes == 0) return 0;

            var rng = new Random(seed);
            game.LoadScene("Splash");
            BotKit.WaitForScene(game, "MainMenu", 20);
            Write(output, "ready");
            int done = 0;
            while (changes == null || done < changes)
            {
                // Play a little between changes: the menu's own components run and write their keys too.
                game.Step(rng.Next(0, 4));
                if (rng.Next(20) == 0) BotKit.TryClick(game, rng.Next(2) == 0 ? "NextCarButton" : "PrevCarButton");

                coins = prefs.GetInt(CoinsKey, 0);
                int delta = rng.Next(3) == 0 ? -rng.Next(0, Math.Min(coins, 800) + 1) : rng.Next(1, 600);
                seq++;
                coins += delta;
                Write(output, $"set seq={seq} coins={coins}");
                prefs.SetInt(CoinsKey, coins);
                prefs.SetInt(SeqKey, seq);
                game.Step(1); // the frame's end writes the store out
                if (prefs.IsDirty) Write(output, $"error the store did not write seq {seq} at frame end");
                else Write(output, $"ack seq={seq} coins={coins}");
                done++;
            }
        }
        return 0;
    }

    private static void Write(TextWriter output, string line)
    {
        lock (output)
        {
            output.WriteLine(line);
            output.Flush();
        }
    }

    /// <summary>Reads "key=value" fields of a child line.</summary>
    public static bool TryParse(string line, string verb, out int seq, out int coins)
    {
        seq = coins = 0;
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 3 || parts[0] != verb) return false;
        return parts[1].StartsWith("seq=", StringComparison.Ordinal) && parts[2].StartsWith("coins=", StringComparison.Ordinal)
            && int.TryParse(parts[1].AsSpan(4), NumberStyles.Integer, CultureInfo.InvariantCulture, out seq)
            && int.TryParse(parts[2].AsSpan(6), NumberStyles.Integer, CultureInfo.InvariantCulture, out coins);
    }
}
