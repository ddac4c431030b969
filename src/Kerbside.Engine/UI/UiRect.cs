using System.Numerics;

namespace Kerbside.Engine.UI;

/// <summary>
/// A rectangle of the UI, placed in its parent rectangle (or the canvas) by anchors, pivot, anchored position and
/// size. UI space is in canvas units with the origin at the top-left and Y pointing down: anchor (0, 0) is the
/// parent's top-left corner, (1, 1) its bottom-right.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 30);

    /// <summary>
    /// Anchored to the whole window (the canvas's bounds) rather than to its parent: a backdrop that must dim the
    /// margins a fitted layout leaves, or a corner piece held to the window's corner.
    /// </summary>
    public bool AnchorToWindow;

    /// <summary>Anchors to fill the parent completely.</summary>
    public UiRect Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero; SizeDelta = new(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (0..1 each way) with a fixed size and offset.</summary>
    public UiRect Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = anchor; AnchorMax = anchor; Pivot = anchor;
        SizeDelta = size; AnchoredPosition = offset;
        return this;
    }

    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>This rectangle in canvas units.</summary>
    public Rect CanvasRect
    {
        get
        {
            var parentRect = ParentRect();
            float aMinX = parentRect.X + AnchorMin.X * parentRect.Width, aMaxX = parentRect.X + AnchorMax.X * parentRect.Width;
            float aMinY = parentRect.Y + AnchorMin.Y * parentRect.Height, aMaxY = parentRect.Y + AnchorMax.Y * parentRect.Height;
            float w = aMaxX - aMinX + SizeDelta.X, h = aMaxY - aMinY + SizeDelta.Y;
            float px = aMinX + (aMaxX - aMinX) * Pivot.X + AnchoredPosition.X;
            float py = aMinY + (aMaxY - aMinY) * Pivot.Y + AnchoredPosition.Y;
            return new Rect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
        }
    }

    /// <summary>This rectangle in window pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = CanvasRect;
            return Canvas is { } c ? c.ToScreen(r) : r;
        }
    }

    private Rect ParentRect()
    {
        if (AnchorToWindow && Canvas is { } own) return own.CanvasBounds;
        // A canvas's own rectangle is the window; one nested in another canvas lays out its children on its own.
        if (SceneObject.GetComponent<Canvas>() is Canvas self) return self.CanvasBounds;
        for (var p = SceneObject.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<Canvas>() is Canvas pc) return pc.LayoutBounds;
            if (p.GetComponent<UiRect>() is UiRect pr) return pr.CanvasRect;
        }
        return new Rect(0, 0, Runtime.Screen.Width, Runtime.Screen.Height);
    }
}
