using Kerbside.Engine;

namespace Kerbside.Game.Sound;

/// <summary>The persistent music player and jingles.</summary>
public sealed class SoundAndMusicController : Component
{
    public static SoundAndMusicController? Instance;

    public void PlayMissionFailSound() { }
    public void PlayMissionCompleteSound() { }
    public void SetGameplayMusic() { }
    public void PlayMusic() { }

    protected override void OnDestroyed() { if (Instance == this) Instance = null; }
}
