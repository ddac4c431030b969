/*
 * Builds each clip as an array of float samples, with all the clips made together by static
 * initialisers, so the first use of one pays for the rest. Tonal sounds add notes into a buffer
 * through Note, which takes its waveform from Osc and usually its pitch from Freq; the click, the
 * tick and the drums write their samples directly. Normalise then scales the finished mix to a
 * chosen peak before it becomes an AudioClip. Noise comes from generators with fixed seeds, local
 * to each builder, so the builders share no state and their order does not matter.
 */
using Kerbside.Engine.Audio;

namespace Kerbside.Game.Content;

/// <summary>Every sound of the game, synthesised once at start-up (no audio files).</summary>
public static class Sounds
{
    /// <summary>
    /// Samples per second. Being a constant, it is ready before the initialisers below run; a
    /// static field written after them would still hold its default. It is not passed to AudioClip,
    /// so changing it here does not tell the clip.
    /// </summary>
    private const int Rate = 44100;

    public static AudioClip Click { get; } = MakeClick();
    public static AudioClip Coin { get; } = MakeCoin();
    public static AudioClip MissionFailed { get; } = MakeJingle("mission-failed", new[] { (67, 0.0f, 0.22f), (64, 0.22f, 0.22f), (60, 0.44f, 0.22f), (55, 0.7f, 0.7f) }, Wave.Triangle, 1.5f);
    /// <summary>
    /// The last three notes share the start 0.42, so the run 72, 76, 79 ends in a chord.
    /// </summary>
    public static AudioClip MissionCompleted { get; } = MakeJingle("mission-completed",
        new[] { (72, 0.0f, 0.14f), (76, 0.14f, 0.14f), (79, 0.28f, 0.14f), (84, 0.42f, 0.8f), (76, 0.42f, 0.8f), (79, 0.42f, 0.8f) }, Wave.Square, 1.4f);
    public static AudioClip MenuMusic { get; } = MakeMenuMusic();
    public static AudioClip GameplayMusic { get; } = MakeGameplayMusic();
    public static AudioClip SpeedTrap { get; } = MakeSpeedTrap();
    public static AudioClip Checkpoint { get; } = MakeCheckpoint();
    public static AudioClip HurryTick { get; } = MakeHurryTick();

    private enum Wave { Sine, Triangle, Square, Saw }

