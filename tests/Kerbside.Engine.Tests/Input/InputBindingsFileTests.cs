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
        host.Input.Bindings = b;
        host.Input.HoldKey(Key.J);
        host.Step(1);
        Assert.True(host.Input.GetButton("Jump"));
    }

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
    public void BadEntry_IsAnErrorNamingTheAction_AndKeepsItsDefault(string json, string action, string hint)
    {
        var b = InputBindings.CreateDefault();
        var errors = InputBindingsFile.Apply(b, json);
        var e = Assert.Single(errors);
        Assert.Contains($"\"{action}\"", e);
        Assert.Contains(hint, e);
        var d = InputBindings.CreateDefault();
        Assert.Equal(d.Buttons["Jump"].Keys, b.Buttons["Jump"].Keys);
        Assert.Equal(d.Buttons["Jump"].Pad, b.Buttons["Jump"].Pad);
        Assert.Equal(d.Axes["Vertical"].Positive, b.Axes["Vertical"].Positive);
    }

    [Fact]
    public void OneBadEntry_DoesNotStopTheGoodOnes()
    {
        var b = InputBindings.CreateDefault();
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
            Assert.Empty(InputBindingsFile.LoadUserFile(b, log, Path.Combine(dir.FullName, "input.json")));
            var path = Path.Combine(dir.FullName, "broken.json");
            File.WriteAllText(path, "{ \"Jump\": ");
            var errors = InputBindingsFile.LoadUserFile(b, log, path);
            Assert.Contains("not valid JSON", Assert.Single(errors));
            Assert.Contains(log.Errors, l => l.Text.Contains("broken.json"));
            Assert.Equal(new[] { Key.Space }, b.Buttons["Jump"].Keys);
        }
        finally { dir.Delete(true); }
    }
}
