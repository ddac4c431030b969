/*
 * Turns a command line into one headless run of the game or its engine and turns that run's
 * outcome into the process exit code. Main takes the first argument as the command, has Options
 * parse the rest, and one switch case builds the runner, passes it Console.Out and waits for its
 * result. The soak, crash-safety and autopilot cases reduce a report to 0 or 1, while the replay,
 * pile-up and crash-child cases pass on the number their method returns. A UsageException thrown
 * anywhere along that path ends in a single handler that prints the usage and gives 2.
 */
using System.Globalization;

namespace Kerbside.Bots;

/// <summary>Programs that play the game headless to show it holds up: a soak run, a crash-safety run and an autopilot.</summary>
public static class Program
{
    /// <summary>
    /// Main prints this text as it stands, and nothing ties it to the switch, so a new command or a
    /// changed default has to be edited in both places. The indentation of the closing quotes is
    /// stripped from each line.
    /// </summary>
    private const string Usage = """
        usage: Kerbside.Bots <command> [options]
          soak      [--minutes N] [--seed S] [--wall-minutes W] [--quiet]
                    random player for N minutes of game time (default 60), on its own store, settings and
                    key files; stops early after W minutes of real time
          crashsafe [--kills N] [--seed S] [--prefs PATH] [--verbose] [--forgetful]
                    kill a playing child N times (default 300) and check the store; --forgetful gives the
                    child a store that keeps nothing, to show that losses are caught
          autopilot [--levels A-B|none] [--jobs all|none|LIST] [--traffic off|light|normal|heavy] [--verbose]
                    play career levels A..B (default 1-10; none: jobs only) and free-roam jobs (LIST: comma-separated names),
                    with the traffic setting given (default: as the store has it, normal)
          crashsafe-exe --game PATH/Kerbside.dll [--kills N] [--seed S]
                    SIGKILL the real game N times (default 20) while cars are bought in its window (needs a
                    display and xdotool), checking every purchase is kept whole
          crash-child --prefs PATH [--seed S] [--changes N] the child the crash-safety run starts (not for people)
          replay-record --dir DIR [--seconds N] [--seed S] a rough drive in heavy traffic, kept as DIR/replays/last.rpl,
                    printing the world's state as it goes
          replay-play --file PATH --dir DIR       plays a replay file printing the same states (the two compare
                    a replay played in another process)
          pileup    [--steps N]                   thirty cars crashing into each other on the engine alone, printing
                    a hash of every body each 100 steps (two processes compare)
        exit code 0 when the run found no problem, 1 when it did, 2 on bad usage
        """;

