/*
 * Checks how a player's JSON file is laid over a set of default bindings. Apply takes the text,
 * changes the bindings it is given and returns one message per rejected entry; LoadUserFile does
 * the same from a path and also writes to the log. The rule under test is that an entry is taken
 * whole or not at all, that a bad entry leaves its neighbours alone, and that a file which cannot
 * be read changes nothing. Tests that need real files make them in a temporary folder and delete
 * it in a finally block.
 */
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Input;
using Kerbside.Engine.Logging;

namespace Kerbside.Engine.Tests.Input;

public class InputBindingsFileTests
{
    [Fact]
    public void GoodEntries_ReplaceKeysAndPadButtons_AndTheGameReadsThem()
    {
        var b = InputBindings.CreateDefault();
        // Names match without regard to case ("space" gives Key.Space), and a list replaces the
        // old one in the order written instead of adding to it.
        var errors = InputBindingsFile.Apply(b, """
            { "Jump": { "keys": ["J", "space"], "pad": ["North"] },
              // comments and trailing commas are forgiven
              "Horizontal": { "negative": ["Q"], }, }
            """);
        Assert.Empty(errors);
        Assert.Equal(new[] { Key.J, Key.Space }, b.Buttons["Jump"].Keys);
        Assert.Equal(new[] { PadButton.North }, b.Buttons["Jump"].Pad);
        Assert.Equal(new[] { Key.Q }, b.Axes["Horizontal"].Negative);
        Assert.Equal(new[] { Key.Right, Key.D }, b.Axes["Horizontal"].Positive); // untouched side stays

        using var host = new EngineHost();
        // The changed bindings are handed to a running host to show that the game's own read
        // follows them: J is not a default key for "Jump", so only the file can make GetButton
        // true.
        host.Input.Bindings = b;
        host.Input.HoldKey(Key.J);
        host.Step(1);
        Assert.True(host.Input.GetButton("Jump"));
    }

    /// <summary>
    /// Each row holds one faulty entry, the action its message must name and a piece of the reason.
    /// The rows with "7", "A,B" and " Space" matter because .NET's enum parsing accepts numbers,
    /// comma lists and surrounding blanks, so names need a stricter check. The rows that pair a
    /// valid "positive": ["I"] with a bad field check that the good half is not applied either.
    /// </summary>
    [Theory]
    [InlineData("""{ "Jump": { "keys": ["Spcae"] } }""", "Jump", "\"Spcae\"")]
    [InlineData("""{ "Jump": { "keys": ["7"] } }""", "Jump", "\"7\"")]
    [InlineData("""{ "Jump": { "pad": ["Triangle"] } }""", "Jump", "gamepad button")]
    [InlineData("""{ "Jump": { "keys": "Space" } }""", "Jump", "list")]
    [InlineData("""{ "Jump": { "key": ["Space"] } }""", "Jump", "unknown field")]
    [InlineData("""{ "Jump": { "keys": [], "pad": [] } }""", "Jump", "nothing to press")]
    [InlineData("""{ "Jump": 3 }""", "Jump", "object")]
    [InlineData("""{ "Fly": { "keys": ["F"] } }""", "Fly", "no such action")]
    [InlineData("""{ "Vertical": { "positive": ["Up", 5] } }""", "Vertical", "where a name belongs")]
    [InlineData("""{ "Jump": { "keys": ["A,B"] } }""", "Jump", "\"A,B\" in \"keys\" is not a known key")]       // would bind C
    [InlineData("""{ "Jump": { "keys": ["Space,Enter"] } }""", "Jump", "not a known key")]                 // would bind Escape
    [InlineData("""{ "Jump": { "keys": [" Space"] } }""", "Jump", "not a known key")]
    [InlineData("""{ "Jump": { "keys": ["None"] } }""", "Jump", "not a known key")]
    [InlineData("""{ "Vertical": { "positive": [] } }""", "Vertical", "one key on each side")]
    [InlineData("""{ "Vertical": { "negative": [], "positive": ["W"] } }""", "Vertical", "one key on each side")]
    [InlineData("""{ "Vertical": { "positive": ["\ud800"] } }""", "Vertical", "not valid text")]
    [InlineData("""{ "Vertical": { "positive": ["I"], "padPositive": "Trigger" } }""", "Vertical", "not a pad axis")]
    [InlineData("""{ "Vertical": { "positive": ["I"], "stickSensitivity": 9 } }""", "Vertical", "outside 0.25..3")]
    [InlineData("""{ "Vertical": { "positive": ["I"], "invertStick": 1 } }""", "Vertical", "true or false")]
    [InlineData("""{ "Gamepad": { "deadzone": 1.5 } }""", "Gamepad", "outside 0..0.9")]
    [InlineData("""{ "Gamepad": { "deadzone": "small" } }""", "Gamepad", "must be a number")]
    public void BadEntry_IsAnErrorNamingTheAction_AndKeepsItsDefault(string json, string action, string hint)
    {
        var b = InputBindings.CreateDefault();
        var errors = InputBindingsFile.Apply(b, json);
        // Exactly one message per faulty entry, even where two lists are empty, as in the "nothing
        // to press" row.
        var e = Assert.Single(errors);
        Assert.Contains($"\"{action}\"", e);
        Assert.Contains(hint, e);
        // Compared with a second, fresh default set, so the test does not repeat the default keys
        // and keeps working if they change.
        var d = InputBindings.CreateDefault();
        Assert.Equal(d.Buttons["Jump"].Keys, b.Buttons["Jump"].Keys);
        Assert.Equal(d.Buttons["Jump"].Pad, b.Buttons["Jump"].Pad);
        Assert.Equal(d.Axes["Vertical"].Positive, b.Axes["Vertical"].Positive);
    }

