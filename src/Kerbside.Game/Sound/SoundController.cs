using Kerbside.Engine;
using Kerbside.Engine.Audio;

namespace Kerbside.Game.Sound;

/// <summary>
/// Per-scene sounds: the button click and the coin, played whatever the "Sound" preference says, and the driving
/// cues that tell the player something (a checkpoint counted, a speed trap paid, the clock's hurry tick), which
/// follow "Sound" as the jingles do. Each restarts its own source, so a burst of calls in one frame (a replay's
/// seek running many frames at once) is heard once, not piled up.
/// </summary>
public sealed class SoundController : Component
{
    public static SoundController? Instance { get => _instance.Value; set => _instance.Value = value; }
    private static readonly RuntimeLocal<SoundController> _instance = new();

    public AudioSource? CollectCoin;
    public AudioSource? ButtonClick;
    public AudioSource? CheckpointChime;
    public AudioSource? SpeedTrapPaid;
    public AudioSource? HurryTick;

    protected override void OnCreate() => Instance = this;

    public void ButtonSound() => ButtonClick?.Play();
    public void CollectCoinSound() => CollectCoin?.Play();

    public void CheckpointSound() => Cue(CheckpointChime);
    public void SpeedTrapSound() => Cue(SpeedTrapPaid);
    public void HurryTickSound() => Cue(HurryTick);

    private void Cue(AudioSource? source)
    {
        if (source == null || Prefs.GetInt("Sound", 1) != 1) return;
        source.Play();
    }

    protected override void OnDestroyed() { if (Instance == this) Instance = null; }
}
