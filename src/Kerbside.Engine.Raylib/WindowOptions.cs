namespace Kerbside.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed class WindowOptions
{
    public string Title { get; set; } = "";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool VSync { get; set; } = true;
    public bool FullScreen { get; set; }
    public bool Resizable { get; set; } = true;
    /// <summary>Frame-rate cap; 0 = none (vsync paces the frames).</summary>
    public int Fps { get; set; }
    /// <summary>Open the sound device (tests of drawing leave it closed).</summary>
    public bool Audio { get; set; } = true;
    public bool Hidden { get; set; }
}
