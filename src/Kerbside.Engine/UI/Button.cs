namespace Kerbside.Engine.UI;

/// <summary>A button: clicked by the pointer, the keyboard (focus and Enter) or a test, it invokes <see cref="OnClick"/>.</summary>
public sealed class Button : Component
{
    public bool Interactable = true;

    /// <summary>Whether Tab and the arrows stop on it (ad banners do not: Enter on one would open an advert).</summary>
    public bool KeyboardFocusable = true;
    public readonly UiEvent OnClick = new();

    public Color NormalColor = Color.White;
    public Color HoverColor = new(0.9f, 0.95f, 1f);
    public Color PressedColor = new(0.75f, 0.8f, 0.85f);
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>The button's look (its image); tinted by state.</summary>
    public ImageWidget? TargetGraphic;

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool IsFocused { get; internal set; }

    internal void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Runtime.Ui.RaiseClicked(this);
        OnClick.Invoke();
    }
}
