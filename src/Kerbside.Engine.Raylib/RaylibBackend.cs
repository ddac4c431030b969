using System.Numerics;
using Kerbside.Engine.Hosting;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kerbside.Engine.Raylib;

/// <summary>
/// The window backend: opens the window, reads the devices, draws the 3D view, the UI and the immediate-mode GUI,
/// and plays the sound. Only one can exist at a time (the window is process-wide).
/// </summary>
public sealed partial class RaylibBackend : IPlatformBackend, IFocusSource, IScreenCapture, IFrameClock, IFramePacer
{
    private static RaylibBackend? _open;
    private readonly GameRuntime _rt;
    private readonly GpuCache _gpu;
    private readonly Renderer3D _3d;
    private readonly UiRenderer _ui;
    private readonly AudioOutput? _audio;
    private readonly InputReader _input;
    private bool _disposed;
    private double _frameMs;
    private long _lastDraw;

    public RaylibBackend(GameRuntime runtime, WindowOptions? options = null)
    {
        if (_open != null) throw new InvalidOperationException("A game window is already open in this process.");
        var o = options ?? new WindowOptions();
        _rt = runtime;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (o.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (o.VSync) flags |= ConfigFlags.VSyncHint;
        if (o.Hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(320, o.Width), Math.Max(240, o.Height), o.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        _open = this;
        RL.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "quit"
        RL.SetWindowMinSize(320, 240);
        if (o.Fps > 0) TargetFps = o.Fps;
        if (o.FullScreen) ToggleFullScreen();
        _input = new InputReader();
        _gpu = new GpuCache();
        _3d = new Renderer3D(_gpu);
        _ui = new UiRenderer(_gpu, runtime.Log);
        if (o.Audio) _audio = new AudioOutput(runtime);
        else runtime.Audio.DeviceAvailable = false;
        runtime.Backend = this;
        SyncScreen();
    }

    /// <summary>Frame-rate cap (0 = none); the library waits out the rest of each frame at its end, just before polling its events.</summary>
    public int TargetFps
    {
        get => _targetFps;
        set { _targetFps = Math.Max(0, value); RL.SetTargetFPS(_targetFps); }
    }

    private int _targetFps;

    /// <summary>Where the window sits on the desktop, in screen pixels.</summary>
    public Vector2 WindowPosition => RL.GetWindowPosition();

    /// <summary>True when presses quicker than a frame are caught from the mouse too (keys always are).</summary>
    public bool CatchesQuickClicks => _input.CatchesQuickClicks;

    /// <summary>The player closed the window.</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    /// <summary>The window is in the background or minimised.</summary>
    public bool InBackground
    {
        get
        {
            if (RL.IsWindowMinimized()) return true;
            bool focused = RL.IsWindowFocused();
            _focusSeen |= focused;
            // Under a bare virtual display no window manager ever gives focus: only a loss after focus counts.
            return _focusSeen && !focused;
        }
    }

    private bool _focusSeen;

    public bool ShowOverlay { get; set; }
    private readonly DebugOverlayPlacement _overlayPlacement = new();

    /// <summary>Draw calls of the last frame (3D and UI).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Draws of the 3D view alone (no shadow pass, no UI) in the last frame.</summary>
    public int Draw3DCalls => _3d.DrawCalls;
    public int ShadowDrawCalls => _3d.ShadowDrawCalls;
    public int StaticBatchCount => _3d.BatchCount;
    /// <summary>Static batches that passed culling in the last frame.</summary>
    public int VisibleStaticBatches => _3d.VisibleBatches;
    /// <summary>Vertices of the static batches the last frame drew in the main view and into the sun's map.</summary>
    public int StaticVerticesDrawn => _3d.BatchVertices;
    public int ShadowVerticesDrawn => _3d.ShadowBatchVertices;
    /// <summary>Milliseconds the last frame's shadow pass took to submit (zero when it did not run).</summary>
    public double ShadowPassMs => _3d.ShadowPassMs;
    public bool ShaderReady => _3d.ShaderReady;

    /// <summary>When set, the next drawn frame is saved there as PNG (then cleared).</summary>
    public string? PendingScreenshot { get; set; }
    public event Action<string, bool>? ScreenshotTaken;

    public void ToggleFullScreen()
    {
        RL.ToggleBorderlessWindowed();
        SyncScreen();
    }

    private void SyncScreen()
    {
        _rt.Screen.Width = Math.Max(1, RL.GetScreenWidth());
        _rt.Screen.Height = Math.Max(1, RL.GetScreenHeight());
        _rt.Screen.FullScreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode) || RL.IsWindowFullscreen();
    }

    public void PollInput(GameRuntime runtime)
    {
        SyncScreen();
        var d = runtime.Input.Devices;
        _input.Read(d);
        if (d.KeysPressed.Contains(Input.Key.F11)) ToggleFullScreen();
        if (d.KeysPressed.Contains(Input.Key.F3)) ShowOverlay = !ShowOverlay;
    }

    public void Draw(GameRuntime runtime)
    {
        // The pointer hides while the pad is in use and comes back when the mouse moves (the input state decides).
        if (runtime.Input.PadInUse != _cursorHidden)
        {
            _cursorHidden = runtime.Input.PadInUse;
            if (_cursorHidden) RL.HideCursor(); else RL.ShowCursor();
        }
        DrawFrame(runtime, paused: false);
    }

    private bool _cursorHidden;

    public void DrawBetweenFrames(GameRuntime runtime)
    {
        // The library forgets this poll's presses and motion at the end of drawing: keep them for the next frame.
        _input.Gather(runtime.Input.Devices);
        DrawFrame(runtime, paused: false);
    }

    /// <summary>Draws the frozen scene while the game is paused in the background (keeps the window responsive).</summary>
    public void DrawPaused(GameRuntime runtime) => DrawFrame(runtime, paused: true);

    private void DrawFrame(GameRuntime runtime, bool paused)
    {
        SyncScreen();
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_lastDraw != 0) _frameMs = System.Diagnostics.Stopwatch.GetElapsedTime(_lastDraw, now).TotalMilliseconds;
        _lastDraw = now;
        RL.BeginDrawing();
        try { DrawContents(runtime, paused); }
        finally
        {
            _input.LastPollStart = System.Diagnostics.Stopwatch.GetTimestamp(); // the library polls its events in here
            RL.EndDrawing();
        }
    }

