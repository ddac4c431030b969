namespace Kerbside.Engine.Tests.Presentation;

/// <summary>A captured frame: RGBA rows, top first.</summary>
public sealed record Frame(byte[] Pixels, int Width, int Height)
{
    public (int R, int G, int B) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    public float Brightness(int x, int y) { var (r, g, b) = At(x, y); return (r + g + b) / 3f; }

    /// <summary>Mean position of pixels that match, or null when none do.</summary>
    public (float X, float Y, int Count)? Centroid(Func<int, int, int, bool> match)
    {
        long sx = 0, sy = 0; int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var (r, g, b) = At(x, y);
                if (match(r, g, b)) { sx += x; sy += y; n++; }
            }
        return n == 0 ? null : (sx / (float)n, sy / (float)n, n);
    }
}
