using System.Numerics;
using Kerbside.Engine.Logging;
using Kerbside.Engine.UI;
using Raylib_cs;
using EColor = Kerbside.Engine.Color;
using ERect = Kerbside.Engine.Rect;
using RL = Raylib_cs.Raylib;

namespace Kerbside.Engine.Raylib;

/// <summary>Draws the UI tree (images, fills, labels, control looks), then the immediate-mode GUI commands.</summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private readonly GpuCache _gpu;
    private readonly Face _regular, _bold;
    /// <summary>A label's text as wrapped and measured for one font, size and width.</summary>
    private sealed class WrappedText
    {
        public string Text = "";
        public Font Font;
        public float Size, Spacing, Width, Height;
        /// <summary>The size the text is drawn at: the asked size, or a smaller one that fits the box.</summary>
        public Font DrawFont;
        public float DrawSize, DrawSpacing;
        public readonly List<string> Lines = new();
        public readonly List<float> Widths = new();
    }

    public UiRenderer(GpuCache gpu, Logger log)
    {
        _gpu = gpu;
        var regular = FontFinder.Find(bold: false);
        var bold = FontFinder.Find(bold: true) ?? regular;
        _regular = new Face(regular, log);
        _bold = bold == regular ? _regular : new Face(bold, log);
    }

    public int DrawCalls { get; private set; }

    /// <summary>
    /// One typeface. Small text is drawn from an atlas rasterised at exactly its whole pixel size, with whole-pixel
    /// spacing, so every glyph lands on the pixel grid: a large atlas scaled far down skips the thin strokes between
    /// its samples and letters such as "i" drop out. Large text scales the 64-pixel atlas.
    /// </summary>
    private sealed class Face
    {
        private const int LargeSize = 64, ExactUpTo = 40;
        private static readonly int[] Codepoints = Enumerable.Range(32, 224)
            .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x00D7, 0x25B6, 0x25C0 }).ToArray();

        private readonly string? _path;
        private readonly Font _large;
        private readonly Dictionary<int, Font> _exact = new();

        public Face(string? path, Logger log)
        {
            if (path != null && TryLoad(path, LargeSize, out _large)) { _path = path; return; }
            if (path != null) log.Info($"The font '{path}' could not be read; using the built-in font.");
            _large = RL.GetFontDefault();
        }

        private static bool TryLoad(string path, int size, out Font font)
        {
            // Latin-1 plus a few signs the game's texts use.
            font = RL.LoadFontEx(path, size, Codepoints, Codepoints.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0) return false;
            RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return true;
        }

        /// <summary>The atlas for text of <paramref name="size"/> pixels, and the size and spacing to draw it with.</summary>
        public (Font Font, float Size, float Spacing) For(float size)
        {
            if (_path == null || size > ExactUpTo) return (_large, size, size * 0.02f);
            int px = Math.Max(6, (int)MathF.Round(size));
            if (!_exact.TryGetValue(px, out var f))
            {
                if (!TryLoad(_path, px, out f)) f = _large;
                _exact[px] = f;
            }
            return (f, px, MathF.Round(px * 0.02f));
        }

        public void Unload()
        {
            if (_path == null) return;
            foreach (var f in _exact.Values.Distinct()) if (f.Texture.Id != _large.Texture.Id) RL.UnloadFont(f);
            RL.UnloadFont(_large);
            _exact.Clear();
        }
    }

    /// <summary>The focus ring of this frame, drawn once the whole tree is: the control's own parts (a chosen
    /// look, an outline) would otherwise be drawn over it.</summary>
    private (Rectangle Rect, float Radius)? _ring;

    public void Draw(GameRuntime rt)
    {
        DrawCalls = 0;
        _ring = null;
        var order = rt.Ui.DrawOrder();
        for (int i = 0; i < order.Count; i++)
        {
            var e = order[i];
            if (!e.IsActiveAndEnabled || !rt.Ui.InView(e.SceneObject)) continue;
            var canvas = e.Rect.Canvas;
            float scale = canvas?.ScaleFactor ?? 1f;
            var r = e.Rect.ScreenRect;
            switch (e)
            {
                case ImageWidget img: DrawImage(img, r, scale); break;
                case TextLabel label: DrawLabel(label, r, scale * (canvas?.TextScale ?? 1f)); break;
            }
        }
        if (_ring is var (fr, rad))
            RL.DrawRectangleRoundedLinesEx(fr, Roundness(rad, fr.Width, fr.Height), 8, 3f, new Raylib_cs.Color((byte)255, (byte)220, (byte)90, (byte)230));
        DrawGui(rt);
    }

    // ---- images ----

    private void DrawImage(ImageWidget img, ERect r, float scale)
    {
        var color = img.Color;
        var button = img.GetComponentInParent<Button>();
        if (button != null && (button.TargetGraphic == img || (button.TargetGraphic == null && button.SceneObject == img.SceneObject)))
        {
            var tint = !button.Interactable ? button.DisabledColor : button.IsPressed ? button.PressedColor : button.IsHovered || button.IsFocused ? button.HoverColor : button.NormalColor;
            color *= tint;
            if (button.IsFocused && button.Interactable) _ring = (new Rectangle(r.X - 3, r.Y - 3, r.Width + 6, r.Height + 6), img.CornerRadius * scale + 3);
        }
        // Toggles and sliders show the keyboard or pad focus with the same ring, round their box or track.
        if (button == null && (img.SceneObject.GetComponent<Toggle>() is { IsFocused: true } || img.SceneObject.GetComponent<Slider>() is { IsFocused: true }))
            _ring = (new Rectangle(r.X - 4, r.Y - 4, r.Width + 8, r.Height + 8), img.CornerRadius * scale + 4);
        if (color.A <= 0.001f) return;

        var fill = img.FillMethod;
        float amount = Math.Clamp(img.FillAmount, 0, 1);
        var slider = img.GetComponentInParent<Slider>();
        if (slider != null && slider.SceneObject.GetComponent<UiRect>() is UiRect sr)
        {
            var track = sr.ScreenRect;
            if (slider.Fill == img)
            {
                // The fill runs from the track's left edge to the value.
                float right = track.X + track.Width * Math.Clamp(slider.NormalizedValue, 0, 1);
                r = new ERect(r.X, r.Y, Math.Max(0, right - r.X), r.Height);
            }
            else if (slider.Handle == img)
            {
                float cx = track.X + track.Width * Math.Clamp(slider.NormalizedValue, 0, 1);
                r = new ERect(cx - r.Width / 2, r.Y, r.Width, r.Height);
            }
        }

        var c = GpuCache.ToRl(color);
        if (fill == FillMethod.Radial360)
        {
            var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            float outer = MathF.Min(r.Width, r.Height) / 2;
            float inner = outer * (1 - Math.Clamp(img.RingThickness, 0, 1));
            if (amount > 0) RL.DrawRing(center, inner, outer, -90, -90 + 360 * amount, Math.Max(12, (int)(64 * amount)), c);
            DrawCalls++;
            return;
        }
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (fill == FillMethod.Horizontal) { rect.Width *= amount; u1 = amount; }
        else if (fill == FillMethod.Vertical) { float hgt = rect.Height * amount; rect.Y += rect.Height - hgt; rect.Height = hgt; v0 = 1 - amount; }
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (img.Texture != null)
        {
            var tex = _gpu.Get(img.Texture);
            var src = new Rectangle(u0 * tex.Width, v0 * tex.Height, (u1 - u0) * tex.Width, (v1 - v0) * tex.Height);
            RL.DrawTexturePro(tex, src, rect, Vector2.Zero, 0, c);
        }
        else if (img.CornerRadius > 0)
            RL.DrawRectangleRounded(rect, Roundness(img.CornerRadius * scale, rect.Width, rect.Height), 8, c);
        else
            RL.DrawRectangleRec(rect, c);
        DrawCalls++;
    }

    private static float Roundness(float radius, float w, float h)
    {
        float m = MathF.Min(w, h);
        return m <= 0 ? 0 : Math.Clamp(radius * 2 / m, 0, 1);
    }

    // ---- text ----

    private void DrawLabel(TextLabel label, ERect r, float scale)
    {
        if (string.IsNullOrEmpty(label.Text) || label.Color.A <= 0.001f) return;
        var face = label.Bold ? _bold : _regular;
        var (font, size, spacing) = face.For(MathF.Max(4, label.FontSize * scale));
        var wrapped = Wrapped(label, face, font, size, spacing, r.Width, r.Height);
        (font, size, spacing) = (wrapped.DrawFont, wrapped.DrawSize, wrapped.DrawSpacing);
        float lineH = size * 1.15f;
        float blockH = lineH * wrapped.Lines.Count;
        int col = (int)label.Alignment % 3, row = (int)label.Alignment / 3;
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - blockH) / 2, _ => r.Y + r.Height - blockH };
        var color = GpuCache.ToRl(label.Color);
        var outline = GpuCache.ToRl(label.OutlineColor.WithAlpha(label.OutlineColor.A * label.Color.A));
        label.DrawnFontSize = size;
        label.DrawnSize = new Vector2(wrapped.Widths.Count == 0 ? 0 : wrapped.Widths.Max(), blockH);
        for (int li = 0; li < wrapped.Lines.Count; li++)
        {
            var line = wrapped.Lines[li];
            float w = wrapped.Widths[li];
            float x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2, _ => r.X + r.Width - w };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (label.Outline)
            {
                float o = MathF.Max(1, size / 16);
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4;
                    RL.DrawTextEx(font, line, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, size, spacing, outline);
                }
            }
            else if (label.Shadow)
            {
                float o = MathF.Max(1, size / 18);
                RL.DrawTextEx(font, line, pos + new Vector2(o, o), size, spacing, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(110 * label.Color.A)));
            }
            RL.DrawTextEx(font, line, pos, size, spacing, color);
            DrawCalls++;
            y += lineH;
        }
    }

    private static readonly char[] LineBreaks = { '\n', '\r' };

    /// <summary>
    /// The label's lines, wrapped again only when its text, font, size or box changed since the last frame. Text that
    /// would run out of its box (a word wider than it, or more lines than its height holds) is drawn smaller until it
    /// fits, down to half the asked size.
    /// </summary>
    private static WrappedText Wrapped(TextLabel label, Face face, Font font, float size, float spacing, float width, float height)
    {
        if (label.BackendLines is not WrappedText w) label.BackendLines = w = new WrappedText();
        // The same string object is the common case (a label set once); an equal new string is as good.
        if (w.Size == size && w.Spacing == spacing && w.Width == width && w.Height == height && w.Font.Texture.Id == font.Texture.Id && w.Lines.Count > 0 &&
            (ReferenceEquals(w.Text, label.Text) || string.Equals(w.Text, label.Text, StringComparison.Ordinal)))
        {
            w.Text = label.Text;
            return w;
        }
        w.Text = label.Text; w.Font = font; w.Size = size; w.Spacing = spacing; w.Width = width; w.Height = height;
        float asked = size;
        while (true)
        {
            Wrap(w.Lines, font, label.Text, size, spacing, label.WordWrap ? width : float.MaxValue);
            w.Widths.Clear();
            float widest = 0;
            foreach (var line in w.Lines) { float lw = RL.MeasureTextEx(font, line, size, spacing).X; w.Widths.Add(lw); widest = MathF.Max(widest, lw); }
            // A lone line may use the box's whole height (its letters fill about nine tenths of the size).
            bool fits = widest <= width + 0.5f && (w.Lines.Count == 1 ? size * 0.9f <= height + 0.5f : size * 1.15f * w.Lines.Count <= height + 0.5f);
            if (fits || size <= MathF.Max(6, asked * 0.5f)) break;
            (font, size, spacing) = face.For(MathF.Max(MathF.Max(6, asked * 0.5f), MathF.Floor(size * 0.92f)));
        }
        (w.DrawFont, w.DrawSize, w.DrawSpacing) = (font, size, spacing);
        return w;
    }

    /// <summary>Splits text into lines at newlines and, when it is too wide, between words.</summary>
    private static void Wrap(List<string> lines, Font font, string text, float size, float spacing, float width)
    {
        lines.Clear();
        // One line that fits, the common case: no split (it would allocate).
        if (text.IndexOfAny(LineBreaks) < 0 && (width == float.MaxValue || RL.MeasureTextEx(font, text, size, spacing).X <= width))
        {
            lines.Add(text);
            return;
        }
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            if (width == float.MaxValue || RL.MeasureTextEx(font, para, size, spacing).X <= width) { lines.Add(para); continue; }
            var words = para.Split(' ');
            var cur = "";
            foreach (var word in words)
            {
                var tryLine = cur.Length == 0 ? word : cur + " " + word;
                if (cur.Length > 0 && RL.MeasureTextEx(font, tryLine, size, spacing).X > width) { lines.Add(cur); cur = word; }
                else cur = tryLine;
            }
            lines.Add(cur);
        }
    }

    // ---- immediate-mode GUI ----

    private void DrawGui(GameRuntime rt)
    {
        var mouse = rt.Input.MousePosition;
        foreach (var b in _boxes) b.Used = false;
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var commands = rt.Gui.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            var r = cmd.Rect;
            var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
            float size = MathF.Round(16 * Math.Clamp(cmd.TextScale, 0.5f, 3f));
            switch (cmd.Kind)
            {
                case GuiCommandKind.Box:
                    // Solid, with a bright rim: a notice must read over any scene and any menu behind it.
                    RL.DrawRectangleRec(rect, new Raylib_cs.Color((byte)16, (byte)18, (byte)26, (byte)250));
                    RL.DrawRectangleLinesEx(rect, 2, new Raylib_cs.Color((byte)235, (byte)190, (byte)80, (byte)255));
                    BoxText(cmd.Text, r, size);
                    break;
                case GuiCommandKind.Label:
                    RL.DrawTextEx(_regular.For(size).Font, cmd.Text, new Vector2(MathF.Round(r.X), MathF.Round(r.Y)), size, 0, Raylib_cs.Color.White);
                    break;
                case GuiCommandKind.Button:
                    bool hover = r.Contains(mouse);
                    bool down = hover && rt.Input.GetMouseButton(Input.MouseButton.Left);
                    byte g = (byte)(down ? 40 : hover ? 95 : 70);
                    RL.DrawRectangleRec(rect, new Raylib_cs.Color(g, g, (byte)(g + 10), (byte)230));
                    RL.DrawRectangleLinesEx(rect, 1, new Raylib_cs.Color((byte)220, (byte)220, (byte)230, (byte)160));
                    GuiText(cmd.Text, r, size, top: false);
                    break;
            }
            DrawCalls++;
        }
        _boxes.RemoveAll(static b => !b.Used);
    }

    /// <summary>A notice box's text as wrapped for its box: kept while the same text is shown in the same box.</summary>
    private sealed class BoxWrap
    {
        public string Text = "";
        public float Width, Height, Asked, Size;
        public Font Font;
        public readonly List<string> Lines = new();
        public bool Used;
    }

    // The boxes drawn last frame; one no longer drawn is let go at the end of the next.
    private readonly List<BoxWrap> _boxes = new();

    /// <summary>A box's text, wrapped to its width and centred in it, drawn smaller where it would not fit its height.</summary>
    private void BoxText(string text, ERect r, float size)
    {
        if (string.IsNullOrEmpty(text)) return;
        float innerW = r.Width - 16, innerH = r.Height - 8;
        var box = BoxLines(text, innerW, innerH, size);
        size = box.Size;
        var font = box.Font;
        float lineH = size * 1.15f, y = r.Y + (r.Height - lineH * box.Lines.Count) / 2;
        foreach (var line in box.Lines)
        {
            float w = RL.MeasureTextEx(font, line, size, 0).X;
            RL.DrawTextEx(font, line, new Vector2(MathF.Round(r.X + (r.Width - w) / 2), MathF.Round(y)), size, 0, new Raylib_cs.Color((byte)250, (byte)250, (byte)255, (byte)255));
            y += lineH;
        }
    }

    private BoxWrap BoxLines(string text, float innerW, float innerH, float size)
    {
        foreach (var b in _boxes)
        {
            if (b.Width == innerW && b.Height == innerH && b.Asked == size && (ReferenceEquals(b.Text, text) || string.Equals(b.Text, text, StringComparison.Ordinal)))
            {
                b.Used = true;
                return b;
            }
        }
        var box = new BoxWrap { Text = text, Width = innerW, Height = innerH, Asked = size, Used = true };
        Font font;
        while (true)
        {
            font = _regular.For(size).Font;
            Wrap(box.Lines, font, text, size, 0, innerW);
            if (box.Lines.Count * size * 1.15f <= innerH || size <= 9) break;
            size = MathF.Max(9, size - 1);
        }
        (box.Font, box.Size) = (font, size);
        _boxes.Add(box);
        return box;
    }

    private void GuiText(string text, ERect r, float size, bool top)
    {
        if (string.IsNullOrEmpty(text)) return;
        var font = _regular.For(size).Font;
        var m = RL.MeasureTextEx(font, text, size, 0);
        float y = top ? r.Y + 4 : r.Y + (r.Height - m.Y) / 2;
        RL.DrawTextEx(font, text, new Vector2(MathF.Round(r.X + (r.Width - m.X) / 2), MathF.Round(y)), size, 0, Raylib_cs.Color.White);
    }

    /// <summary>Plain text for the frame-time overlay.</summary>
    public void DrawOverlayText(string text, Vector2 pos, float size, EColor color) =>
        RL.DrawTextEx(_regular.For(size).Font, text, new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y)), size, 0, GpuCache.ToRl(color));

    public void Dispose()
    {
        _regular.Unload();
        if (_bold != _regular) _bold.Unload();
    }
}
