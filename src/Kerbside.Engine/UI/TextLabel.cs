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

    /// <summary>The window backend's wrapped lines of this label, kept until the text or its box changes.</summary>
    internal object? BackendLines;
}
