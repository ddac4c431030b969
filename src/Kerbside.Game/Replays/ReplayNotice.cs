using Kerbside.Engine;

namespace Kerbside.Game.Replays;

/// <summary>
/// The replays' own object, kept across scenes: it shows why a replay file was not played, in a box over whatever
/// screen is up for a few seconds, and when the game ends during a drive it has the drive saved as the last replay.
/// </summary>
public sealed class ReplayNotice : Component
{
    public const double ShownSeconds = 10;

    public string Text { get; private set; } = "";
    private double _until;

    public void Show(string text)
    {
        Text = text;
        _until = Time.UnscaledTimeExact + ShownSeconds;
    }

    public bool IsShown => Time.UnscaledTimeExact < _until;

    internal ReplayDirector? Director;

    protected override void OnDestroyed() => Director?.GameEnding();

    protected override void OnGui(Engine.UI.ImmediateGui gui)
    {
        if (!IsShown) return;
        var s = Runtime.Screen;
        float w = Math.Min(820, s.Width - 20);
        gui.Notice(new Rect(MathF.Round((s.Width - w) / 2), MathF.Round(s.Height * 0.4f), w, 64), Text, 1.1f);
    }
}
