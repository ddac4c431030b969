using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine.Input;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests.Presentation;

/// <summary>Clicks and key taps from the desktop's own input (xdotool into the window), at 15 frames a second.</summary>
[Trait("Category", "Slow")]
public sealed class QuickPressWindowTests : IClassFixture<WindowFixture>
{
    private readonly WindowFixture _w;

    public QuickPressWindowTests(WindowFixture w) { _w = w; }

    private sealed class SpaceCounter : Component
    {
        public int Downs;
        protected override void OnFrame() { if (Input.GetKeyDown(Key.Space)) Downs++; }
    }

    private static void XdoTool(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardError = true })!;
        Assert.True(p.WaitForExit(5000), "xdotool did not finish");
        Assert.True(p.ExitCode == 0, $"xdotool {args}: {p.StandardError.ReadToEnd()}");
    }

    private void Frame() => _w.Host.Step(1); // one frame of 1/15 s: the library waits out the rest after polling

    [Fact]
    public void TapsQuickerThanAFrame_AtFifteenFps_AreEachSeenOnce()
    {
        int clicks = 0;
        SpaceCounter counter = null!;
        _w.Host.Runtime.Scenes.Register("Taps", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var o = new SceneObject("Ok", canvas);
            o.AddComponent<UiRect>().Stretch(40);
            o.AddComponent<ImageWidget>();
            o.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            counter = new SceneObject("Keys").AddComponent<SpaceCounter>();
        });
        _w.Host.LoadScene("Taps");
        _w.Backend.TargetFps = 15;
        try { TapAndClick(() => clicks, counter); }
        finally { _w.Backend.TargetFps = 0; }
    }

    private void TapAndClick(Func<int> clicks, SpaceCounter counter)
    {
        var at = _w.Backend.WindowPosition + new Vector2(320, 180);
        XdoTool($"mousemove {at.X:0} {at.Y:0}");
        for (int i = 0; i < 4; i++) Frame();

        for (int i = 0; i < 5; i++)
        {
            // Press and release land between two polls of the window: the frame sees only their trace.
            XdoTool("click 1");
            XdoTool("key space");
            for (int f = 0; f < 3; f++) Frame();
        }

        Assert.Equal(5, counter.Downs);
        Assert.True(_w.Backend.CatchesQuickClicks, "no listener for quick clicks on this display");
        Assert.Equal(5, clicks());

        // A slow, ordinary click is seen once too: the library and the listener do not both count it.
        XdoTool("mousedown 1");
        for (int f = 0; f < 3; f++) Frame();
        XdoTool("mouseup 1");
        for (int f = 0; f < 3; f++) Frame();
        Assert.Equal(6, clicks());
    }
}
