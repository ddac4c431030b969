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

        public Screen(Action<Screen>? extra = null)
        {
            Host.Runtime.Scenes.Register("Menu", _ =>
            {
                Canvas = new SceneObject("Canvas");
                Canvas.AddComponent<Canvas>();
                Button("Play", new Vector2(100, 100));
                Button("Shop", new Vector2(400, 100));
                Button("Gone", new Vector2(100, 300)).SceneObject.SetActive(false);
                Button("Dim", new Vector2(400, 300)).Interactable = false;
                Button("Far", new Vector2(1500, 100));
                var bare = new SceneObject("Bare", Canvas);
                bare.AddComponent<Button>().OnClick.AddListener(() => Clicks.Add("Bare"));
                extra?.Invoke(this);
            });
            Host.LoadScene("Menu");
        }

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
                hitArea.AddComponent<ImageWidget>().Color = new Color(0, 0, 0, 0);
            }
        });
        var e = Assert.Throws<InvalidOperationException>(() => s.Host.Click("Play"));
        Assert.Contains("landed on " + named, e.Message);
        Assert.Equal(coverIsButton ? new[] { "Cover" } : Array.Empty<string>(), s.Clicks);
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
        Assert.Empty(s.Clicks);
    }

    [Fact]
    public void PointerDown_HoldsTheControlPressed_UntilPointerUpClicksIt()
    {
        using var s = new Screen();
        var play = s.Host.Find("Play")!.GetComponent<Button>()!;
        s.Host.PointerDown("Play");
        s.Host.Step(10);
        Assert.True(play.IsPressed);
        Assert.Empty(s.Clicks);
        Assert.Throws<InvalidOperationException>(() => s.Host.Click("Shop")); // the pointer is still down
        s.Host.PointerUp();
        Assert.False(play.IsPressed);
        Assert.Equal(new[] { "Play" }, s.Clicks);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    [InlineData(1024, 600)]
    public void ClickAt_CanvasUnits_FollowTheCanvasScaling(int width, int height)
    {
        using var s = new Screen();
        s.Host.Runtime.Screen.Width = width;
        s.Host.Runtime.Screen.Height = height;
        Assert.Equal("Shop", s.Host.ClickAt(500, 140));
        Assert.Null(s.Host.ClickAt(10, 10));
        Assert.Equal(new[] { "Shop" }, s.Clicks);
    }

    [Fact]
    public void Invoke_Direct_PressesAControlWithoutLayout()
    {
        using var s = new Screen();
        s.Host.Invoke("Bare");
        Assert.Equal(new[] { "Bare" }, s.Clicks);
        Assert.Throws<InvalidOperationException>(() => s.Host.Invoke("Dim"));
    }
}
