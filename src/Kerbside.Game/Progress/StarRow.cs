using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Progress;

/// <summary>Three star images: as many lit as were earned, the rest dim outlines of where they would be.</summary>
public sealed class StarRow : Component
{
    public static readonly Color LitColor = new(1f, 0.8f, 0.15f);
    public static readonly Color DimColor = new(1f, 1f, 1f, 0.18f);

    public ImageWidget?[] stars = Array.Empty<ImageWidget?>();
    private int _shown;

    /// <summary>How many stars are lit (0 to 3).</summary>
    public int Shown
    {
        get => _shown;
        set
        {
            _shown = Math.Clamp(value, 0, stars.Length);
            for (int i = 0; i < stars.Length; i++)
                if (stars[i] != null) stars[i]!.Color = i < _shown ? LitColor : DimColor;
        }
    }
}
