/*
 * Runs RealTimeLoop against a real window, once to take a timed screenshot and once to lose and
 * regain the focus. Both tests share the fixture's host and window, show a plain scene through
 * ShowScene, and then drive the loop, either with Run or tick by tick. Focus changes come from
 * outside the process through xdotool, so the loop learns of them as the desktop reports them.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.Tests.Presentation;

/// <summary>The real-time loop with the real window as its clock, its focus and what saves its screenshots.</summary>
[Trait("Category", "Slow")]
public sealed class RealTimeLoopWindowTests : IClassFixture<WindowFixture>
{
    /// <summary>
    /// One fixture serves the whole class, so what a test leaves on the host or window is still
    /// there for the next; each test registers its scene under its own name.
    /// </summary>
    private readonly WindowFixture _w;

    public RealTimeLoopWindowTests(WindowFixture w) { _w = w; }

    private void ShowScene(string name)
    {
        _w.Host.Runtime.Scenes.Register(name, _ =>
        {
            var cam = new SceneObject("Camera") { Tag = Camera.MainTag };
            var c = cam.AddComponent<Camera>();
            c.DrawSky = false;
            c.ClearColor = Color.Blue;
            cam.Transform.LookAt(new Vector3(0, 0, 10));
        });
        _w.Host.LoadScene(name);
    }

    /// <summary>
    /// Runs one xdotool command and returns its trimmed output. A command that takes over five
    /// seconds or exits with an error fails the test at once, with the tool's own message in the
    /// second case.
    /// </summary>
    private static string XdoTool(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })!;
        Assert.True(p.WaitForExit(5000), "xdotool did not finish");
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.ExitCode == 0, $"xdotool {args}: {p.StandardError.ReadToEnd()}");
        return output.Trim();
    }

    [Fact]
    public void Screenshot_IsSavedAfterItsSecondsOfRealFrames_ThenTheRunEnds()
    {
        ShowScene("LoopShot");
        var path = Path.Combine(Path.GetTempPath(), $"kerbside-loop-{Environment.ProcessId}.png");
        // Clears a leftover from an earlier run, so the file read below must come from this one;
        // deleting a missing file does nothing.
        File.Delete(path);
        try
        {
            using var loop = new RealTimeLoop(_w.Host.Runtime, _w.Backend, _w.Backend, _w.Backend)
            {
                FpsCap = 60,
                ScreenshotPath = path,
                ScreenshotAfter = 0.3f,
            };
            double before = _w.Host.Time.UnscaledTimeExact;
            int passes = 0;
            // The loop should end by itself once the shot is saved. The 600 passes, about ten
            // seconds at 60 a second, only stop a run in which that never happens.
            loop.Run(() => ++passes < 600);
            Assert.True(loop.ScreenshotSaved, $"no screenshot after {passes} passes");
            // Shown time, not a frame count: on a busy machine the frames come slower than the cap.
            double shown = _w.Host.Time.UnscaledTimeExact - before;
            Assert.True(shown >= 0.3 - 1e-3, $"the shot came after {shown:0.000} s of frames");
            var head = File.ReadAllBytes(path).AsSpan(0, 8).ToArray();
            // The eight bytes that open every PNG file.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, head);
        }
        finally { File.Delete(path); }
        Assert.Equal(0, _w.Backend.TargetFps); // the window's own cap is back as the loop found it
    }

    [Fact]
    public void WindowLosingFocusToTheDesktop_PausesTheLoop_AndRegainingItResumes()
    {
        ShowScene("LoopFocus");
        using var loop = new RealTimeLoop(_w.Host.Runtime, _w.Backend, _w.Backend, _w.Backend) { FpsCap = 60 };
        string window = XdoTool($"search --name \"^{WindowFixture.Title}$\"").Split('\n')[0];
        // A search depth of 0 stops at the root window, which stands for the desktop when the
        // focus is moved away.
        string desktop = XdoTool("search --maxdepth 0 --name \"\"").Split('\n')[0];

        // A focus change may take a few ticks to arrive, so this ticks until the loop's state
        // matches. It gives up after 120 ticks and returns false instead of hanging.
        bool PassesUntil(bool paused)
        {
            for (int i = 0; i < 120; i++)
            {
                loop.Tick();
                if (loop.Paused == paused) return true;
            }
            return false;
        }

        // Gives the window the focus first, so the test starts from a running loop whatever had
        // the focus before.
        XdoTool($"windowfocus --sync {window}");
        Assert.True(PassesUntil(paused: false));
        long frames = _w.Host.Time.FrameCount;
        XdoTool($"windowfocus {desktop}");
        Assert.True(PassesUntil(paused: true), "the loop still runs frames with the focus on the desktop");
        Assert.True(_w.Host.Runtime.Audio.Paused);
        long pausedAt = _w.Host.Time.FrameCount;
        // Ticking goes on while paused, but the frame count must stand still.
        for (int i = 0; i < 3; i++) loop.Tick();
        Assert.Equal(pausedAt, _w.Host.Time.FrameCount);
        // Frames did run before the pause, so the standstill above is a real change.
        Assert.True(pausedAt > frames);

        XdoTool($"windowfocus --sync {window}");
        Assert.True(PassesUntil(paused: false), "the loop stays paused with the focus back on its window");
        Assert.False(_w.Host.Runtime.Audio.Paused);
    }
}
