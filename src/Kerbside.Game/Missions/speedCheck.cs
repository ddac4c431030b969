using System.Globalization;
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Core;

namespace Kerbside.Game.Missions;

/// <summary>A speed trap: pays its reward at or above <see cref="minSpeed"/> km/h, else shows both speeds.</summary>
public sealed class speedCheck : Component
{
    public float minSpeed;
    public int bitCoinsReward;
    public SceneObject? coinsRewardUI;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("VehicleBody")) return;
        // Judge the car the player is driving, whichever controller happens to be found first in the scene.
        var car = GamePlayController.Instance?.selectedCar?.GetComponent<VehicleController>()
                  ?? other.GetComponentInParent<VehicleController>();
        float speed = car?.SpeedKmh ?? 0f;
        var label = coinsRewardUI != null && coinsRewardUI.Children.Count > 0
            ? coinsRewardUI.Children[0].GetComponent<TextLabel>() : null;

        if (speed >= minSpeed)
        {
            Content.CoinBank.Add(Prefs, bitCoinsReward);
            Sound.SoundController.Instance?.SpeedTrapSound();
            if (label != null) label.Text = bitCoinsReward.ToString(CultureInfo.InvariantCulture) + " Coins  Rewarded";
            coinsRewardUI?.SetActive(true);
            HideLater();
            GamePlayController.Instance?.UpdateUI();
        }
        else
        {
            if (label != null)
                label.Text = "Required Speed: " + minSpeed.ToString("G7", CultureInfo.InvariantCulture)
                             + "    Your Speed: " + speed.ToString("0.0", CultureInfo.InvariantCulture);
            coinsRewardUI?.SetActive(true);
            HideLater();
        }
    }

    // The pop-up stays 1.5 s after the latest pass, not after the first of a quick pair.
    private void HideLater()
    {
        CancelCall("removeRewardUI");
        ScheduleCall("removeRewardUI", 1.5f);
    }

    public void removeRewardUI() => coinsRewardUI?.SetActive(false);
}
