/*
 * Drives three staggered effects from one unscaled clock, each clamped so it holds its final state
 * once its share of the duration has passed.
 */
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Menus;

/// <summary>The splash's title animation: the name grows in, the strap line fades up, the bar sweeps across.</summary>
public sealed class TitleCard : Component
{
    public TextLabel? title;
    public TextLabel? strap;
    public ImageWidget? sweep;
    public float duration = 3f;
    private float _t;

    protected override void OnFrame()
    {
        _t += Time.UnscaledDeltaTime;
        float k = Math.Clamp(_t / (duration * 0.4f), 0f, 1f);
        // Cubic ease-out: halfway, k = 0.5 gives 0.875, so the font is already at 89 of 96.
        float ease = 1f - (1f - k) * (1f - k) * (1f - k);
        if (title != null)
        {
            title.FontSize = 40f + 56f * ease;
            title.Color = new Color(1f, 1f, 1f, ease);
        }
        if (strap != null) strap.Color = new Color(1f, 0.72f, 0.3f, Math.Clamp((_t - duration * 0.35f) / (duration * 0.3f), 0f, 1f));
        if (sweep != null) sweep.FillAmount = Math.Clamp(_t / duration, 0f, 1f);
    }
}
