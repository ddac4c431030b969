namespace Kerbside.Engine.UI;

/// <summary>A visible UI element on a <see cref="UiRect"/>. Registered with the UI system while live.</summary>
public abstract class UiElement : Component
{
    /// <summary>Whether the element takes pointer clicks (and so blocks what is under it).</summary>
    public bool RaycastTarget = true;

    /// <summary>The element takes the pointer only inside the ellipse its rectangle holds (a round control).</summary>
    public bool RoundHitArea;

    public Color Color = Color.White;

    public UiRect Rect => SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    protected override void OnActivate() => Runtime.Ui.Register(this);
    protected override void OnDeactivate() => Runtime.Ui.Unregister(this);
}
