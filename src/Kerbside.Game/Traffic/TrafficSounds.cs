using Kerbside.Engine.Audio;

namespace Kerbside.Game.Traffic;

/// <summary>Sounds of the traffic, synthesised at start-up.</summary>
public static class TrafficSounds
{
    private const int Rate = 22050;

    /// <summary>A car horn: two detuned reedy tones a third apart, a short blare.</summary>
    public static AudioClip Horn { get; } = MakeHorn();

    private static AudioClip MakeHorn()
    {
        const float seconds = 0.55f;
        var buf = new float[(int)(seconds * Rate)];
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            double env = Math.Min(1, t / 0.02) * Math.Min(1, (seconds - t) / 0.06);
            double v = 0;
            for (int h = 1; h <= 5; h++) v += (Math.Sin(Math.Tau * 415.0 * h * t) + Math.Sin(Math.Tau * 522.0 * h * t)) / (h * 1.3);
            buf[i] = (float)(Math.Tanh(v * 0.9) * env * 0.6);
        }
        return new AudioClip("horn", buf, Rate);
    }
}
