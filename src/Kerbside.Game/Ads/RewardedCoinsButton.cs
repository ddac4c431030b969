using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Ads;

/// <summary>Builds the "+200 coins" video button under a UI parent (garage balance, not-enough-coins dialogue).</summary>
public static class RewardedCoinsButton
{
    public static readonly Vector2 Size = new(190, 52);

    /// <summary>
    /// A button placed at <paramref name="anchor"/> of its parent (0..1 each way, also its pivot) moved by
    /// <paramref name="offset"/> canvas units, bound to <see cref="RewardedVideoButton.ShowRewardedVideo"/>.
    /// </summary>
    public static RewardedVideoButton AddTo(SceneObject parent, Vector2 anchor, Vector2 offset = default, string name = "RewardedVideoButton")
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Place(anchor, Size, offset);
        var image = o.AddComponent<ImageWidget>();
        image.Color = new Color(0.16f, 0.62f, 0.28f);
        image.CornerRadius = 12;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;

        // Offer on top, what it takes underneath, both inside the button so nothing hangs over what lies below it.
        var caption = new SceneObject("Caption", o);
        caption.AddComponent<UiRect>().Place(new Vector2(0.5f, 0f), new Vector2(Size.X - 8, 30), new Vector2(0, 3));
        var label = caption.AddComponent<TextLabel>();
        label.Text = "+200 coins";
        label.FontSize = 22;
        label.Bold = true;
        label.Color = Color.White;

        var hint = new SceneObject("Hint", o);
        hint.AddComponent<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(Size.X - 8, 18), new Vector2(0, -4));
        var hintLabel = hint.AddComponent<TextLabel>();
        hintLabel.Text = "Watch a video";
        hintLabel.FontSize = 14;
        hintLabel.Color = new Color(0.88f, 1f, 0.9f);

        var control = o.AddComponent<RewardedVideoButton>();
        control.Label = label;
        button.OnClick.Bind(control, nameof(RewardedVideoButton.ShowRewardedVideo));
        return control;
    }
}
