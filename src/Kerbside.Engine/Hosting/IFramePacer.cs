namespace Kerbside.Engine.Hosting;

/// <summary>
/// A window that can wait out the rest of a capped frame itself, at the end of drawing and just before it reads the
/// devices' events. A sleep between frames would come after that read and leave each frame's input a sleep old.
/// </summary>
public interface IFramePacer
{
    /// <summary>Frames per second at most; 0 = no cap.</summary>
    int TargetFps { get; set; }
}
