/*
 * Trades the coin for 2 in the coin bank when a "VehicleBody" collider enters, then schedules its
 * own return by method name.
 */
using Kerbside.Engine.Physics;
using Kerbside.Game.Core;
using Kerbside.Game.Sound;

namespace Kerbside.Game.Missions;

/// <summary>A coin worth 2: gone when driven through, back after <see cref="ReSpawnAfter"/> seconds.</summary>
public sealed class CollectCoin : Component
{
    public int ReSpawnAfter;

    public CollectCoin() { ReSpawnAfter = 20; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("VehicleBody")) return;
        SoundController.Instance?.CollectCoinSound();
        SceneObject.SetActive(false);
        Content.CoinBank.Add(Prefs, 2);
        GamePlayController.Instance?.UpdateUI();
        // The object is already inactive here, so its return depends on scheduled calls still
        // running while it is hidden.
        ScheduleCall("Respawn", ReSpawnAfter);
    }

    public void Respawn() => SceneObject.SetActive(true);
}
