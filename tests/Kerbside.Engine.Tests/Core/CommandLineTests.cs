/*
 * Checks the parser behind the game's launch options, from accepted values and defaults to the
 * exact text of each error. Parse returns a result holding Options, Error and the Help and Version
 * flags, and reports bad input through Error.
 */
namespace Kerbside.Engine.Tests.Core;

public class CommandLineTests
{
    /// <summary>
    /// Mixes both spellings, "--scene=Gameplay" and "--scene Gameplay" style pairs. The seed -7
    /// shows that a leading dash does not stop a token from being a value.
    /// </summary>
    [Fact]
    public void EveryOption_LandsInTheLaunchOptions()
    {
        var r = Kerbside.CommandLine.Parse(new[]
        {
            "--prefs", "/tmp/p.json", "--seed", "-7", "--scene=Gameplay", "--screenshot", "shot.png", "--after", "1.5",
            "--no-vsync", "--fullscreen", "--width", "1920", "--height=1080", "--fps", "30",
        });
        Assert.Null(r.Error);
        var o = r.Options;
        Assert.Equal(("/tmp/p.json", -7, "Gameplay", "shot.png", 1.5f), (o.PrefsPath, o.Seed, o.StartScene, o.ScreenshotPath, o.ScreenshotAfter));
        Assert.Equal((false, true, 1920, 1080, 30), (o.VSync, o.FullScreen, o.Width, o.Height, o.Fps));
        Assert.Equal("Splash", Kerbside.CommandLine.Parse(Array.Empty<string>()).Options.StartScene);
        Assert.True(Kerbside.CommandLine.Parse(new[] { "--help" }).Help);
        Assert.True(Kerbside.CommandLine.Parse(new[] { "--version" }).Version);
    }

    /// <summary>
    /// The first string is the expected error and the rest become the arguments. 99999999999 is all
    /// digits but exceeds an int's 2147483647, so it gets the same error as 'abc'. "--prefs"
    /// followed by "--fullscreen" counts as a missing value, not as a path.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unknown option 'extra'", "extra")]
    [InlineData("--seed: expected a whole number, got 'abc'", "--seed", "abc")]
    [InlineData("--seed: expected a whole number, got '99999999999'", "--seed", "99999999999")]
    [InlineData("option --seed needs a value", "--seed")]
    [InlineData("option --prefs needs a value", "--prefs", "--fullscreen")]
    [InlineData("--width: expected a whole number from 320 to 16384, got '10'", "--width", "10")]
    [InlineData("--fps: expected a whole number from 0 to 1000, got '-1'", "--fps", "-1")]
    [InlineData("--after: expected seconds of 0 or more, got 'NaN'", "--screenshot", "a.png", "--after", "NaN")]
    [InlineData("--after needs --screenshot PATH", "--after", "2")]
    [InlineData("option --fullscreen takes no value", "--fullscreen=yes")]
    public void BadCommandLine_IsAOneLineError(string expected, params string[] args)
    {
        var r = Kerbside.CommandLine.Parse(args);
        Assert.Equal(expected, r.Error);
    }
}
