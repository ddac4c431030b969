using Kerbside.Engine.Audio;

namespace Kerbside.Game.Sound;

/// <summary>Per-scene button click and coin sounds, played whatever the "Sound" preference says.</summary>
public sealed class SoundController : Component
{
    public static SoundController? Instance;

    public AudioSource? CollectCoin;
    public AudioSource? ButtonClick;

    protected override void OnCreate() => Instance = this;

    public void ButtonSound() => ButtonClick?.Play();
    public void CollectCoinSound() => CollectCoin?.Play();

    protected override void OnDestroyed() { if (Instance == this) Instance = null; }
}
