namespace Kerbside.Engine.Hosting;

/// <summary>Saves a drawn frame as PNG (window hosts only).</summary>
public interface IScreenCapture
{
    /// <summary>When set, the next drawn frame is saved there (then cleared).</summary>
    string? PendingScreenshot { get; set; }

    /// <summary>Raised with the path and whether it was written, once the asked-for frame is saved or has failed.</summary>
    event Action<string, bool>? ScreenshotTaken;
}
