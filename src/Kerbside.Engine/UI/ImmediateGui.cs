namespace Kerbside.Engine.UI;

/// <summary>
/// The immediate-mode GUI: components draw boxes, labels and buttons from their GUI hook each frame in window
/// pixels. The commands of the frame are kept (headless too) so tests can see what was shown.
/// </summary>
public sealed class ImmediateGui
{
    private readonly List<GuiCommand> _commands = new();
    private readonly GameRuntime _rt;

    internal ImmediateGui(GameRuntime rt) { _rt = rt; }

    public IReadOnlyList<GuiCommand> Commands => _commands;

    internal void BeginFrame() => _commands.Clear();

    public void Box(Rect rect, string text, float textScale = 1f) => _commands.Add(new GuiCommand(GuiCommandKind.Box, rect, text, textScale));
    private readonly List<(Rect Rect, float Weight)> _keepClear = new();

    /// <summary>
    /// A notice box: at <paramref name="preferred"/> when that covers no control, banner or text, else at the nearest
    /// place that covers none (or the least); returns where it went. The window draws it as a solid panel.
    /// </summary>
    public Rect Notice(Rect preferred, string text, float textScale = 1f)
    {
        _keepClear.Clear();
        ClearSpot.Gather(_rt, _keepClear);
        var at = ClearSpot.Find(_rt.Screen.Width, _rt.Screen.Height, preferred, _keepClear);
        Box(at, text, textScale);
        return at;
    }

    public void Label(Rect rect, string text) => _commands.Add(new GuiCommand(GuiCommandKind.Label, rect, text));

    /// <summary>Draws a button; true in the frame it is clicked.</summary>
    public bool Button(Rect rect, string text)
    {
        _commands.Add(new GuiCommand(GuiCommandKind.Button, rect, text));
        var input = _rt.Input;
        return input.GetMouseButtonUp(Input.MouseButton.Left) && rect.Contains(input.MousePosition);
    }
}
