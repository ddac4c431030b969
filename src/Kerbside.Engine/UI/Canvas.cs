namespace Kerbside.Engine.UI;

/// <summary>The root of a UI tree, scaled from a reference resolution to the window.</summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth = 1280;
    public float ReferenceHeight = 720;

    /// <summary>0 = match width, 1 = match height, between = blend (logarithmic).</summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>Higher sort orders draw on top and take clicks first.</summary>
    public int SortOrder;

    /// <summary>Full-screen ads draw on such a canvas: it stays clickable while they block the game's UI.</summary>
    public bool AboveOverlays;

    /// <summary>Extra scale the player chooses (HUD scale).</summary>
    public float UserScale = 1f;

    /// <summary>
    /// The whole reference rectangle stays inside the window: the scale is the smaller of the width and height ratios,
    /// for a layout placed from the top-left corner (a window narrower than the reference's shape would otherwise cut
    /// off its right-hand side, and a wider one its bottom).
    /// </summary>
    public bool FitReference;

    public float ScaleFactor => (FitReference ? FitScale(Runtime.Screen, ReferenceWidth, ReferenceHeight) : ScaleFor(Runtime.Screen, ReferenceWidth, ReferenceHeight, MatchWidthOrHeight)) * UserScale;

    /// <summary>Window pixels per canvas unit that fit the whole reference rectangle inside a screen.</summary>
    public static float FitScale(ScreenInfo s, float referenceWidth, float referenceHeight)
        => MathF.Min(Math.Max(1, s.Width) / referenceWidth, Math.Max(1, s.Height) / referenceHeight);

    /// <summary>Window pixels per canvas unit for a reference resolution on a screen.</summary>
    public static float ScaleFor(ScreenInfo s, float referenceWidth, float referenceHeight, float matchWidthOrHeight)
    {
        float w = MathF.Log2(Math.Max(1, s.Width) / referenceWidth);
        float h = MathF.Log2(Math.Max(1, s.Height) / referenceHeight);
        return MathF.Pow(2, w + (h - w) * matchWidthOrHeight);
    }

    /// <summary>The whole window in canvas units.</summary>
    public Rect CanvasBounds
    {
        get
        {
            var s = Runtime.Screen;
            float k = ScaleFactor;
            return new Rect(0, 0, s.Width / k, s.Height / k);
        }
    }
}
