using Kerbside.Engine;
using Kerbside.Game.Content;

namespace Kerbside.Game.Tests.Accessibility;

public class MarkerPaletteTests
{
    /// <summary>Two markers closer than this (CIE 1976 ΔE) are hard to tell apart at a glance.</summary>
    private const double MinDeltaE = 20;

    // Full-severity dichromacy simulation in linear RGB (a published model, matrices at full severity).
    private static readonly Dictionary<string, double[,]> Vision = new()
    {
        ["normal"] = new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        ["protanopia"] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        ["deuteranopia"] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        ["tritanopia"] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    public static TheoryData<string> Visions => new(Vision.Keys);

    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static (double L, double A, double B) Seen(Color c, string vision)
    {
        var m = Vision[vision];
        double[] lin = { Linear(c.R), Linear(c.G), Linear(c.B) };
        var s = new double[3];
        for (int i = 0; i < 3; i++) s[i] = Math.Clamp(m[i, 0] * lin[0] + m[i, 1] * lin[1] + m[i, 2] * lin[2], 0, 1);
        double x = 0.4124 * s[0] + 0.3576 * s[1] + 0.1805 * s[2], y = 0.2126 * s[0] + 0.7152 * s[1] + 0.0722 * s[2], z = 0.0193 * s[0] + 0.1192 * s[1] + 0.9505 * s[2];
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    private static double DeltaE(Color a, Color b, string vision)
    {
        var (l1, a1, b1) = Seen(a, vision);
        var (l2, a2, b2) = Seen(b, vision);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    private static IEnumerable<(MarkerRole A, MarkerRole B, double DeltaE)> Pairs(bool colourSafe, string vision) =>
        from view in MarkerPalette.Views
        from a in view
        from b in view
        where a < b
        select (a, b, DeltaE(MarkerPalette.Of(a, colourSafe), MarkerPalette.Of(b, colourSafe), vision));

    [Theory]
    [MemberData(nameof(Visions))]
    public void ColourSafeSet_KeepsEveryPairSeenTogetherApart(string vision)
    {
        var close = Pairs(colourSafe: true, vision).Where(p => p.DeltaE < MinDeltaE).Select(p => $"{p.A}/{p.B} {p.DeltaE:0.0}").ToList();
        Assert.True(close.Count == 0, $"{vision}: " + string.Join(", ", close));
    }

    [Fact]
    public void UsualSet_RunsMarkersTogether_SoTheCheckHasTeeth()
    {
        // The usual look puts coins and job markers in one yellow and checkpoints near the hazard red for a
        // red-green deficiency: the measure must find that, or it would pass anything.
        Assert.Contains(Pairs(colourSafe: false, "deuteranopia"), p => p.DeltaE < MinDeltaE);
    }
}
