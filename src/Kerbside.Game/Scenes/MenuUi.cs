using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Scenes;

/// <summary>Builds the menus' widgets in one look: rounded dark panels, bright accent buttons, readable text.</summary>
internal static class MenuUi
{
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.15f, 0.88f);
    public static readonly Color PanelLight = new(0.16f, 0.19f, 0.27f, 0.95f);
    public static readonly Color DialogColor = new(0.12f, 0.15f, 0.22f, 0.98f);
    public static readonly Color Accent = new(1f, 0.55f, 0.1f);
    public static readonly Color AccentBlue = new(0.2f, 0.55f, 0.95f);
    public static readonly Color Good = new(0.2f, 0.72f, 0.35f);
    public static readonly Color Danger = new(0.85f, 0.25f, 0.25f);
    public static readonly Color Text = new(0.96f, 0.97f, 1f);
    public static readonly Color Muted = new(0.7f, 0.74f, 0.82f);
    /// <summary>Secondary buttons that sit straight on a backdrop rather than on a panel.</summary>
    public static readonly Color Secondary = new(0.26f, 0.31f, 0.42f, 0.97f);
    public static readonly Color Gold = new(1f, 0.8f, 0.15f);

    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.FitReference = true; // the menus are laid out in the reference rectangle, centred in the window
        o.AddComponent<Menus.MenuTextScale>();
        return o;
    }

    /// <summary>
    /// Makes a dialogue's root its own canvas that grows whole with the player's text size, kept inside the window;
    /// <paramref name="x"/>..<paramref name="h"/> is where its boxes lie (their union). Call it before adding children.
    /// </summary>
    public static void ScaleWhole(SceneObject dialogue, float x, float y, float w, float h)
    {
        var under = dialogue.Parent?.GetComponentInParent<Canvas>();
        var c = dialogue.AddComponent<Canvas>();
        c.FitReference = true;
        c.SortOrder = under?.SortOrder ?? 0;
        c.AboveOverlays = under?.AboveOverlays ?? false;
        dialogue.AddComponent<Menus.MenuTextScale>().wholeBox = new Rect(x, y, w, h);
    }

    /// <summary>A rectangle at a top-left position and size in the parent's canvas units.</summary>
    public static UiRect At(SceneObject o, float x, float y, float w, float h)
    {
        var r = o.GetComponent<UiRect>() ?? o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(w, h);
        return r;
    }

    public static SceneObject Panel(string name, SceneObject parent, float x, float y, float w, float h, Color? color = null, float radius = 18)
    {
        var o = new SceneObject(name, parent);
        At(o, x, y, w, h);
        var img = o.AddComponent<ImageWidget>();
        img.Color = color ?? PanelColor;
        img.CornerRadius = radius;
        return o;
    }

    /// <summary>A full-screen dimmed backdrop that also stops clicks reaching what is behind a dialogue.</summary>
    public static SceneObject Backdrop(string name, SceneObject parent)
    {
        var o = new SceneObject(name, parent);
        // The whole window, past the margins a fitted layout leaves.
        o.AddComponent<UiRect>().Stretch().AnchorToWindow = true;
        o.AddComponent<ImageWidget>().Color = new Color(0, 0, 0, 0.55f);
        return o;
    }

    public static TextLabel Label(string name, SceneObject parent, string text, float x, float y, float w, float h, float size = 26,
        TextAlign align = TextAlign.Center, Color? color = null, bool bold = false)
    {
        var o = new SceneObject(name, parent);
        At(o, x, y, w, h);
        var t = o.AddComponent<TextLabel>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color ?? Text;
        t.Bold = bold;
        return t;
    }

    public static Button Button(string name, SceneObject parent, string text, float x, float y, float w, float h,
        Component target, string method, int? argument = null, Color? color = null, float size = 26)
    {
        var o = new SceneObject(name, parent);
        At(o, x, y, w, h);
        var img = o.AddComponent<ImageWidget>();
        img.Color = color ?? Accent;
        img.CornerRadius = Math.Min(16, h / 2);
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.Bind(target, method, argument);
        var label = new SceneObject("Label", o);
        label.AddComponent<UiRect>().Stretch(6);
        var t = label.AddComponent<TextLabel>();
        t.Text = text;
        t.FontSize = size;
        t.Bold = true;
        t.Color = Text;
        return b;
    }

    public static Slider Slider(string name, SceneObject parent, float x, float y, float w, Color fill, float value = 0)
    {
        var o = new SceneObject(name, parent);
        At(o, x, y, w, 22);
        var track = o.AddComponent<ImageWidget>();
        track.Color = new Color(0.25f, 0.28f, 0.36f);
        track.CornerRadius = 11;
        var s = o.AddComponent<Slider>();
        // The renderer sizes the fill to the value and centres the knob on it.
        var fo = new SceneObject("Fill", o);
        var fr = fo.AddComponent<UiRect>(); fr.Stretch();
        var fi = fo.AddComponent<ImageWidget>();
        fi.Color = fill; fi.CornerRadius = 11; fi.RaycastTarget = false;
        s.Fill = fi;
        var ho = new SceneObject("Handle", o);
        At(ho, 0, -5, 32, 32);
        var hi = ho.AddComponent<ImageWidget>();
        hi.Color = Text; hi.CornerRadius = 16; hi.RaycastTarget = false;
        s.Handle = hi;
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static Toggle Toggle(string name, SceneObject parent, float x, float y, bool on)
    {
        var o = new SceneObject(name, parent);
        At(o, x, y, 44, 44);
        var box = o.AddComponent<ImageWidget>();
        box.Color = new Color(0.25f, 0.28f, 0.36f);
        box.CornerRadius = 10;
        var t = o.AddComponent<Toggle>();
        var check = new SceneObject("Checkmark", o);
        check.AddComponent<UiRect>().Stretch(9);
        var ci = check.AddComponent<ImageWidget>();
        ci.Color = Good; ci.CornerRadius = 6; ci.RaycastTarget = false;
        t.Checkmark = check;
        t.SetWithoutNotify(on);
        return t;
    }

    /// <summary>Moves an object to the end of its parent's children, so it draws over its siblings.</summary>
    public static void BringToFront(SceneObject o)
    {
        var parent = o.Parent;
        if (parent == null) return;
        o.SetParent(null, false);
        o.SetParent(parent, false);
    }

    /// <summary>A padlock drawn from panels (shackle ring over a body), <paramref name="size"/> wide, not clickable.</summary>
    public static SceneObject Padlock(string name, SceneObject parent, float x, float y, float size, Color color, Color behind)
    {
        var root = new SceneObject(name, parent);
        At(root, x, y, size, size * 1.15f);
        float sw = size * 0.66f, sh = size * 0.62f, bar = size * 0.14f;
        Quiet(Panel("Shackle", root, (size - sw) / 2, 0, sw, sh, color, sw / 2));
        Quiet(Panel("ShackleHole", root, (size - sw) / 2 + bar, bar, sw - 2 * bar, sh, behind, (sw - 2 * bar) / 2));
        Quiet(Panel("Body", root, 0, size * 0.45f, size, size * 0.7f, color, size * 0.14f));
        Quiet(Panel("Keyhole", root, size * 0.44f, size * 0.66f, size * 0.12f, size * 0.24f, behind, size * 0.06f));
        return root;
    }

    private static void Quiet(SceneObject o) => o.GetComponent<ImageWidget>()!.RaycastTarget = false;
}
