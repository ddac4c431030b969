/*
 * Walks the main menu from Play into the career panel and its mode panel by keyboard, checking
 * where focus lands and what Escape closes. Key presses go through one helper that also steps the
 * game, so focus is read after the press took effect.
 */
using Kerbside.Engine.Input;

namespace Kerbside.Game.Tests.Menus;

/// <summary>The menus' dialogues and panels own the keyboard while shown: Tab stays in them, Escape is their back.</summary>
public class DialogueKeysTests
{
    private static void Press(KerbsideGame game, Key key) { game.Input.PressKey(key); game.Step(2); }

    [Fact]
    public void CareerPanel_OpensOnCareer_TabStaysInIt_ModePanelTakesOver_AndEscapeBacksOutOneAtATime()
    {
        using var game = KerbsideGame.CreateHeadless();
        KerbsideGame.StartAt(game.Runtime, "MainMenu");
        game.RunFor(1f);
        game.ClickThroughAds("PlayButton");
        game.DismissAd();
        Assert.Equal("CareerButton", game.Runtime.Ui.Focused?.Name);
        var seen = new HashSet<string?>();
        // Six Tabs over four controls go round more than once, so focus leaking out would add a
        // fifth name.
        for (int i = 0; i < 6; i++) { Press(game, Key.Tab); seen.Add(game.Runtime.Ui.Focused?.Name); }
        Assert.Equal(new HashSet<string?> { "CareerButton", "FreeRoamCareerButton", "CareerBackButton", "ModeOpenButton" }, seen);

        game.ClickThroughAds("ModeOpenButton");
        Assert.Equal("ModeDoneButton", game.Runtime.Ui.Focused?.Name);
        Press(game, Key.Escape);
        Assert.Null(game.Find("ModePanel"));
        Assert.NotNull(game.Find("CareerPanel"));

        Press(game, Key.Escape);
        // The extra second gives an exit dialogue wrongly raised by the same Escape time to
        // appear.
        game.RunFor(1f);
        Assert.Null(game.Find("ExitDialogue"));
        Assert.Equal("MainMenu", game.ActiveSceneName);
        Assert.False(game.CanClick("CareerButton"));
        Assert.True(game.CanClick("PlayButton"));
    }
}
