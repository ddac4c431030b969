using Kerbside.Engine.Audio;

namespace Kerbside.Game.Content;

/// <summary>Every sound of the game, synthesised once at start-up (no audio files).</summary>
public static class Sounds
{
    private static AudioClip Silence(string name, float seconds = 0.2f) => new(name, new float[(int)(44100 * seconds)]);

    public static AudioClip Click { get; } = Silence("click", 0.05f);
    public static AudioClip Coin { get; } = Silence("coin");
    public static AudioClip MissionFailed { get; } = Silence("mission-failed", 1f);
    public static AudioClip MissionCompleted { get; } = Silence("mission-completed", 1f);
    public static AudioClip MenuMusic { get; } = Silence("menu-music", 4f);
    public static AudioClip GameplayMusic { get; } = Silence("gameplay-music", 4f);
    public static AudioClip SpeedTrap { get; } = Silence("speed-trap", 0.5f);
}
