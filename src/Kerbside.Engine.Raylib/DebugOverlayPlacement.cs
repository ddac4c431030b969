using Kerbside.Engine.UI;

namespace Kerbside.Engine.Raylib;

/// <summary>
/// Where the F3 frame-time overlay goes: on the left edge a third of the way down, which on the driving HUD is below
/// the coin read-out and the key help box and above the steering controls at every window size and HUD scale the
/// game allows. Where that spot would cover a control or a piece of text (the menus put buttons there), it moves to
/// the nearest spot that covers none; on a screen too crowded for that, to one that covers no control.
/// </summary>
public sealed class DebugOverlayPlacement
{
    public const float Width = 300, Height = 68;

    /// <inheritdoc cref="ClearSpot.ControlWeight"/>
    public const float ControlWeight = ClearSpot.ControlWeight;

    private readonly List<(Rect Rect, float Weight)> _keepClear = new();

    /// <summary>The spot the overlay takes when nothing lies there.</summary>
    public static Rect Preferred(int screenWidth, int screenHeight) => new(6, MathF.Round(screenHeight * 0.34f), Width, Height);

    /// <summary>The overlay's box for what the runtime shows now.</summary>
    public Rect Box(GameRuntime runtime)
    {
        _keepClear.Clear();
        ClearSpot.Gather(runtime, _keepClear);
        return Box(runtime.Screen.Width, runtime.Screen.Height, _keepClear);
    }

    /// <summary>The preferred spot when it covers none of <paramref name="keepClear"/>, else the nearest clear spot.</summary>
    public static Rect Box(int screenWidth, int screenHeight, IReadOnlyList<(Rect Rect, float Weight)> keepClear)
        => ClearSpot.Find(screenWidth, screenHeight, Preferred(screenWidth, screenHeight), keepClear);
}
