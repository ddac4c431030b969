namespace Kerbside.Engine.UI;

/// <summary>A text label.</summary>
public sealed class TextLabel : UiElement
{
    public TextLabel() { RaycastTarget = false; }

    public string Text = "";
    public float FontSize = 24;
    public TextAlign Alignment = TextAlign.Center;
    public bool Bold;
    /// <summary>A dark outline makes text readable over the 3D view.</summary>
    public bool Outline;
    public bool Shadow = true;
    public Color OutlineColor = new(0, 0, 0, 0.8f);
    public bool WordWrap = true;

    /// <summary>
    /// The text as the window last drew it, in window pixels: the font size it took (smaller than asked when the
    /// text would otherwise run out of its box) and the size of the block of lines. Zero until drawn.
    /// </summary>
    public float DrawnFontSize { get; internal set; }

    /// <inheritdoc cref="DrawnFontSize"/>
    public System.Numerics.Vector2 DrawnSize { get; internal set; }

    /// <summary>The window backend's wrapped lines of this label, kept until the text or its box changes.</summary>
    internal object? BackendLines;
}
