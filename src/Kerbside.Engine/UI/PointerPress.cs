namespace Kerbside.Engine.UI;

/// <summary>What a pointer press landed on: the top-most element that takes clicks there, and its control.</summary>
public readonly record struct PointerPress(UiElement? Hit, Component? Control)
{
    /// <summary>The object a player would say took the press, for messages.</summary>
    public string Describe() =>
        Control != null ? $"'{Control.SceneObject.Name}'"
        : Hit != null ? $"'{Hit.SceneObject.Name}' (not a control: it only takes the pointer)"
        : "nothing (no element takes the pointer there)";
}
