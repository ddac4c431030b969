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
    private const int Steps = 20;

    /// <summary>Covering a control is worse than covering any amount of text: the player cannot press it.</summary>
    public const float ControlWeight = 1e4f;

    private readonly List<(Rect Rect, float Weight)> _keepClear = new();

    /// <summary>The spot the overlay takes when nothing lies there.</summary>
    public static Rect Preferred(int screenWidth, int screenHeight) => new(6, MathF.Round(screenHeight * 0.34f), Width, Height);

    /// <summary>The overlay's box for what the runtime shows now.</summary>
    public Rect Box(GameRuntime runtime)
    {
        _keepClear.Clear();
        foreach (var e in runtime.Ui.DrawOrder())
        {
            if (!e.IsActiveAndEnabled) continue;
            if (IsControl(e.SceneObject)) _keepClear.Add((e.Rect.ScreenRect, ControlWeight));
            else if (e is TextLabel { Text.Length: > 0 }) _keepClear.Add((e.Rect.ScreenRect, 1));
        }
        foreach (var c in runtime.Gui.Commands) _keepClear.Add((c.Rect, c.Kind == GuiCommandKind.Button ? ControlWeight : 1));
        return Box(runtime.Screen.Width, runtime.Screen.Height, _keepClear);
    }

    /// <summary>
    /// The preferred spot when it covers none of <paramref name="keepClear"/>, else the clear spot nearest to it on a
    /// grid over the window, else (a window too crowded) the spot that covers the least, each area counted by its weight.
    /// </summary>
    public static Rect Box(int screenWidth, int screenHeight, IReadOnlyList<(Rect Rect, float Weight)> keepClear)
    {
        var preferred = Preferred(screenWidth, screenHeight);
        if (Covered(preferred, keepClear) == 0) return preferred;
        float maxX = Math.Max(6, screenWidth - Width - 6), maxY = Math.Max(6, screenHeight - Height - 6);
        Rect best = preferred;
        float bestCover = Covered(preferred, keepClear), bestDistance = 0;
        for (int i = 0; i <= Steps; i++)
        {
            for (int j = 0; j <= Steps; j++)
            {
                var r = new Rect(MathF.Round(6 + (maxX - 6) * i / Steps), MathF.Round(6 + (maxY - 6) * j / Steps), Width, Height);
                float cover = Covered(r, keepClear);
                float dx = r.X - preferred.X, dy = r.Y - preferred.Y, distance = dx * dx + dy * dy;
                if (cover < bestCover || (cover == bestCover && distance < bestDistance))
                    (best, bestCover, bestDistance) = (r, cover, distance);
            }
        }
        return best;
    }

    /// <summary>The area of <paramref name="keepClear"/> the box would lie over, by weight.</summary>
    private static float Covered(Rect box, IReadOnlyList<(Rect Rect, float Weight)> keepClear)
    {
        float area = 0;
        foreach (var (k, weight) in keepClear)
        {
            float w = MathF.Min(box.XMax, k.XMax) - MathF.Max(box.X, k.X), h = MathF.Min(box.YMax, k.YMax) - MathF.Max(box.Y, k.Y);
            if (w > 0 && h > 0) area += w * h * weight;
        }
        return area;
    }

    private static bool IsControl(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x.GetComponent<Button>() != null || x.GetComponent<Toggle>() != null || x.GetComponent<Slider>() != null) return true;
        return false;
    }
}
