using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.UI;

/// <summary>An image (a texture or a plain colour), optionally filled to a fraction (progress bars, parking rings).</summary>
public sealed class ImageWidget : UiElement
{
    public Texture? Texture;
    public FillMethod FillMethod = FillMethod.None;

    /// <summary>0..1; how much of the image shows when <see cref="FillMethod"/> is set.</summary>
    public float FillAmount = 1f;

    /// <summary>Corner radius in canvas units for rounded panels and buttons.</summary>
    public float CornerRadius;

    /// <summary>Thickness of a radial fill's ring as a fraction of the radius (1 = a full disc).</summary>
    public float RingThickness = 1f;
}
