namespace Kerbside.Engine.Hosting;

/// <summary>
/// What a window backend supplies to the runtime: device input at the start of a frame, drawing at its end,
/// sound output. The headless host has none.
/// </summary>
public interface IPlatformBackend : IDisposable
{
    /// <summary>Frame step 2: read the devices into <paramref name="input"/>'s device state.</summary>
    void PollInput(GameRuntime runtime);

    /// <summary>Frame step 7: draw the 3D view, the UI, then the immediate-mode GUI commands of this frame.</summary>
    void Draw(GameRuntime runtime);

    /// <summary>
    /// Draws again between two frames (the display outpaces the world's fixed frames): the same as
    /// <see cref="Draw"/>, except that the devices are not handed to the input state; what they report meanwhile
    /// (presses, mouse motion, the wheel) is kept for the next <see cref="PollInput"/>.
    /// </summary>
    void DrawBetweenFrames(GameRuntime runtime);

    /// <summary>After drawing: bring playing sounds in line with the audio sources.</summary>
    void UpdateAudio(GameRuntime runtime);
}
