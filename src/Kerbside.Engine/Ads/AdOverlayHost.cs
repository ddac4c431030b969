/*
 * Builds the widgets for banners, interstitials and videos, and drives the ad network once per
 * frame. OnFrame calls the network's Pump, which runs queued main-thread work and posts due loads
 * to the worker. The Show methods build a fresh object tree under one of two layers; the
 * full-screen ones share FullScreen for the backdrop and end by calling Wire on the overlay. A
 * banner's tree is kept in its view's Overlay, while a full-screen ad keeps its parts and
 * callbacks on a FullScreenAdOverlay. All of this changes the scene graph, so it belongs on the
 * main thread.
 */
using System.Numerics;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Ads;

/// <summary>
/// The ad network's presence in the scene graph: a persistent canvas above everything the game draws, holding the
/// banners and full-screen ads, and the per-frame pump that draws loaded ads and releases due loads.
/// </summary>
internal sealed class AdOverlayHost : Component
{
    /// <summary>
    /// Assigned by AdNetwork.EnsureHost after the component is added, so code reached from OnCreate
    /// cannot rely on it.
    /// </summary>
    internal AdNetwork? Network;
    /// <summary>
    /// Use the properties below instead of these fields: they check that both layers are alive
    /// before handing one out.
    /// </summary>
    private SceneObject? _bannerLayer, _fullScreenLayer;

    protected override void OnCreate() => EnsureLayers();

    protected override void OnFrame() => Network?.Pump();

    // Two layers, banners first: a full-screen ad covers every banner, whichever was shown last.
    private SceneObject BannerLayer { get { EnsureLayers(); return _bannerLayer!; } }
    private SceneObject FullScreenLayer { get { EnsureLayers(); return _fullScreenLayer!; } }

    /// <summary>
    /// Returns early only when both layers exist and are alive; otherwise both are created, in the
    /// order that puts full-screen ads on top.
    /// </summary>
    private void EnsureLayers()
    {
        if (_bannerLayer is { IsDestroyed: false } && _fullScreenLayer is { IsDestroyed: false }) return;
        _bannerLayer = new SceneObject("Banners", SceneObject);
        _bannerLayer.AddComponent<UiRect>().Stretch();
        _fullScreenLayer = new SceneObject("FullScreenAds", SceneObject);
        _fullScreenLayer.AddComponent<UiRect>().Stretch();
    }

    /// <summary>
    /// Builds the banner from its current content, replacing the tree of an earlier call so that a
    /// view has one overlay at a time.
    /// </summary>
    internal void ShowBanner(BannerView banner)
    {
        if (banner.IsDestroyed) return;
        if (banner.Overlay is { IsDestroyed: false } old) old.Destroy();
        // With no content, the banner still appears at its size and position, as a grey box with
        // empty texts.
        var ad = banner.Content ?? new HouseAd("", "", Color.Gray);
        var o = new SceneObject("AdBanner", BannerLayer);
        o.AddComponent<UiRect>().Place(Anchor(banner.Position), new Vector2(banner.Size.Width, banner.Size.Height));
        var bg = o.AddComponent<ImageWidget>();
        bg.Color = ad.Background;
        bg.CornerRadius = 3;
        var button = o.AddComponent<Button>();
        // Keeps keyboard focus on the game's own controls while a banner is on screen.
        button.KeyboardFocusable = false;
        button.TargetGraphic = bg;
        button.OnClick.AddListener(banner.Clicked);
        // The left inset of 44 clears the badge, which is 32 wide at offset 6 (6 + 32 = 38). In a
        // banner 50 high, the title runs from 2 to 29 and the line from 27.5 to 48.
        Label(o, "Title", ad.Title, 17, true, new Vector2(0, 0), new Vector2(1, 0.58f), new Vector2(44, 2), new Vector2(-6, 0), TextAlign.Left);
        Label(o, "Line", ad.Line, 12, false, new Vector2(0, 0.55f), new Vector2(1, 1), new Vector2(44, 0), new Vector2(-6, -2), TextAlign.Left);
        var badge = Box(o, "Badge", new Color(1, 0.8f, 0.1f));
        badge.Rect.Place(new Vector2(0, 0.5f), new Vector2(32, 18), new Vector2(6, 0));
        badge.CornerRadius = 3;
        Label(badge.SceneObject, "Text", "Ad", 12, true, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, TextAlign.Center).Color = Color.Black;
        banner.Overlay = o;
        // A hidden banner is built all the same and only switched off, so its overlay already
        // exists when it is to be shown.
        if (banner.IsHidden) o.SetActive(false);
    }