    private void DrawContents(GameRuntime runtime, bool paused)
    {
        _3d.Draw(runtime);
        _ui.Draw(runtime);
        DrawCalls = _3d.DrawCalls + _3d.ShadowDrawCalls + _ui.DrawCalls;
        if (paused)
        {
            RL.DrawRectangle(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight(), new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)110));
            _ui.DrawOverlayText("Paused", new Vector2(RL.GetScreenWidth() / 2f - 40, RL.GetScreenHeight() / 2f - 14), 28, Color.White);
        }
        // Nothing draws over a full-screen ad, the overlay included.
        if (ShowOverlay && runtime.Ui.BlockingOverlays == 0)
        {
            var text = $"{_frameMs:0.0} ms  ({(1000 / Math.Max(0.01, _frameMs)):0} fps)\n{DrawCalls} draw calls  ({_3d.BatchCount} static batches)\nphysics {runtime.LastPhysicsMs:0.00} ms";
            var box = _overlayPlacement.Box(runtime);
            RL.DrawRectangle((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)150));
            _ui.DrawOverlayText(text, new Vector2(box.X + 6, box.Y + 4), 17, new Color(0.8f, 1f, 0.8f));
        }
        // Flush the queued 2D quads first: the screen is read straight from the frame buffer.
        if (CaptureNextFrame || PendingScreenshot != null) Rlgl.DrawRenderBatchActive();
        if (CaptureNextFrame) Capture();
        if (PendingScreenshot is string path)
        {
            PendingScreenshot = null;
            bool ok = SaveScreen(path, runtime);
            ScreenshotTaken?.Invoke(path, ok);
        }
    }

    private static bool SaveScreen(string path, GameRuntime runtime)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(img, full);
            RL.UnloadImage(img);
            if (!ok) runtime.Log.Error($"The screenshot could not be written to '{full}'.");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            runtime.Log.Error($"The screenshot could not be written to '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>When set, the next drawn frame's pixels are kept in <see cref="CapturedPixels"/> (RGBA rows, top first).</summary>
    public bool CaptureNextFrame { get; set; }
    public byte[]? CapturedPixels { get; private set; }
    public int CapturedWidth { get; private set; }
    public int CapturedHeight { get; private set; }

    private void Capture()
    {
        CaptureNextFrame = false;
        CapturedPixels = ReadPixels(out var w, out var h);
        CapturedWidth = w; CapturedHeight = h;
    }

    private static byte[] ReadPixels(out int width, out int height)
    {
        var img = RL.LoadImageFromScreen();
        width = img.Width; height = img.Height;
        var bytes = new byte[width * height * 4];
        unsafe
        {
            RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
        }
        RL.UnloadImage(img);
        return bytes;
    }

    public void UpdateAudio(GameRuntime runtime) => _audio?.Update(runtime);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_rt.Backend == this) _rt.Backend = null;
        _audio?.Dispose();
        _input.Dispose();
        _ui.Dispose();
        _3d.Dispose();
        _gpu.Dispose();
        RL.CloseWindow();
        _open = null;
    }
}
