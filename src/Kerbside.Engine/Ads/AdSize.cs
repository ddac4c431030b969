namespace Kerbside.Engine.Ads;

/// <summary>A banner's size in density-independent units (canvas units of the reference resolution here).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 × 50.</summary>
    public static AdSize Banner => new(320, 50);
}
