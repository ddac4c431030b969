using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Menus;

/// <summary>
/// Keeps a menu's canvas at the player's text size (the HUD scale setting), as the drive's screens are. A screen keeps
/// its controls where they are and only its text grows (a label that would run out of its box is drawn smaller); a
/// dialogue grows whole about the window's centre, no further than keeps it inside the window and, beyond its usual
/// size, clear of the ad banners (they draw over everything). A change waits for the
/// settings panel to close, so nothing moves under a slider being dragged.
/// </summary>
public sealed class MenuTextScale : Component
{
    /// <summary>The dialogue's boxes at rest, in its canvas's units (their union); unset for a screen.</summary>
    public Rect? wholeBox;

    /// <summary>Window pixels kept between a dialogue grown whole and the window's edges.</summary>
    public const float Margin = 8;

    private Canvas? _canvas;
    private SettingsController[] _settings = Array.Empty<SettingsController>();

    protected override void OnActivate() => Apply();

    protected override void OnFirstFrame() => _settings = Runtime.FindComponents<SettingsController>(includeInactive: true).ToArray();

    protected override void OnFrame()
    {
        foreach (var s in _settings) if (!s.IsDestroyed && s.panel is { ActiveInHierarchy: true }) return;
        Apply();
    }

    private void Apply()
    {
        _canvas ??= GetComponent<Canvas>();
        if (_canvas == null) return;
        float hud = SettingsController.HudScale(Prefs);
        if (wholeBox is not Rect box) { _canvas.TextScale = hud; return; }
        float s = Math.Min(hud, LargestScale(box));
        // Grown past its usual size it may reach a banner's strip: it grows no further than keeps clear of them.
        while (s > 1f && UnderABanner(box, s)) s = MathF.Max(1f, s - 0.02f);
        _canvas.UserScale = s;
    }

    private bool UnderABanner(Rect box, float scale)
    {
        var sc = Runtime.Screen;
        float k = Canvas.FitScale(sc, _canvas!.ReferenceWidth, _canvas.ReferenceHeight) * scale;
        float cx = _canvas.ReferenceWidth / 2, cy = _canvas.ReferenceHeight / 2;
        var r = new Rect(sc.Width / 2f + (box.X - cx) * k, sc.Height / 2f + (box.Y - cy) * k, box.Width * k, box.Height * k);
        foreach (var b in Runtime.Ads.Banners)
            if (b.ScreenRect is Rect br && br.X < r.XMax && r.X < br.XMax && br.Y < r.YMax && r.Y < br.YMax) return true;
        return false;
    }

    /// <summary>The largest scale at which the box, grown about the reference's centre, stays inside the window.</summary>
    private float LargestScale(Rect box)
    {
        var s = Runtime.Screen;
        float fit = Canvas.FitScale(s, _canvas!.ReferenceWidth, _canvas.ReferenceHeight);
        float cx = _canvas.ReferenceWidth / 2, cy = _canvas.ReferenceHeight / 2;
        float dx = MathF.Max(cx - box.X, box.XMax - cx), dy = MathF.Max(cy - box.Y, box.YMax - cy);
        float sx = dx <= 0 ? float.MaxValue : (s.Width / 2f - Margin) / (dx * fit);
        float sy = dy <= 0 ? float.MaxValue : (s.Height / 2f - Margin) / (dy * fit);
        return MathF.Max(0.1f, MathF.Min(sx, sy));
    }
}
