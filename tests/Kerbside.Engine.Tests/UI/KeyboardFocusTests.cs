/*
 * Drives keyboard focus through a headless menu of four buttons and checks who holds it after each
 * key. Menu builds the scene and returns the host with a list that records clicks by button name;
 * Press sends one key and steps the host. Each test disposes the host it receives, since Menu
 * hands over ownership.
 */
using System.Numerics;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Input;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests.UI;

public class KeyboardFocusTests
{
    private static (EngineHost Host, List<string> Clicks) Menu()
    {
        var host = new EngineHost();
        var clicks = new List<string>();
        host.Runtime.Scenes.Register("Menu", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            // Laid out out of order on purpose: focus follows the screen, top to bottom, left to right.
            foreach (var (name, x, y, on) in new[] { ("Play", 0f, 100f, true), ("Quit", 0f, 300f, true), ("Off", 0f, 200f, false), ("Shop", 200f, 100f, true) })
            {
                var o = new SceneObject(name, canvas);
                o.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(150, 50), new Vector2(x, y));
                o.AddComponent<ImageWidget>();
                var b = o.AddComponent<Button>();
                b.Interactable = on;
                b.OnClick.AddListener(() => clicks.Add(name));
            }
        });
        host.LoadScene("Menu");
        return (host, clicks);
    }

    /// <summary>
    /// Two frames are run per key, so the asserts that follow see the state after the key has been
    /// handled.
    /// </summary>
    private static void Press(EngineHost host, Key k) { host.Input.PressKey(k); host.Step(2); }

    [Fact]
    public void TabAndArrows_MoveFocusInReadingOrder_SkippingDisabled_AndEnterPresses()
    {
        var (host, clicks) = Menu();
        using var _ = host;
        Press(host, Key.Enter);
        Assert.Empty(clicks); // nothing focused yet

        Press(host, Key.Tab);
        Assert.Equal("Play", host.Runtime.Ui.Focused?.Name);
        Press(host, Key.Tab);
        Assert.Equal("Shop", host.Runtime.Ui.Focused?.Name);
        // Off lies between Shop and Quit on the screen but is not interactable, so Down passes
        // over it.
        Press(host, Key.Down);
        Assert.Equal("Quit", host.Runtime.Ui.Focused?.Name);
        Press(host, Key.Right); // wraps round
        Assert.Equal("Play", host.Runtime.Ui.Focused?.Name);
        // Wraps the other way, from the first control to the last.
        Press(host, Key.Up);
        Assert.Equal("Quit", host.Runtime.Ui.Focused?.Name);
        Assert.True(host.Find("Quit")!.GetComponent<Button>()!.IsFocused);

        Press(host, Key.Enter);
        Assert.Equal(new[] { "Quit" }, clicks);
    }

    [Fact]
    public void Arrows_DoNotTakeFocus_UntilTheKeyboardHasIt_AndAClickGivesItBack()
    {
        var (host, _) = Menu();
        using var __ = host;
        // An arrow alone must not start keyboard focus; only after Tab has given it does the ring
        // exist.
        Press(host, Key.Down);
        Assert.Null(host.Runtime.Ui.Focused);
        Press(host, Key.Tab);
        Assert.NotNull(host.Runtime.Ui.Focused);
        // A mouse press hands control back to the pointer, so the focus is dropped.
        host.Input.PressMouse(MouseButton.Left);
        host.Step(2);
        Assert.Null(host.Runtime.Ui.Focused);
    }

    [Fact]
    public void FocusedButton_ThatBecomesDisabled_LosesFocus()
    {
        var (host, clicks) = Menu();
        using var _ = host;
        Press(host, Key.Tab);
        // The button is disabled while it holds the focus, so the next Enter must neither press it
        // nor leave the focus on it.
        host.Find("Play")!.GetComponent<Button>()!.Interactable = false;
        Press(host, Key.Enter);
        Assert.Empty(clicks);
        Assert.Null(host.Runtime.Ui.Focused);
    }
}
