using Kerbside.Engine.Input;

namespace Kerbside.Game.Tests.Gameplay;

/// <summary>The key help box of a drive in the city: it names the keys, H hides and shows it, no screen lies under it.</summary>
public class KeyHelpTests
{
    private static string? HelpBox(KerbsideGame game) =>
        game.Runtime.Gui.Commands.Select(c => c.Text).FirstOrDefault(t => t.Contains("hide this help"));

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void HKey_HidesAndShowsTheKeyHelp_InCareerAndFreeRoam(int career)
    {
        using var game = KerbsideGame.CreateHeadless();
        game.Prefs.SetInt("SelectedCareer", career);
        game.Prefs.SetInt("SelectedLevel", 1);
        game.LoadScene("Gameplay");
        game.Step(2);
        if (career == 1)
        {
            // Not over the objective screen; there once it is closed.
            Assert.Null(HelpBox(game));
            game.ClickThroughAds("ObjectiveOkButton");
        }
        game.Step(1);
        var text = HelpBox(game);
        Assert.NotNull(text);
        Assert.Contains("Up / Down  gas / brake", text);
        Assert.Contains("C  change camera", text);

        game.Input.PressKey(Key.H);
        game.Step(1);
        Assert.Null(HelpBox(game));
        game.Step(1);
        game.Input.PressKey(Key.H);
        game.Step(1);
        Assert.NotNull(HelpBox(game));
    }

    [Fact]
    public void HiddenKeyHelp_StaysHiddenOnTheNextDrive()
    {
        using var game = KerbsideGame.CreateHeadless();
        game.LoadScene("Gameplay");
        game.Step(2);
        game.Input.PressKey(Key.H);
        game.Step(1);
        Assert.Null(HelpBox(game));
        game.LoadScene("Gameplay");
        game.Step(2);
        Assert.Null(HelpBox(game));
        game.Input.PressKey(Key.H);
        game.Step(1);
        Assert.NotNull(HelpBox(game));
    }
}
