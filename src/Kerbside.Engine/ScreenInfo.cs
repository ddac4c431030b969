namespace Kerbside.Engine;

/// <summary>The window's size in pixels (the headless host reports a fixed 1280×720).</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }
    public float Aspect => Height == 0 ? 1 : (float)Width / Height;
}
