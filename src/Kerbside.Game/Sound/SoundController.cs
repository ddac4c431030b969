using Kerbside.Engine;
using Kerbside.Engine.Audio;

namespace Kerbside.Game.Sound;

/// <summary>Per-scene button click and coin sounds, played whatever the "Sound" preference says.</summary>
public sealed class SoundController : Component
{
    public static SoundController? Instance { get => _instance.Value; set => _instance.Value = value; }
    private static readonly RuntimeLocal<SoundController> _instance = new();

    public AudioSource? CollectCoin;
    public AudioSource? ButtonClick;

    protected override void OnCreate() => Instance = this;

    public void ButtonSound() => ButtonClick?.Play();
    public void CollectCoinSound() => CollectCoin?.Play();

    protected override void OnDestroyed() { if (Instance == this) Instance = null; }
}
