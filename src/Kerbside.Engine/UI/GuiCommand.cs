namespace Kerbside.Engine.UI;

/// <summary>One thing the immediate-mode GUI drew this frame; <paramref name="TextScale"/> multiplies its text size.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, string Text, float TextScale = 1f);