    public static int Main(string[] args)
    {
        // Asking for help succeeds, but giving no command is bad usage: "--help" returns 0 and an
        // empty command line returns 2, both with the text on standard output. The length test
        // must come first, since args[0] would throw on an empty array.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            // Parsing sits inside the try so that a UsageException raised while reading options is
            // reported like one raised by a command.
            var opts = Options.Parse(args.Skip(1));
            switch (args[0])
            {
                case "soak":
                    {
                        // Output is verbose unless --quiet is given, the reverse of crashsafe and
                        // autopilot, which are quiet until --verbose. Without --wall-minutes the
                        // limit is set to 0.
                        var player = new SoakPlayer(opts.Double("--minutes", 60), opts.Int("--seed", 1), Console.Out) { Verbose = !opts.Flag("--quiet"), WallMinutes = opts.Has("--wall-minutes") ? opts.Double("--wall-minutes", 0) : 0 };
                        return player.Run().Clean ? 0 : 1;
                    }
                case "crashsafe":
                    {
                        string? given = opts.String("--prefs");
                        // The process id in the name keeps runs going at the same time in separate
                        // directories. Only the path is built here; nothing is created yet.
                        string dir = Path.Combine(Path.GetTempPath(), "kerbside-crashsafe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
                        string path = given ?? Path.Combine(dir, "store.json");
                        var run = new CrashSafetyRun(path, opts.Int("--kills", 300), opts.Int("--seed", 1), Console.Out, CrashSafetyRun.SelfLauncher)
                        {
                            Verbose = opts.Flag("--verbose"),
                            ForgetfulChild = opts.Flag("--forgetful"),
                        };
                        var report = run.Run();
                        // Only the directory named by this run is deleted; a store passed with
                        // --prefs belongs to the caller and stays for inspection. An IOException,
                        // which includes the directory not being there, is swallowed so that
                        // failed tidying does not replace the run's verdict.
                        if (given == null) try { Directory.Delete(dir, true); } catch (IOException) { }
                        return report.Clean ? 0 : 1;
                    }
                case "crashsafe-exe":
                    {
                        string game = opts.String("--game") ?? throw new UsageException("crashsafe-exe needs --game PATH (the game's Kerbside.dll)");
                        // Checked before the run starts, so a mistyped path gives exit code 2
                        // rather than counting as a failed run.
                        if (!File.Exists(game)) throw new UsageException($"crashsafe-exe: no file at '{game}'");
                        string dir = Path.Combine(Path.GetTempPath(), "kerbside-crashsafe-exe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
                        // A relative --game is resolved here against the current directory, so the
                        // path handed on no longer depends on it.
                        var report = new ExecutableCrashRun(Path.GetFullPath(game), Path.Combine(dir, "prefs.json"), opts.Int("--kills", 20), opts.Int("--seed", 1), Console.Out).Run();
                        try { Directory.Delete(dir, true); } catch (IOException) { }
                        return report.Clean ? 0 : 1;
                    }
                case "crash-child":
                    {
                        string path = opts.String("--prefs") ?? throw new UsageException("crash-child needs --prefs PATH");
                        // Null means the option was absent, which keeps it distinct from an
                        // explicit "--changes 0".
                        int? changes = opts.Has("--changes") ? opts.Int("--changes", 0) : null;
                        return CrashChild.Run(path, opts.Int("--seed", 1), changes, Console.Out, opts.Flag("--forgetful"));
                    }
                case "replay-record":
                    {
                        string dir = opts.String("--dir") ?? throw new UsageException("replay-record needs --dir DIR");
                        return ReplayProbe.Record(dir, (float)opts.Double("--seconds", 40), opts.Int("--seed", 1), Console.Out);
                    }
                case "replay-play":
                    {
                        string file = opts.String("--file") ?? throw new UsageException("replay-play needs --file PATH");
                        string dir = opts.String("--dir") ?? throw new UsageException("replay-play needs --dir DIR");
                        return ReplayProbe.Play(file, dir, Console.Out);
                    }
                case "pileup":
                    return ReplayProbe.PileUp(opts.Int("--steps", 600), Console.Out);
                case "autopilot":
                    {
                        // "none" becomes the range 1 to 0, whose end lies before its start, so it
                        // holds no level and only jobs remain. Without the option the range is 1
                        // to 10.
                        var (from, to) = opts.String("--levels") == "none" ? (1, 0) : opts.Range("--levels", 1, 10);
                        var pilot = new Autopilot(Console.Out) { Trace = opts.Flag("--verbose") };
                        // With no --traffic the property is not assigned, so the pilot keeps its
                        // own default. The names match by exact case: "heavy" is accepted, "Heavy"
                        // is bad usage.
                        if (opts.String("--traffic") is string traffic)
                            pilot.Traffic = traffic switch
                            {
                                "off" => Kerbside.Game.Traffic.TrafficDensity.Off,
                                "light" => Kerbside.Game.Traffic.TrafficDensity.Light,
                                "normal" => Kerbside.Game.Traffic.TrafficDensity.Normal,
                                "heavy" => Kerbside.Game.Traffic.TrafficDensity.Heavy,
                                _ => throw new UsageException($"--traffic takes off, light, normal or heavy, not '{traffic}'"),
                            };
                        var report = pilot.Run(from, to, opts.String("--jobs") ?? "all");
                        return report.AllFinished ? 0 : 1;
                    }
                default:
                    throw new UsageException($"unknown command '{args[0]}'");
            }
        }
        catch (UsageException e)
        {
            // The message and usage go to standard error, leaving standard output to the commands'
            // own printing. Other exception types are not caught here and leave Main.
            Console.Error.WriteLine($"Kerbside.Bots: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }
}
