using Kerbside.Engine.Hosting;
using Kerbside.Engine.Raylib;

namespace Kerbside.Engine.Tests.Presentation;

/// <summary>One real window for all the window tests (the window is process-wide), on a virtual display if need be.</summary>
public sealed class WindowFixture : IDisposable
{
    /// <summary>The window's title, for tests that find it on the desktop.</summary>
    public const string Title = "Engine window tests";

    public WindowFixture()
    {
        VirtualDisplay.Ensure();
        Host = new EngineHost(headless: false);
        Backend = new RaylibBackend(Host.Runtime, new WindowOptions { Title = Title, Width = 640, Height = 360, VSync = false, Resizable = false, Audio = false });
    }

    public EngineHost Host { get; }
    public RaylibBackend Backend { get; }

    /// <summary>Loads a scene built by <paramref name="build"/>, runs a few frames and returns the last frame's pixels.</summary>
    public Frame Show(string name, Action<SceneBuildContext> build, int frames = 3)
    {
        Host.Runtime.Scenes.Register(name, build);
        Host.LoadScene(name);
        return Capture(frames);
    }

    public Frame Capture(int frames = 2)
    {
        Host.Step(frames - 1);
        Backend.CaptureNextFrame = true;
        Host.Step(1);
        return new Frame(Backend.CapturedPixels!, Backend.CapturedWidth, Backend.CapturedHeight);
    }

    public void Dispose()
    {
        Backend.Dispose();
        Host.Dispose();
    }
}
