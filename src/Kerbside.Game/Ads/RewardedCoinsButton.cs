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

        var caption = new SceneObject("Caption", o);
        caption.AddComponent<UiRect>().Stretch(4);
        var label = caption.AddComponent<TextLabel>();
        label.Text = "+200 coins";
        label.FontSize = 22;
        label.Bold = true;
        label.Outline = true;
        label.Color = Color.White;

        var hint = new SceneObject("Hint", o);
        hint.AddComponent<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(Size.X, 18), new Vector2(0, 20));
        var hintLabel = hint.AddComponent<TextLabel>();
        hintLabel.Text = "Watch a video";
        hintLabel.FontSize = 14;
        hintLabel.Outline = true;
        hintLabel.Color = new Color(0.9f, 0.95f, 0.9f);

        var control = o.AddComponent<RewardedVideoButton>();
        control.Label = label;
        button.OnClick.Bind(control, nameof(RewardedVideoButton.ShowRewardedVideo));
        return control;
    }
}
