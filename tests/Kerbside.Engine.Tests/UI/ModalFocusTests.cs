/*
 * Checks which screen receives the keyboard when modal dialogues open, overlap and close. The
 * nested Menu builds a canvas with ordinary buttons, two hidden modal screens and a component
 * standing for the game, and records clicks by name. Tests show or hide a screen with SetActive
 * and step a frame so that focus can move, then send keys and look at the focus, the clicks and
 * the count of Escapes that got through to the game.
 */
using System.Numerics;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Input;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests.UI;

/// <summary>A screen marked modal owns the keyboard: focus, Tab, Enter and the back key.</summary>
public class ModalFocusTests
{
    /// <summary>
    /// Counts the frames in which a scene component sees Escape pressed; zero means that the UI
    /// kept the key to itself.
    /// </summary>
    private sealed class BackWatcher : Component
    {
        public int Escapes;
        protected override void OnFrame() { if (Input.GetKeyDown(Key.Escape)) Escapes++; }
    }

    private sealed class Menu : IDisposable
    {
        public readonly EngineHost Host = new();
        public readonly List<string> Clicks = new();
        public SceneObject Dialogue = null!, Notice = null!;
        public BackWatcher Game = null!;

        public Menu()
        {
            Host.Runtime.Scenes.Register("Menu", _ =>
            {
                var canvas = new SceneObject("Canvas");
                canvas.AddComponent<Canvas>();
                Button("Play", canvas, 40, 40);
                Button("Shop", canvas, 40, 600);
                // At y 0 it would come first in reading order, so a Tab ring that wrongly included
                // it would show at once.
                Button("Banner", canvas, 600, 0).KeyboardFocusable = false; // like an ad banner
                Dialogue = Screen("Dialogue", canvas);
                var yes = Button("Yes", Dialogue, 400, 300);
                var no = Button("No", Dialogue, 700, 300);
                // The second argument is the default, which gets the focus and Enter; the third is
                // the back control, which Escape presses. Here Enter gives Yes and Escape gives
                // No.
                ModalScope.On(Dialogue, yes, no);
                // Drawn after the dialogue, so on top of it when both are up; it passes the back key on.
                Notice = Screen("Notice", canvas);
                // No back control is passed, so Escape goes on to the game while this screen owns
                // the rest of the keyboard.
                ModalScope.On(Notice, Button("Ok", Notice, 550, 450));
                Game = new SceneObject("Game").AddComponent<BackWatcher>();
            });
            Host.LoadScene("Menu");
        }

        private static SceneObject Screen(string name, SceneObject canvas)
        {
            var s = new SceneObject(name, canvas);
            s.AddComponent<UiRect>().Stretch();
            // Starts hidden, so the plain menu has the keyboard until a test activates a screen.
            s.SetActive(false);
            return s;
        }

        private Button Button(string name, SceneObject parent, float x, float y)
        {
            var o = new SceneObject(name, parent);
            o.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(150, 50), new Vector2(x, y));
            o.AddComponent<ImageWidget>();
            var b = o.AddComponent<Button>();
            b.OnClick.AddListener(() => Clicks.Add(name));
            return b;
        }

        public void Press(Key k) { Host.Input.PressKey(k); Host.Step(2); }
        public string? Focused => Host.Runtime.Ui.Focused?.Name;
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void OpenedDialogue_FocusesItsDefault_AndTabCyclesOnlyItsControls()
    {
        using var m = new Menu();
        m.Press(Key.Tab);
        Assert.Equal("Play", m.Focused);

        m.Dialogue.SetActive(true);
        m.Host.Step(1);
        Assert.Equal("Yes", m.Focused);
        var seen = new List<string?>();
        // Focus starts on Yes, so the first Tab gives No; four presses make two full laps and
        // would expose Play or Shop leaking into the ring.
        for (int i = 0; i < 4; i++) { m.Press(Key.Tab); seen.Add(m.Focused); }
        Assert.Equal(new[] { "No", "Yes", "No", "Yes" }, seen);
        m.Press(Key.Enter);
        Assert.Equal(new[] { "Yes" }, m.Clicks);
    }

    [Fact]
    public void Enter_WithNoFocus_PressesTheDefault_AndBack_PressesTheBackControlWithoutReachingTheGame()
    {
        using var m = new Menu();
        m.Dialogue.SetActive(true);
        m.Host.Step(1);
        // The press only clears the focus; the dialogue stays open and modal, which is why Enter
        // can still find its default.
        m.Host.ClickAt(1200, 700); // a pointer press on nothing takes the focus away
        Assert.Null(m.Focused);
        m.Press(Key.Enter);
        Assert.Equal(new[] { "Yes" }, m.Clicks);

        m.Press(Key.Escape);
        Assert.Equal(new[] { "Yes", "No" }, m.Clicks);
        Assert.Equal(0, m.Game.Escapes);

        m.Dialogue.SetActive(false);
        m.Host.Step(1);
        m.Press(Key.Escape); // no dialogue: the back key is the game's
        Assert.Equal(1, m.Game.Escapes);
    }

    [Fact]
    public void TwoModals_TheOneDrawnOnTopOwnsTheKeyboard_AndOneWithoutABackPassesItOn()
    {
        using var m = new Menu();
        // Opening order and drawing order are set against each other here: Notice opens first but
        // is the later sibling, and drawing order must win.
        m.Notice.SetActive(true);
        m.Dialogue.SetActive(true); // opened later, but drawn under the notice
        m.Host.Step(1);
        Assert.Equal("Ok", m.Focused);
        // Ok is the only control in the top scope, so Tab comes back to it instead of moving to
        // the dialogue beneath.
        m.Press(Key.Tab);
        Assert.Equal("Ok", m.Focused);
        m.Press(Key.Escape);
        Assert.Equal(1, m.Game.Escapes);
        Assert.Empty(m.Clicks);

        m.Notice.SetActive(false);
        m.Host.Step(1);
        Assert.Equal("Yes", m.Focused); // the dialogue beneath takes the keyboard back
    }

    [Fact]
    public void Tab_PassesOverWhatIsNotKeyboardFocusable_AndAGamepadsA_PressesTheDefault()
    {
        using var m = new Menu();
        var seen = new List<string?>();
        // The third press has to wrap to Play, which shows that the ring holds two controls and
        // not Banner.
        for (int i = 0; i < 3; i++) { m.Press(Key.Tab); seen.Add(m.Focused); }
        Assert.Equal(new[] { "Play", "Shop", "Play" }, seen);

        m.Dialogue.SetActive(true);
        m.Host.Step(1);
        m.Host.ClickAt(1200, 700);
        var pad = m.Host.Input.Devices;
        // Held for one frame and then cleared, this is a full press and release of the pad button,
        // and it must give exactly one click.
        pad.PadHeld.Add(PadButton.South);
        m.Host.Step(1);
        pad.PadHeld.Clear();
        m.Host.Step(1);
        Assert.Equal(new[] { "Yes" }, m.Clicks);
    }
}
