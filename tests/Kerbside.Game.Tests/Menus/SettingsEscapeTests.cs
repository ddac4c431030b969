/*
 * Presses Escape twice with the settings open during a rebind, and checks that each press undoes
 * just one layer: first the rebind, leaving Jump on Space, then the panel, without the same press
 * reaching the menu's exit dialogue.
 */
namespace Kerbside.Game.Tests.Menus;

public class SettingsEscapeTests
{
    [Fact]
    public void Escape_CancelsARebindThenClosesTheSettings_WithoutOpeningTheExitDialogue()
    {
        using var game = MenuTestKit.StartAtSplash();
        game.LoadScene("MainMenu");
        game.Step(2);
        game.ClickThroughAds("SettingsButton");
        game.ClickThroughAds("RebindButton4");
        game.Input.PressKey(Kerbside.Engine.Input.Key.Escape);
        game.Step(2);
        Assert.Equal(Kerbside.Engine.Input.Key.Space, game.Input.Bindings.Buttons["Jump"].Keys[0]);
        Assert.NotNull(game.Find("SettingsPanel"));
        game.Input.PressKey(Kerbside.Engine.Input.Key.Escape);
        game.Step(2);
        Assert.Null(game.Find("SettingsPanel"));
        Assert.Null(game.Find("ExitDialogue"));
    }
}