    [Fact]
    public void OneBadEntry_DoesNotStopTheGoodOnes()
    {
        var b = InputBindings.CreateDefault();
        // The bad entry stands first, so "Submit" is only bound if Apply carries on after an
        // error.
        var errors = InputBindingsFile.Apply(b, """{ "Jump": { "keys": ["Nope"] }, "Submit": { "keys": ["E"] } }""");
        Assert.Single(errors);
        Assert.Equal(new[] { Key.Space }, b.Buttons["Jump"].Keys);
        Assert.Equal(new[] { Key.E }, b.Buttons["Submit"].Keys);
    }

    [Fact]
    public void UnreadableOrMissingFile_KeepsEveryDefault()
    {
        var log = new Logger { EchoToConsole = false };
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var b = InputBindings.CreateDefault();
            // The folder was just created and is empty, so this path cannot exist. A missing file
            // is the normal case for a player who changed nothing, and gives no error.
            Assert.Empty(InputBindingsFile.LoadUserFile(b, log, Path.Combine(dir.FullName, "input.json")));
            var path = Path.Combine(dir.FullName, "broken.json");
            // The text breaks off after the colon, as a half-written file would.
            File.WriteAllText(path, "{ \"Jump\": ");
            var errors = InputBindingsFile.LoadUserFile(b, log, path);
            Assert.Contains("not valid JSON", Assert.Single(errors));
            // The log line carries the file name, so a player can tell which file was refused.
            Assert.Contains(log.Errors, l => l.Text.Contains("broken.json"));
            Assert.Equal(new[] { Key.Space }, b.Buttons["Jump"].Keys);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void HostileFiles_KeepEveryDefault_AndNeverThrow()
    {
        var log = new Logger { EchoToConsole = false };
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            // Each case has a file name, an action that creates it and the expected piece of the
            // message. An empty hint marks the one case that must load: a byte order mark in front
            // of valid JSON. The byte 0xFF can never occur in UTF-8. The surrogate case is written
            // as an escape, so the file's bytes are valid and only the decoded name is not. A
            // named pipe must be recognised before it is opened, since reading one without a
            // writer blocks and would hang the test.
            var cases = new (string Name, Action<string> Make, string Hint)[]
            {
                ("bom.json", p => File.WriteAllText(p, "{ \"Jump\": { \"keys\": [\"J\"] } }", new System.Text.UTF8Encoding(true)), ""),
                ("badutf8.json", p => File.WriteAllBytes(p, new byte[] { (byte)'{', (byte)'"', 0xFF, (byte)'"', (byte)':', (byte)'1', (byte)'}' }), "not UTF-8"),
                ("surrogate.json", p => File.WriteAllText(p, "{ \"\\ud800\": { \"keys\": [\"J\"] } }"), "not valid text"),
                ("folder.json", p => Directory.CreateDirectory(p), "a folder, not a file"),
                ("fifo.json", p => System.Diagnostics.Process.Start("mkfifo", p)!.WaitForExit(), "a named pipe, not a file"),
            };
            foreach (var (name, make, hint) in cases)
            {
                // Windows has no mkfifo command, so the pipe case is left out there.
                if (name == "fifo.json" && OperatingSystem.IsWindows()) continue;
                var path = Path.Combine(dir.FullName, name);
                make(path);
                // New bindings for each case, so that the J bound by the first one cannot leak
                // into the checks of the others.
                var b = InputBindings.CreateDefault();
                var errors = InputBindingsFile.LoadUserFile(b, log, path);
                // The accepted case is checked by its effect, J in place of Space, and skips the
                // error checks below.
                if (hint == "") { Assert.Empty(errors); Assert.Equal(new[] { Key.J }, b.Buttons["Jump"].Keys); continue; }
                Assert.Contains(hint, Assert.Single(errors));
                Assert.Equal(new[] { Key.Space }, b.Buttons["Jump"].Keys);
            }
        }
        finally { dir.Delete(true); }
    }
}
