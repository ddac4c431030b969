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
    /// and the reference rectangle is centred in the window (a window of another shape leaves equal margins on two
    /// sides). Its children are laid out in the reference rectangle; one that must reach the window's edges says so
    /// with <see cref="UiRect.AnchorToWindow"/>.
    /// </summary>
    public bool FitReference;

    /// <summary>
    /// Multiplies the size of the text on this canvas without moving or sizing anything: the player's text size on a
    /// screen laid out at fixed places. A label whose text would then run out of its box is drawn smaller to fit.
    /// </summary>
    public float TextScale = 1f;

    public float ScaleFactor => (FitReference ? FitScale(Runtime.Screen, ReferenceWidth, ReferenceHeight) : ScaleFor(Runtime.Screen, ReferenceWidth, ReferenceHeight, MatchWidthOrHeight)) * UserScale;

    /// <summary>Where canvas point (0, 0) lies in the window, in pixels: the corner of the centred reference rectangle.</summary>
    public System.Numerics.Vector2 Origin
    {
        get
        {
            if (!FitReference) return System.Numerics.Vector2.Zero;
            var s = Runtime.Screen;
            float k = ScaleFactor;
            return new System.Numerics.Vector2(MathF.Round((s.Width - ReferenceWidth * k) / 2), MathF.Round((s.Height - ReferenceHeight * k) / 2));
        }
    }

    /// <summary>The rectangle the canvas's children are placed in: the reference rectangle when fitted, else the window.</summary>
    public Rect LayoutBounds => FitReference ? new Rect(0, 0, ReferenceWidth, ReferenceHeight) : CanvasBounds;

    /// <summary>A canvas rectangle in window pixels.</summary>
    public Rect ToScreen(Rect r)
    {
        float k = ScaleFactor;
        var o = Origin;
        return new Rect(r.X * k + o.X, r.Y * k + o.Y, r.Width * k, r.Height * k);
    }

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
            var o = Origin;
            return new Rect(-o.X / k, -o.Y / k, s.Width / k, s.Height / k);
        }
    }
}
