/*
 * Creates the objects, rectangles, labels, buttons and dialogue cards that the gameplay UI is put
 * together from. Obj makes the bare object; Rect and Fill add a placed or a stretched rectangle,
 * and the label, button and dialogue helpers build on those. Nothing is kept between calls: each
 * helper returns what it made, and the caller holds on to it.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Scenes;

/// <summary>Small helpers to lay out the gameplay UI in 1280×720 canvas units (top-left origin, Y down).</summary>
internal static class GameplayUi
{
    public static readonly Color PanelColor = new(0.05f, 0.07f, 0.1f, 0.72f);
    public static readonly Color Accent = new(0.98f, 0.72f, 0.12f);
    public static readonly Color ButtonColor = new(0.16f, 0.42f, 0.78f, 0.95f);
    public static readonly Color DangerColor = new(0.8f, 0.2f, 0.18f, 0.95f);
    public static readonly Color GoodColor = new(0.2f, 0.62f, 0.3f, 0.95f);

    /// <summary>
    /// The active state is set before the caller adds components, so on an inactive object they are
    /// added while it is off.
    /// </summary>
    public static SceneObject Obj(string name, SceneObject parent, bool active = true)
    {
        var o = new SceneObject(name, parent);
        o.SetActive(active);
        return o;
    }

    /// <summary>A rectangle anchored at a point of its parent (0..1 each way), with its pivot there.</summary>
    public static SceneObject Rect(string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size, bool active = true)
    {
        var o = Obj(name, parent, active);
        // Place takes size before offset, the reverse of this method's own order. Both are
        // Vector2, so the compiler will not catch a swap.
        o.AddComponent<UiRect>().Place(anchor, size, offset);
        return o;
    }

    public static SceneObject Fill(string name, SceneObject parent, Color color, bool active = true)
    {
        var o = Obj(name, parent, active);
        o.AddComponent<UiRect>().Stretch();
        var img = o.AddComponent<ImageWidget>();
        img.Color = color;
        return o;
    }

    /// <summary>
    /// Adds an image to an object that already exists, so give that object its rectangle first.
    /// </summary>
    public static ImageWidget Panel(SceneObject o, Color color, float radius = 10f)
    {
        var img = o.AddComponent<ImageWidget>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>
    /// Fills its parent, so the alignment alone decides where the text sits. Use LabelAt for a
    /// label with its own place and size.
    /// </summary>
    public static TextLabel Label(string name, SceneObject parent, string text, float size, TextAlign align = TextAlign.Center,
        Color? color = null, bool bold = false)
    {
        var o = Obj(name, parent);
        o.AddComponent<UiRect>().Stretch();
        var l = o.AddComponent<TextLabel>();
        l.Text = text; l.FontSize = size; l.Alignment = align; l.Bold = bold; l.Outline = true;
        l.Color = color ?? Color.White;
        return l;
    }

    public static TextLabel LabelAt(string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size, string text,
        float fontSize, TextAlign align = TextAlign.Center, Color? color = null, bool bold = false)
    {
        var o = Rect(name, parent, anchor, offset, size);
        var l = o.AddComponent<TextLabel>();
        l.Text = text; l.FontSize = fontSize; l.Alignment = align; l.Bold = bold; l.Outline = true;
        l.Color = color ?? Color.White;
        return l;
    }

    /// <summary>
    /// Empty text makes a button with no label child. The click is bound only when both target and
    /// method are given, so pass null to bind it later.
    /// </summary>
    public static Button Button(string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size, string text,
        Component? target, string? method, Color? color = null, float fontSize = 24)
    {
        var o = Rect(name, parent, anchor, offset, size);
        var img = Panel(o, color ?? ButtonColor, 12f);
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        if (text.Length > 0) Label("Text", o, text, fontSize, bold: true);
        if (target != null && method != null) b.OnClick.Bind(target, method);
        return b;
    }

    /// <summary>A centred dialogue card on a dimmed full-screen backdrop.</summary>
    public static SceneObject Dialogue(string name, SceneObject canvas, string title, Vector2 size, out SceneObject card)
    {
        // Starts hidden, so the caller has to activate the returned screen; content goes on card.
        // The scaling below takes the card's centred rectangle: a 600 by 400 card has its top-left
        // corner at 340, 160.
        var screen = Fill(name, canvas, new Color(0, 0, 0, 0.55f), active: false);
        // Grown whole with the player's text size, only as far as keeps the card in the window and clear of banners.
        MenuUi.ScaleWhole(screen, 640 - size.X / 2, 360 - size.Y / 2, size.X, size.Y);
        card = Rect("Card", screen, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Panel(card, new Color(0.08f, 0.1f, 0.14f, 0.95f), 18f);
        // 40 narrower than the card, which leaves 20 free on each side.
        LabelAt("Title", card, new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(size.X - 40, 56), title, 40, bold: true, color: Accent);
        return screen;
    }
}
