using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Core;

/// <summary>
/// The seen half of a heard cue, for players who play without sound: a read-out flashes when its text changes or
/// it comes up (a checkpoint counted, a speed trap passed), and a warning blinks while it is shown (hurry up).
/// </summary>
public sealed class VisualCue : Component
{
    public TextLabel? label;
    public Color flashColor = new(1f, 1f, 0.35f);
    public float duration = 0.7f;
    /// <summary>Blink for as long as the label is shown, instead of one flash.</summary>
    public bool blinkWhileShown;

    private Color _base;
    private string? _lastText;
    private bool _wasShown;
    private float _left;

    /// <summary>True while the cue is showing (a flash running, or a blink's bright half).</summary>
    public bool Flashing { get; private set; }

    protected override void OnFirstFrame()
    {
        if (label == null) return;
        _base = label.Color;
        _lastText = label.Text;
        _wasShown = label.SceneObject.ActiveInHierarchy;
    }

    // Unscaled: a cue must show during the chase's slow motion too.
    protected override void OnAfterFrame()
    {
        if (label == null) return;
        bool shown = label.SceneObject.ActiveInHierarchy;
        if (shown && (!_wasShown || label.Text != _lastText)) _left = duration;
        _wasShown = shown;
        _lastText = label.Text;
        if (blinkWhileShown && shown)
        {
            Flashing = Time.UnscaledElapsedTime % 0.5f < 0.25f;
            label.Color = Flashing ? flashColor : _base;
            return;
        }
        if (_left <= 0f) { Flashing = false; return; }
        _left -= Time.UnscaledDeltaTime;
        Flashing = _left > 0f;
        float t = Math.Clamp(_left / duration, 0f, 1f);
        label.Color = Flashing ? Color.Lerp(_base, flashColor, t) : _base;
    }
}
