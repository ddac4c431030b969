/*
 * Keeps one music player alive across scene loads and plays short jingles beside it. The first
 * copy to reach its first frame becomes Instance; later copies destroy themselves.
 */
using Kerbside.Engine;
using Kerbside.Engine.Audio;

namespace Kerbside.Game.Sound;

/// <summary>The persistent music player and the three jingles; the jingles follow the "Sound" preference, the music does not.</summary>
public sealed class SoundAndMusicController : Component
{
    public static SoundAndMusicController? Instance { get => _instance.Value; set => _instance.Value = value; }
    private static readonly RuntimeLocal<SoundAndMusicController> _instance = new();

    // Scene-configured by the builders.
    internal AudioClip? mainMenuMusic;
    internal AudioClip? gameplayMusic;
    internal AudioSource? Music;
    internal AudioSource? buttonClick;
    internal AudioSource? missionFailed;
    internal AudioSource? missionCompleted;

    protected override void OnFirstFrame()
    {
        // Instance is claimed here, not on creation, so it is still null before the first frame. A
        // destroyed holder does not block a newcomer.
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            SceneObject.DestroyImmediate();
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossLoads();
    }

    /// <summary>
    /// Only swaps the clip; call PlayMusic afterwards to start it.
    /// </summary>
    public void SetMainMenuMusic() { if (Music != null) Music.Clip = mainMenuMusic; }
    public void SetGameplayMusic() { if (Music != null) Music.Clip = gameplayMusic; }
    public void PlayMusic() => Music?.Play();
    public void MuteMusic() => Music?.Stop();

    public void PlayButtonPressedSound() => Jingle(buttonClick);
    public void PlayMissionFailSound() => Jingle(missionFailed);
    public void PlayMissionCompleteSound() => Jingle(missionCompleted);

    private void Jingle(AudioSource? source)
    {
        // An unset preference reads as 1, so jingles play by default; a missing source or clip is
        // silently skipped.
        if (Prefs.GetInt("Sound", 1) != 1 || source?.Clip == null) return;
        source.PlayOneShot(source.Clip, 1f);
    }

    /// <summary>
    /// A duplicate being destroyed is not Instance, so the survivor stays registered.
    /// </summary>
    protected override void OnDestroyed() { if (Instance == this) Instance = null; }
}
