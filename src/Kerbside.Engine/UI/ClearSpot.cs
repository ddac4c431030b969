namespace Kerbside.Engine.UI;

/// <summary>
/// Finds a place for a box drawn over the game's UI (a notice, the frame-time overlay) where it hides the least: its
/// preferred spot when that lies over nothing that matters, else the nearest spot on a grid over the window that
/// covers least, each area weighed by what it is (a control the player cannot press under it weighs far more than
/// text).
/// </summary>
public static class ClearSpot
{
    /// <summary>Covering a control (or anything of an ad) is worse than covering any amount of text.</summary>
    public const float ControlWeight = 1e4f;

    /// <summary>Adds what the runtime shows now that a box should keep clear of: controls, text, ads and the boxes
    /// already drawn this frame.</summary>
    public static void Gather(GameRuntime runtime, List<(Rect Rect, float Weight)> into)
    {
        foreach (var e in runtime.Ui.DrawOrder())
        {
            if (!e.IsActiveAndEnabled || !runtime.Ui.InView(e.SceneObject)) continue;
            if (IsControl(e.SceneObject) || (UiSystem.IsAboveOverlays(e.SceneObject) && e.RaycastTarget)) into.Add((e.Rect.ScreenRect, ControlWeight));
            else if (e is TextLabel { Text.Length: > 0 }) into.Add((e.Rect.ScreenRect, 1));
        }
        foreach (var c in runtime.Gui.Commands) into.Add((c.Rect, c.Kind == GuiCommandKind.Label ? 1 : ControlWeight));
    }

    /// <summary>
    /// <paramref name="preferred"/> when it covers none of <paramref name="keepClear"/>, else the clear spot nearest to
    /// it on a grid of <paramref name="steps"/> by <paramref name="steps"/> over the window (a margin of 6 pixels
    /// inside it), else the spot that covers the least.
    /// </summary>
    public static Rect Find(int screenWidth, int screenHeight, Rect preferred, IReadOnlyList<(Rect Rect, float Weight)> keepClear, int steps = 20)
    {
        float bestCover = Covered(preferred, keepClear);
        if (bestCover == 0) return preferred;
        float maxX = Math.Max(6, screenWidth - preferred.Width - 6), maxY = Math.Max(6, screenHeight - preferred.Height - 6);
        Rect best = preferred;
        float bestDistance = 0;
        for (int i = 0; i <= steps; i++)
        {
            for (int j = 0; j <= steps; j++)
            {
                var r = new Rect(MathF.Round(6 + (maxX - 6) * i / steps), MathF.Round(6 + (maxY - 6) * j / steps), preferred.Width, preferred.Height);
                float cover = Covered(r, keepClear);
                float dx = r.X - preferred.X, dy = r.Y - preferred.Y, distance = dx * dx + dy * dy;
                if (cover < bestCover || (cover == bestCover && distance < bestDistance))
                    (best, bestCover, bestDistance) = (r, cover, distance);
            }
        }
        return best;
    }

    /// <summary>The area of <paramref name="keepClear"/> the box would lie over, by weight.</summary>
    public static float Covered(Rect box, IReadOnlyList<(Rect Rect, float Weight)> keepClear)
    {
        float area = 0;
        foreach (var (k, weight) in keepClear)
        {
            float w = MathF.Min(box.XMax, k.XMax) - MathF.Max(box.X, k.X), h = MathF.Min(box.YMax, k.YMax) - MathF.Max(box.Y, k.Y);
            if (w > 0 && h > 0) area += w * h * weight;
        }
        return area;
    }

    /// <summary>True for a button, toggle or slider, or a part of one.</summary>
    public static bool IsControl(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x.GetComponent<Button>() != null || x.GetComponent<Toggle>() != null || x.GetComponent<Slider>() != null) return true;
        return false;
    }
}
