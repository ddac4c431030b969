/*
 * Checks that a press shorter than a frame still reaches the game. The device state has held sets,
 * for what is down at the moment of reading, and pressed sets, for what went down since the last
 * read; the tests fill these and then step the host. They never empty the pressed sets themselves,
 * yet the press is gone a frame later. One test records the key, mouse and action reads of each
 * frame, and the other follows a tap through to a UI button's click.
 */
using System.Numerics;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Input;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests.Input;

/// <summary>Presses the devices caught between two frames, already released when the frame reads them.</summary>
public class QuickPressTests
{
    /// <summary>
    /// Writes one line per frame: the Space key, the left mouse button and the "Jump" action. Down
    /// is asked before up and held, so a key that is both newly down and held reads "down".
    /// </summary>
    private sealed class Watcher : Component
    {
        public readonly List<string> Seen = new();
        protected override void OnFrame()
        {
            var i = Runtime.Input;
            Seen.Add($"{(i.GetKeyDown(Key.Space) ? "down" : i.GetKeyUp(Key.Space) ? "up" : i.GetKey(Key.Space) ? "held" : "-")}" +
                     $" {(i.GetMouseButtonDown(MouseButton.Left) ? "down" : i.GetMouseButtonUp(MouseButton.Left) ? "up" : "-")}" +
                     $" {(i.GetButtonDown("Jump") ? "jump" : "-")}");
        }
    }

    [Fact]
    public void TapInsideOneFrame_IsADownInThatFrame_AndAnUpInTheNext()
    {
        using var host = new EngineHost();
        Watcher w = null!;
        host.Runtime.Scenes.Register("S", _ => w = new SceneObject("W").AddComponent<Watcher>());
        host.LoadScene("S");
        // Drops anything recorded while loading, so that Seen holds one line for each step made
        // below.
        w.Seen.Clear();

        var d = host.Input.Devices;
        d.KeysPressed.Add(Key.Space);       // pressed and released before the frame read the devices
        d.MousePressed.Add(MouseButton.Left);
        host.Step(3);
        Assert.Equal(new[] { "down down jump", "up up -", "- - -" }, w.Seen);

        // Held at the read and also pressed again since the last one: a new down, without a lost up between.
        w.Seen.Clear();
        d.KeysHeld.Add(Key.Space);
        host.Step(2);
        d.KeysPressed.Add(Key.Space);
        host.Step(1);
        // Space stays in KeysHeld for all three frames, so the second "down" can only come from
        // KeysPressed.
        Assert.Equal(new[] { "down - jump", "held - -", "down - jump" }, w.Seen);
    }

    [Fact]
    public void QuickPointerTap_ClicksTheButtonUnderIt()
    {
        using var host = new EngineHost();
        int clicks = 0;
        host.Runtime.Scenes.Register("S", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var o = new SceneObject("Ok", canvas);
            o.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(200, 80), new Vector2(100, 100));
            o.AddComponent<ImageWidget>();
            o.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        });
        host.LoadScene("S");
        var d = host.Input.Devices;
        // The middle of the button: 100 + 200 / 2 = 200 across and 100 + 80 / 2 = 140 down. The
        // step that follows lets the UI see the pointer there before the press.
        d.MousePosition = new Vector2(200, 140);
        host.Step(1);
        d.MousePressed.Add(MouseButton.Left);
        // Two frames, because the tap reads as down in the first and up in the second, and a click
        // needs both.
        host.Step(2);
        Assert.Equal(1, clicks);
    }
}
