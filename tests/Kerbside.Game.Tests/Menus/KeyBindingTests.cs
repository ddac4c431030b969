/*
 * Checks how key bindings are changed in the settings, written to input.json and read back at the
 * next start. Each test instance points the static InputFile.OverridePath at its own temporary
 * folder before a game starts, and Dispose clears it and deletes the folder. The tests then press
 * keys through the settings panel and compare the binding tables, the button labels, the hint text
 * and the file itself. Two groups start from a damaged file and check that its content is never
 * lost.
 */
using Kerbside.Engine.Input;
using Kerbside.Game.Menus;

namespace Kerbside.Game.Tests.Menus;

public class KeyBindingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder. It is only named
    /// here: tests that need a file beforehand create the folder themselves.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kerbside-keys-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "input.json");

    public KeyBindingTests() => InputFile.OverridePath = FilePath;

    /// <summary>
    /// The override is static and would outlive this instance, so it is cleared even if the test
    /// fails. A test may end without the folder ever being made, hence the check.
    /// </summary>
    public void Dispose()
    {
        InputFile.OverridePath = null;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Rebinding_WritesTheFile_AndTheNextRunReadsIt()
    {
        using (var game = MenuTestKit.StartAtSplash())
        {
            game.LoadScene("MainMenu");
            game.Step(2);
            game.ClickThroughAds("SettingsButton");
            game.ClickThroughAds("RebindButton0");
            game.Input.PressKey(Key.I);
            game.Step(2);
            Assert.Equal(new[] { Key.I, Key.W }, game.Input.Bindings.Axes["Vertical"].Positive); // replaced; the second key stays
            game.Input.HoldKey(Key.Up);
            // Half a minute of frames is not needed, only enough for a held key to show on the
            // axis if it were still bound.
            game.Step(30);
            Assert.Equal(0f, game.Input.GetAxisRaw("Vertical"));   // the replaced key no longer drives
            game.Input.ReleaseKey(Key.Up);
            // Checked while the game is still open: the rebind itself must write the file, not the
            // closing of the game.
            Assert.True(File.Exists(FilePath));
        }
        using var next = MenuTestKit.StartAtSplash();
        Assert.Equal(Key.I, next.Input.Bindings.Axes["Vertical"].Positive[0]);
    }

    private static KerbsideGame SettingsOpen()
    {
        var game = MenuTestKit.StartAtSplash();
        game.LoadScene("MainMenu");
        game.Step(2);
        game.ClickThroughAds("SettingsButton");
        return game;
    }

    /// <summary>
    /// The second frame lets the panel take in the key and refresh its hint and labels before they
    /// are read.
    /// </summary>
    private static void Press(KerbsideGame game, Key key) { game.Input.PressKey(key); game.Step(2); }

    private static string Label(KerbsideGame game, string button) =>
        game.Find(button)!.FindChild("Label")!.GetComponent<Kerbside.Engine.UI.TextLabel>()!.Text;

    private static string Hint(KerbsideGame game) => game.Find("KeysHint")!.GetComponent<Kerbside.Engine.UI.TextLabel>()!.Text;

    [Fact]
    public void KeyBoundElsewhere_IsFlagged_AndSwappedOnlyOnASecondPress()
    {
        using var game = SettingsOpen();
        var h = game.Input.Bindings.Axes["Horizontal"];
        // Steering starts as left {Left, A} and right {Right, D}. The first D only raises the
        // warning; the second puts D in left's main slot and the displaced Left in the slot D came
        // from, giving {D, A} and {Right, Left}, so neither action loses a key.
        game.ClickThroughAds("RebindButton2");               // Steer left, main key (Left)
        Press(game, Key.D);                                  // D steers right
        Assert.Contains("D is already Steer right", Hint(game));
        Assert.Equal(new[] { Key.Left, Key.A }, h.Negative); // nothing changed yet
        Press(game, Key.D);
        Assert.Equal(new[] { Key.D, Key.A }, h.Negative);
        Assert.Equal(new[] { Key.Right, Key.Left }, h.Positive); // Steer right took the key Steer left gave up
        Assert.Equal(("D", "Left"), (Label(game, "RebindButton2"), Label(game, "RebindSecondButton3")));

        // A clash answered with Escape changes nothing.
        game.ClickThroughAds("RebindButton0");
        Press(game, Key.S);
        Press(game, Key.Escape);
        Assert.Equal(new[] { Key.Up, Key.W }, game.Input.Bindings.Axes["Vertical"].Positive);
        Assert.Equal(new[] { Key.Down, Key.S }, game.Input.Bindings.Axes["Vertical"].Negative);
    }

    [Fact]
    public void SecondSlot_AddsAKey_AndResetToDefaults_RestoresTheTableAndTheFile()
    {
        using (var game = SettingsOpen())
        {
            game.ClickThroughAds("RebindSecondButton4");     // Handbrake has no second key
            Press(game, Key.B);
            Assert.Equal(new[] { Key.Space, Key.B }, game.Input.Bindings.Buttons["Jump"].Keys);
            game.ClickThroughAds("RebindButton0");
            Press(game, Key.I);
            game.ClickThroughAds("ResetKeysButton");
            Assert.Equal(new[] { Key.Space }, game.Input.Bindings.Buttons["Jump"].Keys);
            Assert.Equal(new[] { Key.Up, Key.W }, game.Input.Bindings.Axes["Vertical"].Positive);
            // An empty slot is shown as a dash.
            Assert.Equal("-", Label(game, "RebindSecondButton4"));
        }
        // Compared after the game has closed. A reset writes the whole default table, so the file
        // must equal the defaults' JSON exactly.
        Assert.Equal(InputBindingsFile.ToJson(InputBindings.CreateDefault()), File.ReadAllText(FilePath));
    }

    [Theory]
    [InlineData("{ \"Vertical\": { \"positive\": [\"I\"] \"negative\": [\"K\"] } }")] // a missing comma
    [InlineData("{ \"Vertical\": { \"positive\": [\"A,B\"] } }")]
    public void BrokenFile_IsMovedAsideByteForByte_BeforeTheFirstRebindWritesOverIt(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        using var game = SettingsOpen();
        Assert.Contains("input.json has", Hint(game));
        game.ClickThroughAds("RebindButton0");
        Press(game, Key.I);
        // The end of the name varies, so it is found by pattern; Assert.Single also shows that
        // just one copy was set aside.
        var aside = Assert.Single(Directory.GetFiles(_dir, "input.json.unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains("\"I\"", File.ReadAllText(FilePath));
        Assert.Contains("it was kept as input.json.unreadable-", Hint(game));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"Vertical\":{\"negative\":[\"J\"],\"positive\":[\"NoSuchKey\"]}}")]
    [InlineData("{\"Vertical\":{\"positive\":[3]}}")]
    public void BadFile_IsReported_DefaultsStay_AndTheFileIsKept(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        using var game = MenuTestKit.StartAtSplash();
        Assert.Equal(Key.Up, game.Input.Bindings.Axes["Vertical"].Positive[0]);
        // In the second case "J" is a good key beside a bad one, yet Down is still expected: an
        // action with any unreadable key keeps its defaults whole.
        Assert.Equal(Key.Down, game.Input.Bindings.Axes["Vertical"].Negative[0]);
        Assert.Contains(game.Log.Errors, l => l.Text.Contains("input.json") && l.Text.Contains("default binding"));
        // Starting the game must not rewrite the file; only a rebind may, after moving it aside.
        Assert.Equal(content, File.ReadAllText(FilePath));
    }
}