    internal void ShowInterstitial(HouseAd ad, Action onClosed)
    {
        var (root, overlay) = FullScreen("AdInterstitial", FullScreenAdKind.Interstitial, new Color(0, 0, 0, 0.78f));
        var panel = Box(root, "Panel", ad.Background);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 440));
        panel.CornerRadius = 12;
        Label(panel.SceneObject, "Sponsor", "Advertisement", 16, false, new Vector2(0, 0), new Vector2(1, 0), new Vector2(24, 14), new Vector2(-24, 40), TextAlign.Left);
        Label(panel.SceneObject, "Title", ad.Title, 54, true, new Vector2(0, 0.2f), new Vector2(1, 0.55f), new Vector2(30, 0), new Vector2(-30, 0), TextAlign.Center);
        Label(panel.SceneObject, "Line", ad.Line, 26, false, new Vector2(0, 0.55f), new Vector2(1, 0.85f), new Vector2(40, 0), new Vector2(-40, 0), TextAlign.Center);
        // Both anchors are the panel's top right corner, so the offsets alone give the size: 356
        // wide (-380 to -24) and 26 high (14 to 40).
        overlay.Countdown = Label(panel.SceneObject, "CloseHint", "", 16, false, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-380, 14), new Vector2(-24, 40), TextAlign.Right);
        overlay.CloseButton = CloseButton(panel.SceneObject, "AdCloseButton", "X", new Vector2(1, 0), new Vector2(48, 48), new Vector2(-10, 10));
        overlay.CloseButton.SetActive(false);
        // The overlay reports a bool on closing; an interstitial has no use for it and drops it.
        overlay.OnClosed = _ => onClosed();
        // Keep this last: the button and callback are assigned before the overlay is wired.
        overlay.Wire();
    }

    /// <summary>
    /// Serves rewarded and plain videos; the kind changes the object's name and the skip button's
    /// text and width. Skip starts active, while the close button starts inactive.
    /// </summary>
    internal void ShowVideo(FullScreenAdKind kind, HouseAd ad, Action? onFinished, Action<bool> onClosed)
    {
        var (root, overlay) = FullScreen(kind == FullScreenAdKind.RewardedVideo ? "AdRewardedVideo" : "AdVideo", kind, new Color(0.02f, 0.02f, 0.03f, 1f));
        overlay.Length = Network?.VideoLength ?? 15f;
        // The "video": the house ad on a stage, with a sweeping light so it visibly plays.
        var stage = Box(root, "Stage", ad.Background);
        stage.Rect.Place(new Vector2(0.5f, 0.45f), new Vector2(900, 460));
        stage.CornerRadius = 8;
        overlay.Sweep = Box(stage.SceneObject, "Sweep", new Color(1, 1, 1, 0.12f));
        overlay.Sweep.Rect.Place(new Vector2(0, 0.5f), new Vector2(120, 460));
        // The light lies over the stage as decoration and must not take pointer hits.
        overlay.Sweep.RaycastTarget = false;
        Label(stage.SceneObject, "Title", ad.Title, 58, true, new Vector2(0, 0.2f), new Vector2(1, 0.55f), new Vector2(30, 0), new Vector2(-30, 0), TextAlign.Center);
        Label(stage.SceneObject, "Line", ad.Line, 28, false, new Vector2(0, 0.55f), new Vector2(1, 0.85f), new Vector2(40, 0), new Vector2(-40, 0), TextAlign.Center);
        var bar = Box(root, "ProgressBack", new Color(1, 1, 1, 0.2f));
        bar.Rect.Place(new Vector2(0.5f, 1f), new Vector2(900, 8), new Vector2(0, -96));
        overlay.Progress = Box(bar.SceneObject, "Progress", new Color(1, 0.8f, 0.1f));
        overlay.Progress.Rect.Stretch();
        // The bar spans its full track and shows progress by how much is filled, starting empty,
        // so its rect need not change.
        overlay.Progress.FillMethod = FillMethod.Horizontal;
        overlay.Progress.FillAmount = 0;
        overlay.Countdown = Label(root, "Countdown", "", 26, true, new Vector2(0, 1), new Vector2(0, 1), new Vector2(190, -80), new Vector2(600, -30), TextAlign.Left);
        overlay.SkipButton = CloseButton(root, "AdSkipButton", kind == FullScreenAdKind.RewardedVideo ? "Skip (no reward)" : "Skip",
            new Vector2(1, 1), new Vector2(kind == FullScreenAdKind.RewardedVideo ? 230 : 120, 48), new Vector2(-190, -36));
        overlay.CloseButton = CloseButton(root, "AdCloseButton", "X", new Vector2(1, 0), new Vector2(48, 48), new Vector2(-20, 20));
        overlay.CloseButton.SetActive(false);
        overlay.OnFinished = onFinished;
        overlay.OnClosed = onClosed;
        overlay.Wire();
    }

    /// <summary>
    /// Makes the backdrop and overlay common to full-screen ads. The caller adds the content, sets
    /// the callbacks and then calls Wire.
    /// </summary>
    private (SceneObject Root, FullScreenAdOverlay Overlay) FullScreen(string name, FullScreenAdKind kind, Color dim)
    {
        var root = new SceneObject(name, FullScreenLayer);
        root.AddComponent<UiRect>().Stretch();
        root.AddComponent<ImageWidget>().Color = dim; // takes every click meant for the game
        var overlay = root.AddComponent<FullScreenAdOverlay>();
        // The ad owns the keyboard while it is up: the back key is its close (or skip), and nothing reaches the game.
        ModalScope.On(root, null).OnBack = overlay.Back;
        overlay.Kind = kind;
        overlay.CloseDelay = Network?.InterstitialCloseDelay ?? 2f;
        return (root, overlay);
    }

    /// <summary>
    /// Fractions of the parent with y growing downwards, so BottomRight is (1, 1). Center has no
    /// case of its own and takes the default.
    /// </summary>
    private static Vector2 Anchor(AdPosition p) => p switch
    {
        AdPosition.Top => new(0.5f, 0f),
        AdPosition.Bottom => new(0.5f, 1f),
        AdPosition.TopLeft => new(0f, 0f),
        AdPosition.TopRight => new(1f, 0f),
        AdPosition.BottomLeft => new(0f, 1f),
        AdPosition.BottomRight => new(1f, 1f),
        _ => new(0.5f, 0.5f),
    };

    /// <summary>
    /// Leaves the rect unplaced; the caller positions it through the returned widget.
    /// </summary>
    private static ImageWidget Box(SceneObject parent, string name, Color color)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>();
        var img = o.AddComponent<ImageWidget>();
        img.Color = color;
        return img;
    }

    /// <summary>
    /// Each edge is anchor times parent size plus offset. Under a parent 760 wide, anchors 0 to 1
    /// with offsets 24 and -24 give a label from 24 to 736.
    /// </summary>
    private static TextLabel Label(SceneObject parent, string name, string text, float size, bool bold,
        Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, TextAlign align)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UiRect>();
        // Offsets from the anchor box's corners, top-left origin.
        r.AnchorMin = anchorMin; r.AnchorMax = anchorMax; r.Pivot = Vector2.Zero;
        r.AnchoredPosition = offsetMin;
        r.SizeDelta = offsetMax - offsetMin;
        var l = o.AddComponent<TextLabel>();
        l.Text = text; l.FontSize = size; l.Bold = bold; l.Alignment = align; l.Color = Color.White;
        return l;
    }

    /// <summary>
    /// Also used for skip buttons. It attaches no click handler, and returns the scene object so
    /// callers can switch the whole button on or off.
    /// </summary>
    private static SceneObject CloseButton(SceneObject parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Place(anchor, size, offset);
        var img = o.AddComponent<ImageWidget>();
        img.Color = new Color(0.1f, 0.1f, 0.12f, 0.85f);
        // Half the height rounds the ends fully: a 48 by 48 button becomes a circle, a wider one a
        // pill.
        img.CornerRadius = size.Y / 2;
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        var l = new SceneObject("Text", o);
        l.AddComponent<UiRect>().Stretch();
        var t = l.AddComponent<TextLabel>();
        t.Text = text; t.FontSize = 22; t.Bold = true; t.Color = Color.White;
        return o;
    }
}
