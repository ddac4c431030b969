using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Garage;

/// <summary>A button's frame image: filled normally, or shown as an outline only (the chosen wheel set).</summary>
public sealed class ButtonFrame : Component
{
    public ImageWidget? Centre;
    public SceneObject? Outline;
    public Color FilledColor = new(0.16f, 0.18f, 0.24f, 0.95f);
    public Color OutlineColor = new(0.1f, 0.1f, 0.12f, 0.35f);

    private bool _fillCenter = true;

    public bool FillCenter
    {
        get => _fillCenter;
        set
        {
            _fillCenter = value;
            if (Centre != null) Centre.Color = value ? FilledColor : OutlineColor;
            Outline?.SetActive(!value);
        }
    }
}
