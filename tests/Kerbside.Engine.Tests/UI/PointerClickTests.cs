/*
 * Tests the host's simulated pointer, which aims at a control where it is drawn and refuses with a
 * reason when a player could not press it. The nested Screen builds a standard set of buttons,
 * some deliberately unreachable, and records the clicks that get through. Tests add their own
 * objects or canvas settings through its callback, then compare the call's result or exception
 * with the recorded clicks. Later tests cover canvas coordinates under scaling and several
 * canvases at once.
 */
using System.Numerics;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests.UI;

public class PointerClickTests
{
    private sealed class Screen : IDisposable
    {
        public readonly EngineHost Host = new();
        public readonly List<string> Clicks = new();
        public SceneObject Canvas = null!;

        /// <summary>
        /// The callback runs inside the scene builder, after the standard buttons, so what it adds
        /// to the canvas is a later sibling and lies on top of them.
        /// </summary>
        public Screen(Action<Screen>? extra = null)
        {
            Host.Runtime.Scenes.Register("Menu", _ =>
            {
                Canvas = new SceneObject("Canvas");
                Canvas.AddComponent<Canvas>();
                Button("Play", new Vector2(100, 100));
                Button("Shop", new Vector2(400, 100));
                // Gone, Dim, Far and Bare each fail for a different reason: inactive, not
                // interactable, outside the screen, and without a rectangle or image to aim at.
                Button("Gone", new Vector2(100, 300)).SceneObject.SetActive(false);
                Button("Dim", new Vector2(400, 300)).Interactable = false;
                Button("Far", new Vector2(1500, 100));
                var bare = new SceneObject("Bare", Canvas);
                bare.AddComponent<Button>().OnClick.AddListener(() => Clicks.Add("Bare"));
                extra?.Invoke(this);
            });
            Host.LoadScene("Menu");
        }

        /// <summary>
        /// Position is the corner, so with the default size of 200 by 80 a button at (400, 100) has
        /// its centre at (500, 140).
        /// </summary>
        public Button Button(string name, Vector2 at, Vector2? size = null)
        {
            var o = new SceneObject(name, Canvas);
            o.AddComponent<UiRect>().Place(Vector2.Zero, size ?? new Vector2(200, 80), at);
            o.AddComponent<ImageWidget>();
            var b = o.AddComponent<Button>();
            b.OnClick.AddListener(() => Clicks.Add(name));
            return b;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Click_ClearControl_PressesItOnceThroughThePointer()
    {
        using var s = new Screen();
        s.Host.Click("Play");
        Assert.Equal(new[] { "Play" }, s.Clicks);
        // The pointer went to the centre of Play, 100 + 200/2 by 100 + 80/2, and stays there after
        // the button is released.
        Assert.Equal(new Vector2(200, 140), s.Host.Input.MousePosition);
        Assert.False(s.Host.Input.GetMouseButton(Kerbside.Engine.Input.MouseButton.Left));
    }

    [Theory]
    [InlineData(true, "'Cover'")]
    [InlineData(false, "'Cover' (not a control")]
    public void Click_SomethingOnTop_TakesTheClick_AndTheCallNamesIt(bool coverIsButton, string named)
    {
        using var s = new Screen(sc =>
        {
            // Drawn after Play, over its centre: a later sibling is on top.
            if (coverIsButton) sc.Button("Cover", new Vector2(150, 110), new Vector2(120, 60));
            else
            {
                var hitArea = new SceneObject("Cover", sc.Canvas);
                hitArea.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(120, 60), new Vector2(150, 110));
                // Fully transparent, so nothing shows, yet the image still takes the hit and
                // blocks Play.
                hitArea.AddComponent<ImageWidget>().Color = new Color(0, 0, 0, 0);
            }
        });
        var e = Assert.Throws<InvalidOperationException>(() => s.Host.Click("Play"));
        Assert.Contains("landed on " + named, e.Message);
        // The press is really delivered before the call throws: a covering button records its
        // click, while a plain image records none. Either way Play gets nothing.
        Assert.Equal(coverIsButton ? new[] { "Cover" } : Array.Empty<string>(), s.Clicks);
        // CanClick reports the obstruction as false instead of throwing, and Shop, away from the
        // cover, stays clickable.
        Assert.False(s.Host.CanClick("Play"));
        Assert.True(s.Host.CanClick("Shop"));
    }

    [Theory]
    [InlineData("Nope", "No object named 'Nope'")]
    [InlineData("Gone", "not active")]
    [InlineData("Dim", "not interactable")]
    [InlineData("Far", "not on screen")]
    [InlineData("Bare", "no drawn rectangle")]
    public void Click_ControlAPlayerCannotReach_IsRefusedWithTheReason(string name, string reason)
    {
        using var s = new Screen();
        var e = Assert.Throws<InvalidOperationException>(() => s.Host.Click(name));
        Assert.Contains(reason, e.Message);
        // A refusal must come without a side effect, so no button may have been pressed.
        Assert.Empty(s.Clicks);
    }

