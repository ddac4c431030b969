namespace Kerbside;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    public string? PrefsPath { get; set; }
    public int? Seed { get; set; }
    public string StartScene { get; set; } = "Splash";
    /// <summary>A replay file to play once the menus are up.</summary>
    public string? ReplayPath { get; set; }
    public string? ScreenshotPath { get; set; }
    public float ScreenshotAfter { get; set; } = 3f;
    public bool VSync { get; set; } = true;
    public bool FullScreen { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Frame-rate cap; 0 = the display's refresh (with vsync) or none.</summary>
    public int Fps { get; set; }
}
