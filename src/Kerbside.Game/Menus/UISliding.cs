/*
 * Slides a panel by easing its current position towards a target a little each frame. Creation
 * records the resting position as that target, activation throws the current position off screen,
 * and the frame hook brings it back along the slide's own axis. Despite its name, startingPosition
 * is the moving value and anchoredPosition the target.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Menus;

/// <summary>Slides its panel into place from beyond a screen edge each time the panel is activated.</summary>
public sealed class UISliding : Component
{
    public enum SlideType { FromBottom = 0, FromTop = 1, FromLeft = 2, FromRight = 3 }

    public SlideType slideType;
    public UiRect? rectObject;
    public Vector2 anchoredPosition;
    public Vector2 startingPosition;
    public float smooth = 0.2f;
#pragma warning disable CS0169, IDE0051 // part of the component's layout; nothing reads it
    private Vector2 tempPosition;
#pragma warning restore CS0169, IDE0051

    protected override void OnCreate()
    {
        rectObject = SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();
        // Must be read before OpenWindow moves the rect, or the resting place is lost.
        startingPosition = rectObject.AnchoredPosition;
        anchoredPosition = startingPosition;
    }

    protected override void OnActivate() => OpenWindow();

    // The panel's positions are in its canvas's units: a move by the window's pixel size would leave a scaled-up
    // canvas's panel partly on screen.
    private (float W, float H) Extent()
    {
        var b = rectObject?.Canvas?.CanvasBounds;
        return b is Rect r ? (r.Width, r.Height) : (Runtime.Screen.Width, Runtime.Screen.Height);
    }

    public void OpenWindow()
    {
        // Offsets start from the current position: resting at Y 100 under a height of 1080,
        // FromBottom gives -1180 and FromTop 1180.
        var (w, h) = Extent();
        var p = startingPosition;
        switch (slideType)
        {
            case SlideType.FromBottom: p.Y = -h - p.Y; break;
            case SlideType.FromTop: p.Y = p.Y + h; break;
            case SlideType.FromLeft: p.X = -w - p.X; break;
            case SlideType.FromRight: p.X = p.X + w; break;
        }
        startingPosition = p;
        if (rectObject != null) rectObject.AnchoredPosition = startingPosition;
    }

    protected override void OnFrame()
    {
        switch (slideType)
        {
            case SlideType.FromLeft:
            case SlideType.FromRight:
                startingPosition.X = SmoothStep(startingPosition.X, anchoredPosition.X, smooth);
                break;
            case SlideType.FromBottom:
            case SlideType.FromTop:
                startingPosition.Y = SmoothStep(startingPosition.Y, anchoredPosition.Y, smooth);
                break;
        }
        if (rectObject != null) rectObject.AnchoredPosition = startingPosition;
    }

    /// <summary>
    /// Only retargets: OnFrame then carries a vertical slide up to 1350 for a height of 1080, and
    /// the object stays active.
    /// </summary>
    public void closeWindow() => anchoredPosition.Y = 1.25f * Extent().H;

    public static float SmoothStep(float from, float to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // With t = 0.2 the weight is 0.104, so each frame closes about a tenth of the remaining
        // gap.
        float w = 3f * t * t - 2f * t * t * t;
        return to * w + from * (1f - w);
    }
}
