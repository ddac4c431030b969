using Kerbside.Engine.Input;
using Kerbside.Game.Menus;

namespace Kerbside.Game.Tests.Menus;

public class KeyBindingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kerbside-keys-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "input.json");

    public KeyBindingTests() => InputFile.OverridePath = FilePath;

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
            Assert.Equal(Key.I, game.Input.Bindings.Axes["Vertical"].Positive[0]);
            Assert.Contains(Key.W, game.Input.Bindings.Axes["Vertical"].Positive);   // the old keys still work
            Assert.True(File.Exists(FilePath));
        }
        using var next = MenuTestKit.StartAtSplash();
        Assert.Equal(Key.I, next.Input.Bindings.Axes["Vertical"].Positive[0]);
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
        Assert.Equal(Key.Down, game.Input.Bindings.Axes["Vertical"].Negative[0]);
        Assert.Contains(game.Log.Errors, l => l.Text.Contains("input.json") && l.Text.Contains("default binding"));
        Assert.Equal(content, File.ReadAllText(FilePath));
    }
}
