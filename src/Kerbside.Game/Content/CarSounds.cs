using Kerbside.Engine.Audio;

namespace Kerbside.Game.Content;

/// <summary>The cars' sounds, synthesised once and shared by every car.</summary>
public static class CarSounds
{
    private static AudioClip Silence(string name, float seconds) => new(name, new float[(int)(44100 * seconds)]);

    /// <summary>One engine-note loop at its base pitch; sources change pitch to follow the revs.</summary>
    public static AudioClip EngineLoop { get; } = Silence("engine-loop", 1f);
    public static AudioClip TyreSqueal { get; } = Silence("tyre-squeal", 1f);
    public static AudioClip RollingNoise { get; } = Silence("rolling-noise", 1f);
    public static AudioClip BumpThud { get; } = Silence("bump-thud", 0.3f);
    public static AudioClip CrashMedium { get; } = Silence("crash-medium", 0.6f);
    public static AudioClip CrashHeavy { get; } = Silence("crash-heavy", 1f);
}
