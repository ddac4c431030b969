namespace Kerbside.Engine.Raylib;

/// <summary>
/// Where the F3 frame-time overlay goes: on the left edge a third of the way down, which is below the coin
/// read-out and the key help box and above the steering controls at every window size and HUD scale the game allows.
/// </summary>
public static class DebugOverlayPlacement
{
    public const float Width = 300, Height = 68;

    public static Rect Box(int screenWidth, int screenHeight) => new(6, MathF.Round(screenHeight * 0.34f), Width, Height);
}
