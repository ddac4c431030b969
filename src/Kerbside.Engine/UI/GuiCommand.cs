namespace Kerbside.Engine.UI;

public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, string Text);