    [Fact]
    public void PointerDown_HoldsTheControlPressed_UntilPointerUpClicksIt()
    {
        using var s = new Screen();
        var play = s.Host.Find("Play")!.GetComponent<Button>()!;
        s.Host.PointerDown("Play");
        // Holding for ten frames must not produce a click; that comes only with the release.
        s.Host.Step(10);
        Assert.True(play.IsPressed);
        Assert.Empty(s.Clicks);
        // A second click cannot begin while the pointer is held, and the failed attempt must leave
        // Play pressed for PointerUp to finish.
        Assert.Throws<InvalidOperationException>(() => s.Host.Click("Shop")); // the pointer is still down
        s.Host.PointerUp();
        Assert.False(play.IsPressed);
        Assert.Equal(new[] { "Play" }, s.Clicks);
    }

    [Theory]
    [InlineData(1280, 720, false, 1f)]
    [InlineData(2560, 1440, false, 1f)]
    [InlineData(1024, 600, false, 1f)]
    [InlineData(800, 600, false, 1.5f)] // a HUD scale
    [InlineData(800, 600, true, 1f)]    // the whole layout fitted into a 4:3 window, margins above and below
    [InlineData(2560, 1080, true, 1f)]  // and into a wide one, margins at the sides
    public void ClickAt_CanvasUnits_LandWhereTheCanvasDrawsThem(int width, int height, bool fit, float userScale)
    {
        using var s = new Screen(sc =>
        {
            var canvas = sc.Canvas.GetComponent<Canvas>()!;
            canvas.FitReference = fit;
            canvas.UserScale = userScale;
        });
        s.Host.Runtime.Screen.Width = width;
        s.Host.Runtime.Screen.Height = height;
        var shop = s.Host.Find("Shop")!.GetComponent<UiRect>()!;
        // CanvasRect is in canvas units and ScreenRect in window pixels. ClickAt takes the former,
        // and the pointer has to arrive at the latter, within half a pixel, for each window size,
        // fit mode and scale.
        var at = shop.CanvasRect.Center;
        Assert.Equal("Shop", s.Host.ClickAt(at.X, at.Y));
        Assert.True(Vector2.Distance(shop.ScreenRect.Center, s.Host.Input.MousePosition) < 0.5f, $"pressed at {s.Host.Input.MousePosition}, drawn at {shop.ScreenRect.Center}");
        // No control covers this canvas point, so the call returns null and adds no click.
        Assert.Null(s.Host.ClickAt(10, 10));
        Assert.Equal(new[] { "Shop" }, s.Clicks);
    }

    [Fact]
    public void ClickAt_CanvasesThatPlaceThePointApart_AskWhichIsMeant_AndTheNamedOneIsUsed()
    {
        Canvas dialogue = null!;
        using var s = new Screen(sc =>
        {
            // A fitted dialogue over the blending screen: in a 16:9 window they agree, in a 4:3 one they part.
            var o = new SceneObject("Dialogue");
            dialogue = o.AddComponent<Canvas>();
            dialogue.FitReference = true;
            dialogue.SortOrder = 1;
            var ok = new SceneObject("Ok", o);
            ok.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(200, 80), new Vector2(700, 400));
            ok.AddComponent<ImageWidget>();
            ok.AddComponent<Button>().OnClick.AddListener(() => sc.Clicks.Add("Ok"));
        });
        // (500, 140) is the centre of Shop. At the starting window size both canvases map it to
        // the same pixel, so no canvas has to be named.
        Assert.Equal("Shop", s.Host.ClickAt(500, 140));

        s.Host.Runtime.Screen.Width = 800;
        s.Host.Runtime.Screen.Height = 600;
        // In the 4:3 window the two canvases map the point to different pixels, so the call
        // throws, naming both, and presses nothing.
        var e = Assert.Throws<InvalidOperationException>(() => s.Host.ClickAt(500, 140));
        Assert.Contains("'Canvas' at", e.Message);
        Assert.Contains("'Dialogue' at", e.Message);
        Assert.Equal(new[] { "Shop" }, s.Clicks);

        // (800, 440) is the centre of Ok, 700 + 100 by 400 + 40, in the dialogue's own units;
        // passing the canvas settles which mapping is used.
        Assert.Equal("Ok", s.Host.ClickAt(dialogue, 800, 440));
        Assert.Equal("Shop", s.Host.ClickAt(s.Canvas.GetComponent<Canvas>()!, 500, 140));
        Assert.Equal(new[] { "Shop", "Ok", "Shop" }, s.Clicks);
    }

    [Fact]
    public void Invoke_Direct_PressesAControlWithoutLayout()
    {
        using var s = new Screen();
        // Invoke skips the pointer and the layout, so Bare can be pressed without a rectangle, but
        // a control that is not interactable is still refused.
        s.Host.Invoke("Bare");
        Assert.Equal(new[] { "Bare" }, s.Clicks);
        Assert.Throws<InvalidOperationException>(() => s.Host.Invoke("Dim"));
    }
}
