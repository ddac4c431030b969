using Kerbside.Engine;

namespace Kerbside.Game.Sound;

/// <summary>Per-scene button click and coin sounds.</summary>
public sealed class SoundController : Component
{
    public static SoundController? Instance;

    public void ButtonSound() { }
    public void CollectCoinSound() { }

    protected override void OnDestroyed() { if (Instance == this) Instance = null; }
}
