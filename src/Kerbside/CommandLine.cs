/*
 * Turns the argument list into launch options and holds the usage text and the path check that go
 * with them. Parse walks the words once; its local functions Value and NoValue share the loop's
 * state, so reading a value also moves the walk past it. Bad input is thrown as a FormatException
 * inside the loop and comes out as Result.Error, which a caller has to test before using the
 * options. Parse touches no files; CheckWritable does, and Program.Main calls it separately for
 * the screenshot path.
 */
using System.Globalization;

namespace Kerbside;

/// <summary>Reads the command line into <see cref="LaunchOptions"/>. Options take their value as the next word or after '='.</summary>
public static class CommandLine
{
    /// <summary>
    /// The defaults named here repeat those in LaunchOptions, and the exit codes repeat the
    /// constants in Program. Nothing ties them together, so a change to one needs the same change
    /// here.
    /// </summary>
    public const string Usage =
        """
        Usage: kerbside [options]

        Options:
          --help                  show this help and exit
          --version               show the version and exit
          --prefs PATH            keep the save file at PATH instead of the user data folder
          --seed N                seed the random numbers with N, so a run can be repeated
          --scene NAME            start at the scene NAME (for development; default Splash)
          --replay PATH           play the replay file at PATH once the menus are up (e.g. replays/last.rpl)
          --screenshot PATH       save a frame as PNG at PATH and quit
          --after SECONDS         when to take that screenshot (default 3)
          --no-vsync              do not wait for the display's refresh
          --fullscreen            start in full screen
          --width N               window width (default 1280)
          --height N              window height (default 720)
          --fps N                 cap the frame rate at N (0 = no cap)

        Exit status: 0 normally (also after SIGTERM, SIGINT or SIGHUP, which quit as closing the window does),
        1 when the game cannot start (no display, or a save file that cannot be read or written),
        2 for a bad option or bad settings, 3 when another copy is running on the same save file.
        """;

    /// <summary>What the command line asked for; <see cref="Error"/> is set when it cannot be used.</summary>
    public sealed record Result(LaunchOptions Options, bool Help, bool Version, string? Error);

    /// <summary>
    /// A repeated option takes its last value. Parsing stops at the first bad word, and the result
    /// then carries what was read up to there: "--help --bogus" returns Help as true together with
    /// an Error.
    /// </summary>
    public static Result Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        bool help = false, version = false, afterGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // There must be a name before the '=': "--seed=5" splits into "--seed" and "5", while
            // "--=5" stays whole and ends as an unknown option, as does "-h=1".
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            string Value()
            {
                if (inline != null) return inline;
                // A following option is not swallowed as a value, so "--prefs --seed 5" is an
                // error and not a file called "--seed". A single dash passes, which lets "--seed
                // -5" work; a value that starts with two dashes, such as "--x", has to be given
                // after '='.
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                    throw new FormatException($"option {name} needs a value");
                // This moves the loop's own index, so the value is not read again as an option.
                return args[++i];
            }
            // Without this check "--fullscreen=no" would turn full screen on.
            void NoValue() { if (inline != null) throw new FormatException($"option {name} takes no value"); }

            try
            {
                switch (name)
                {
                    case "--help": case "-h": NoValue(); help = true; break;
                    case "--version": NoValue(); version = true; break;
                    case "--prefs":
                        var p = Value();
                        // Value can return empty text, from "--prefs=" or an empty argument, so
                        // the length is tested here.
                        if (p.Length == 0 || p.IndexOfAny(Path.GetInvalidPathChars()) >= 0) throw new FormatException($"--prefs: {Quote(p)} is not a file path");
                        o.PrefsPath = p;
                        break;
                    case "--seed": o.Seed = Int(name, Value(), int.MinValue); break;
                    case "--scene":
                        var s = Value();
                        // Only a blank name is refused here; Program.Main checks that the scene
                        // exists.
                        if (string.IsNullOrWhiteSpace(s)) throw new FormatException("--scene needs a scene name");
                        o.StartScene = s;
                        break;
                    case "--replay":
                        var rp = Value();
                        if (rp.Length == 0 || rp.IndexOfAny(Path.GetInvalidPathChars()) >= 0) throw new FormatException($"--replay: {Quote(rp)} is not a file path");
                        o.ReplayPath = rp;
                        break;
                    case "--screenshot":
                        var sp = Value();
                        if (sp.Length == 0) throw new FormatException("--screenshot needs a file path");
                        o.ScreenshotPath = sp;
                        break;
                    case "--after":
                        var v = Value();
                        // NaN is not below 0, so it takes IsFinite to refuse it, along with
                        // infinity. The invariant culture accepts "2.5" and refuses "2,5" whatever
                        // the system's language.
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || !float.IsFinite(secs) || secs < 0)
                            throw new FormatException($"--after: expected seconds of 0 or more, got {Quote(v)}");
                        o.ScreenshotAfter = secs;
                        afterGiven = true;
                        break;
                    case "--no-vsync": NoValue(); o.VSync = false; break;
                    case "--fullscreen": NoValue(); o.FullScreen = true; break;
                    case "--width": o.Width = Int(name, Value(), 320, 16384); break;
                    case "--height": o.Height = Int(name, Value(), 240, 16384); break;
                    case "--fps": o.Fps = Int(name, Value(), 0, 1000); break;
                    default: throw new FormatException($"unknown option {Quote(arg)}");
                }
            }
            catch (FormatException e)
            {
                return new Result(o, help, version, e.Message);
            }
        }
        // Tested after the loop so that the two options can come in either order. The flag is
        // needed because ScreenshotAfter holds 3 whether or not it was given.
        if (afterGiven && o.ScreenshotPath == null) return new Result(o, help, version, "--after needs --screenshot PATH");
        return new Result(o, help, version, null);
    }

    /// <summary>Input echoed in a message: quoted, and cut so a huge value cannot flood the terminal.</summary>
    public static string Quote(string text) => Kerbside.Engine.Logging.LogText.Quote(text);

    /// <summary>Why a screenshot could not be saved at <paramref name="path"/>, or null when it can (checked by making the file).</summary>
    public static string? CheckWritable(string path)
    {
        string full;
        // GetFullPath throws on an empty path or one with a null character; the filter turns that
        // into a message and lets unexpected exceptions through.
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"{Quote(path)} is not a file path ({e.Message})"; }
        if (Directory.Exists(full)) return $"{Quote(path)} is a folder; give a file name such as shot.png";
        var dir = Path.GetDirectoryName(full);
        // A missing folder is reported, not created. dir is null only for a root, which has no
        // parent.
        if (dir != null && !Directory.Exists(dir)) return $"the folder {Quote(dir)} does not exist";
        bool existed = File.Exists(full);
        try
        {
            // OpenOrCreate leaves the content of an existing file alone, where Create would empty
            // it. A file that exists only because of this test is deleted again.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{Quote(path)} cannot be written ({e.Message})";
        }
    }

    private static int Int(string name, string text, int min, int max = int.MaxValue)
    {
        // Only digits with an optional leading sign pass: "1,000", "2.5" and a number too big for
        // an int all fail. A min of int.MinValue stands for "no limits" and picks the message
        // without a range; "--width 100" fails with the range 320 to 16384.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new FormatException(min == int.MinValue
                ? $"{name}: expected a whole number, got {Quote(text)}"
                : $"{name}: expected a whole number from {min} to {max}, got {Quote(text)}");
        return n;
    }
}
