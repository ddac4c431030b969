/*
 * Lets a seeded random player loose on the game for two minutes, then checks its report for errors
 * and for enough varied activity.
 */
using Kerbside.Bots;

namespace Kerbside.Game.Tests.Proof;

[Trait("Category", "Slow")]
public class SoakTests
{
    [Fact]
    public void TwoMinutesOfRandomPlay_FixedSeed_NoErrorLineAndNoException()
    {
        // Collects what the soak player writes, so a run that is not clean fails with that text as
        // its message.
        var output = new StringWriter();
        var report = new SoakPlayer(minutes: 2, seed: 7, output).Run();

        Assert.True(report.Clean, output.ToString());
        Assert.True(report.GameSeconds >= 120);
        // The random player really went places: through the menus and into a drive.
        Assert.Contains("MainMenu", report.ScenesVisited.Keys);
        Assert.Contains("Gameplay", report.ScenesVisited.Keys);
        Assert.True(report.Clicks > 20, $"only {report.Clicks} clicks");
        Assert.True(report.Taps > 5 && report.KeyboardPresses > 0, $"{report.Taps} taps, {report.KeyboardPresses} keyboard presses");
    }
}