    /// <summary>
    /// Takes the phase in cycles, not radians, and keeps only its fraction, so 2.25 reads as 0.25.
    /// The triangle starts at its top (phase 0 gives 1, phase 0.5 gives -1), so it relies on the
    /// attack in Note to begin without a jump. Saw is the default arm.
    /// </summary>
    private static float Osc(Wave w, double phase)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Sine => (float)Math.Sin(p * Math.Tau),
            Wave.Triangle => (float)(4 * Math.Abs(p - 0.5) - 1),
            // Softened square and saw (a few harmonics) so they chime rather than buzz.
            Wave.Square => (float)(Math.Sin(p * Math.Tau) + Math.Sin(3 * p * Math.Tau) / 3 + Math.Sin(5 * p * Math.Tau) / 5) * 0.8f,
            _ => (float)(Math.Sin(p * Math.Tau) - Math.Sin(2 * p * Math.Tau) / 2 + Math.Sin(3 * p * Math.Tau) / 3) * 0.6f,
        };
    }

    /// <summary>
    /// Equal temperament around note 69 at 440 Hz: 12 steps double the pitch, so 81 gives 880 and
    /// 57 gives 220.
    /// </summary>
    private static double Freq(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Adds a note; samples past the end wrap round when <paramref name="wrap"/> (seamless loops).</summary>
    private static void Note(float[] buf, double start, double length, double freq, float volume, Wave wave, double attack = 0.005, double release = 0.08, bool wrap = false)
    {
        // The release is added after the length, so a note sounds for length + release seconds.
        // The start must not be negative, or the index below would fall before the buffer.
        int s0 = (int)(start * Rate), n = (int)((length + release) * Rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            // Rises from 0 to 1 over the attack, sags to roughly 0.65 by the end of the length,
            // then fades in a straight line from 0.65 to 0 over the release.
            double env = t < attack ? t / attack : t < length ? 1 - 0.35 * (t - attack) / Math.Max(0.001, length) : (1 - 0.35) * Math.Max(0, 1 - (t - length) / release);
            int k = s0 + i;
            if (k >= buf.Length) { if (!wrap) break; k %= buf.Length; }
            // Adds rather than assigns, so overlapping notes mix; the sum may pass 1 until
            // Normalise scales it.
            buf[k] += (float)(Osc(wave, freq * t) * env) * volume;
        }
    }

    /// <summary>
    /// Scales in place and returns the same array. A loudest sample of 1.6 with a peak of 0.8
    /// halves everything, so note volumes only set the balance within a clip, while the peak sets
    /// its level. The check on max keeps a silent buffer from dividing by zero.
    /// </summary>
    private static float[] Normalise(float[] buf, float peak = 0.8f)
    {
        float max = 0;
        foreach (var v in buf) max = Math.Max(max, Math.Abs(v));
        if (max > 0) for (int i = 0; i < buf.Length; i++) buf[i] *= peak / max;
        return buf;
    }

    private static AudioClip MakeClick()
    {
        var buf = new float[(int)(Rate * 0.05)];
        var rng = new Random(1);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            // Falls to about e^-9 by the end of the 0.05 s buffer, so the click needs no separate
            // fade.
            double env = Math.Exp(-t * 180);
            buf[i] = (float)((Math.Sin(t * 2200 * Math.Tau) * 0.7 + (rng.NextDouble() * 2 - 1) * 0.3) * env);
        }
        return new AudioClip("click", Normalise(buf, 0.6f));
    }

    private static AudioClip MakeCoin()
    {
        var buf = new float[(int)(Rate * 0.45)];
        Note(buf, 0, 0.07, Freq(83), 0.6f, Wave.Square, release: 0.02);
        // Starts at 0.07 s while the first note is still releasing until 0.09 s, so the two join
        // without a gap.
        Note(buf, 0.07, 0.2, Freq(88), 0.6f, Wave.Square, release: 0.15);
        return new AudioClip("coin", Normalise(buf, 0.7f));
    }

    private static AudioClip MakeJingle(string name, (int Midi, float Start, float Length)[] notes, Wave wave, float seconds)
    {
        // The seconds fix the clip's length: these notes do not wrap, so any release beyond it is
        // dropped.
        var buf = new float[(int)(Rate * seconds)];
        foreach (var (m, s, l) in notes) Note(buf, s, l, Freq(m), 0.5f, wave, release: 0.25);
        return new AudioClip(name, Normalise(buf));
    }

    private static AudioClip MakeSpeedTrap()
    {
        var buf = new float[(int)(Rate * 0.5)];
        Note(buf, 0, 0.12, 1480, 0.5f, Wave.Sine, release: 0.02);
        Note(buf, 0.18, 0.12, 1480, 0.5f, Wave.Sine, release: 0.02);
        return new AudioClip("speed-trap", Normalise(buf, 0.7f));
    }

    /// <summary>A bright two-note rise, over in a third of a second: a checkpoint counted.</summary>
    private static AudioClip MakeCheckpoint()
    {
        var buf = new float[(int)(Rate * 0.4)];
        Note(buf, 0, 0.07, Freq(84), 0.5f, Wave.Triangle, release: 0.03);
        Note(buf, 0.08, 0.14, Freq(91), 0.5f, Wave.Triangle, release: 0.15);
        return new AudioClip("checkpoint", Normalise(buf, 0.7f));
    }

    /// <summary>A dry wooden tick, lower and rounder than the button click, once a second while time runs short.</summary>
    private static AudioClip MakeHurryTick()
    {
        var buf = new float[(int)(Rate * 0.08)];
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            buf[i] = (float)((Math.Sin(t * 1250 * Math.Tau) * 0.8 + Math.Sin(t * 2500 * Math.Tau) * 0.2) * Math.Exp(-t * 90));
        }
        return new AudioClip("hurry-tick", Normalise(buf, 0.6f));
    }

    /// <summary>A calm loop: four bars of I–vi–IV–V with a soft pad, a broken-chord arpeggio and bass (92 bpm).</summary>
    private static AudioClip MakeMenuMusic()
    {
        const double beat = 60.0 / 92;
        var chords = new[] { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        // Sixteen beats, about 10.4 s. Tails of the last bar wrap onto the first, which is what
        // hides the loop point.
        var buf = new float[(int)(Rate * beat * 16)];
        for (int bar = 0; bar < 4; bar++)
        {
            var c = chords[bar];
            double t0 = bar * 4 * beat;
            // Each pad chord fades out until 0.3 s into the next bar, matching the 0.3 s attack of
            // the chord that follows, so they cross-fade.
            foreach (var m in c) Note(buf, t0, 4 * beat - 0.1, Freq(m), 0.12f, Wave.Sine, attack: 0.3, release: 0.4, wrap: true);
            Note(buf, t0, 2 * beat, Freq(c[0] - 12), 0.3f, Wave.Triangle, release: 0.2, wrap: true);
            Note(buf, t0 + 2 * beat, 2 * beat, Freq(c[0] - 12), 0.25f, Wave.Triangle, release: 0.2, wrap: true);
            // Indexes into the bar's three chord notes, one per half beat, played an octave up.
            int[] pattern = { 0, 1, 2, 1, 0, 2, 1, 2 };
            for (int i = 0; i < 8; i++)
                Note(buf, t0 + i * beat / 2, beat / 2, Freq(c[pattern[i]] + 12), 0.16f, Wave.Triangle, release: 0.3, wrap: true);
        }
        return new AudioClip("menu-music", Normalise(buf, 0.55f));
    }

    /// <summary>A livelier loop for driving: minor key, pulsing bass, off-beat hats and a short riff (120 bpm).</summary>
    private static AudioClip MakeGameplayMusic()
    {
        const double beat = 0.5;
        var roots = new[] { 57, 53, 48, 55 }; // Am F C G
        var buf = new float[(int)(Rate * beat * 16)];
        var rng = new Random(3);
        for (int bar = 0; bar < 4; bar++)
        {
            double t0 = bar * 4 * beat;
            int r = roots[bar];
            // Eight bass notes a bar, an octave below the root, with the fourth and eighth raised
            // 7 semitones: root 57 gives 45, then 52. Length and release add up to exactly half a
            // beat (0.22 + 0.03 = 0.25 s), so the notes pulse without overlapping.
            for (int e = 0; e < 8; e++)
                Note(buf, t0 + e * beat / 2, beat / 2 - 0.03, Freq(r - 12 + (e % 4 == 3 ? 7 : 0)), 0.3f, Wave.Saw, release: 0.03, wrap: true);
            // Semitones above the bar's root, one per beat; even and odd bars alternate.
            int[] riff = bar % 2 == 0 ? new[] { 12, 15, 19, 15 } : new[] { 12, 14, 16, 19 };
            for (int i = 0; i < 4; i++)
                Note(buf, t0 + i * beat, beat * 0.6, Freq(r + riff[i]), 0.14f, Wave.Square, release: 0.1, wrap: true);
            for (int e = 0; e < 8; e++)
            {
                // Hat on the off-beats, kick on the beats.
                int s = (int)((t0 + e * beat / 2) * Rate);
                if (e % 2 == 1)
                    for (int i = 0; i < Rate / 30; i++)
                        buf[(s + i) % buf.Length] += (float)((rng.NextDouble() * 2 - 1) * Math.Exp(-i / (Rate * 0.008)) * 0.12);
                else
                    for (int i = 0; i < Rate / 8; i++)
                    {
                        double t = i / (double)Rate;
                        // The sine's frequency factor drops from 140 towards 50 as t grows, which
                        // gives the kick its falling thump.
                        buf[(s + i) % buf.Length] += (float)(Math.Sin(Math.Tau * (50 + 90 * Math.Exp(-t * 40)) * t) * Math.Exp(-t * 18) * 0.45);
                    }
            }
        }
        return new AudioClip("gameplay-music", Normalise(buf, 0.55f));
    }
}
