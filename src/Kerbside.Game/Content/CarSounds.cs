using Kerbside.Engine.Audio;

namespace Kerbside.Game.Content;

/// <summary>
/// The cars' sounds, synthesised once and shared by every car. Loops are built from whole cycles (and from noise
/// filtered round the loop) so they repeat without a click; the engine note follows a source's pitch.
/// </summary>
public static class CarSounds
{
    private const int Rate = 44100;

    /// <summary>One engine-note loop at its base pitch; sources change pitch to follow the revs.</summary>
    public static AudioClip EngineLoop { get; } = Engine();
    public static AudioClip TyreSqueal { get; } = Squeal();
    public static AudioClip RollingNoise { get; } = Rolling();
    public static AudioClip BumpThud { get; } = Thud();
    public static AudioClip CrashMedium { get; } = Crash("crash-medium", 0.6f, 0.45f, 11);
    public static AudioClip CrashHeavy { get; } = Crash("crash-heavy", 1.2f, 1f, 23);

    /// <summary>Variants of the medium and heavy crashes, so repeated knocks do not sound the same.</summary>
    public static AudioClip[] CrashMediumSet { get; } = { CrashMedium, Crash("crash-medium-2", 0.5f, 0.4f, 37), Crash("crash-medium-3", 0.7f, 0.5f, 41) };
    public static AudioClip[] CrashHeavySet { get; } = { CrashHeavy, Crash("crash-heavy-2", 1.4f, 1f, 53) };

    // Engine: an 80 Hz firing note with its harmonics, a slight per-cycle roughness and intake noise.
    private static AudioClip Engine()
    {
        int n = Rate; // one second: every integer frequency completes whole cycles
        var s = new float[n];
        var rnd = new Random(3);
        var noise = LoopedLowNoise(n, rnd, 0.08f);
        (int Hz, float Amp)[] partials = { (80, 1f), (160, 0.7f), (240, 0.45f), (320, 0.3f), (480, 0.18f), (640, 0.1f), (40, 0.35f) };
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double v = 0;
            foreach (var (hz, amp) in partials) v += amp * Math.Sin(2 * Math.PI * hz * t + hz * 0.013);
            // The cylinders do not fire evenly: a 20 Hz throb gives the note its lope.
            v *= 0.8 + 0.2 * Math.Sin(2 * Math.PI * 20 * t);
            v += noise[i] * 0.6;
            s[i] = (float)Math.Tanh(v * 0.6);
        }
        return new AudioClip("engine-loop", Normalise(s, 0.8f));
    }

    // Squeal: a few close high tones beating against each other, with a noisy edge.
    private static AudioClip Squeal()
    {
        int n = Rate;
        var s = new float[n];
        var rnd = new Random(5);
        var noise = LoopedLowNoise(n, rnd, 0.5f);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double wobble = Math.Sin(2 * Math.PI * 6 * t);
            double v = Math.Sin(2 * Math.PI * 1100 * t + 3 * wobble) + 0.6 * Math.Sin(2 * Math.PI * 1163 * t) + 0.35 * Math.Sin(2 * Math.PI * 2207 * t + 2 * wobble);
            v *= 0.75 + 0.25 * Math.Sin(2 * Math.PI * 13 * t);
            s[i] = (float)(v * 0.5 + noise[i] * 0.4);
        }
        return new AudioClip("tyre-squeal", Normalise(s, 0.6f));
    }

    // Rolling: dark road roar from low-passed noise.
    private static AudioClip Rolling()
    {
        var s = LoopedLowNoise(Rate, new Random(7), 0.03f);
        for (int i = 0; i < s.Length; i++) s[i] += 0.15f * (float)Math.Sin(2 * Math.PI * 31 * i / (double)Rate);
        return new AudioClip("rolling-noise", Normalise(s, 0.6f));
    }

    // Thud: a falling low tone with a knock at its start.
    private static AudioClip Thud()
    {
        int n = (int)(Rate * 0.3f);
        var s = new float[n];
        var rnd = new Random(9);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double hz = 45 + 70 * Math.Exp(-t * 25);
            phase += 2 * Math.PI * hz / Rate;
            double env = Math.Exp(-t * 14) * Math.Min(1, t * 400);
            s[i] = (float)(env * Math.Sin(phase) + Math.Exp(-t * 90) * (rnd.NextDouble() * 2 - 1) * 0.3);
        }
        return new AudioClip("bump-thud", Normalise(s, 0.9f));
    }

    // Crash: a crunch of noise, bent-metal partials and, for heavy ones, a long low body and tinkling glass.
    private static AudioClip Crash(string name, float seconds, float weight, int seed)
    {
        int n = (int)(Rate * seconds);
        var s = new float[n];
        var rnd = new Random(seed);
        var metal = new (double Hz, double Decay, double Amp)[5];
        for (int k = 0; k < metal.Length; k++) metal[k] = (300 + rnd.NextDouble() * 2400 * (k + 1) / 3, 5 + rnd.NextDouble() * 10, 0.25 + rnd.NextDouble() * 0.3);
        double low = 0, body = 0;
        double crunchRate = 20 / weight;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double white = rnd.NextDouble() * 2 - 1;
            low += (white - low) * 0.08;
            // Debris: noise that comes in bursts as panels give way.
            double bursts = 0.5 + 0.5 * Math.Sin(2 * Math.PI * (7 + seed % 5) * t + rnd.NextDouble() * 0.3);
            double v = (white * 0.5 + low * 1.2) * Math.Exp(-t * crunchRate) * (0.6 + 0.4 * bursts);
            foreach (var (hz, decay, amp) in metal) v += amp * Math.Exp(-t * decay / weight) * Math.Sin(2 * Math.PI * hz * t);
            double bodyHz = 55 + 30 * (1 - weight);
            body = Math.Exp(-t * 6 / weight) * Math.Sin(2 * Math.PI * bodyHz * t);
            v += body * 0.9 * weight;
            if (weight > 0.8 && t > 0.12 && rnd.NextDouble() < 0.0009) v += (rnd.NextDouble() - 0.5) * 2.5 * Math.Exp(-(t - 0.12) * 3);
            s[i] = (float)(v * Math.Min(1, t * 2000));
        }
        // Glass tinkles are single-sample clicks above; soften them a little.
        for (int i = 1; i < n; i++) s[i] = s[i] * 0.8f + s[i - 1] * 0.2f;
        return new AudioClip(name, Normalise(s, 0.95f));
    }

    /// <summary>Low-passed noise whose filter runs round the loop twice, so its end joins its start.</summary>
    private static float[] LoopedLowNoise(int n, Random rnd, float cutoff)
    {
        var white = new float[n];
        for (int i = 0; i < n; i++) white[i] = (float)(rnd.NextDouble() * 2 - 1);
        var o = new float[n];
        float y = 0;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++) { y += (white[i] - y) * cutoff; o[i] = y; }
        return Normalise(o, 1f);
    }

    private static float[] Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        if (max > 0) for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
        return s;
    }
}
