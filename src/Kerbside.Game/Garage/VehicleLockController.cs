/*
 * Shows one car as locked or owned, going by a stored integer that is 1 once the car is owned. The
 * first frame marks the free car and refreshes the view, and VehicleSelection calls Unlock again
 * whenever it steps onto a car. Its purchase dialogue ends in Purchase, which leaves the charge to
 * ItemPurchase and keeps the remaining balance in totalCoins.
 */
using Kerbside.Engine.UI;

namespace Kerbside.Game.Garage;

/// <summary>One garage vehicle's lock state, price display and purchase, stored under its item key.</summary>
public sealed class VehicleLockController : Component
{
    public int price;
    public bool islocked = true;
    public int totalCoins;
    public string prefix = "";
    public int id;
    public int vehicleNumer;
    public SceneObject? LockIcon;
    public TextLabel? ItemPriceText;
    public SceneObject? purchaseButton;
    public SceneObject[] VehicleUnlockedObjects = Array.Empty<SceneObject>();
    public SceneObject[] VehicleLockedObjects = Array.Empty<SceneObject>();

    public string ItemKey => vehicleNumer.ToString() + prefix + id.ToString();
    public bool IsOwned => Prefs.GetInt(ItemKey, 0) == 1;

    protected override void OnFirstFrame()
    {
        // The key has a fixed 0 for both vehicle and id, so whichever car runs this marks the same
        // free car, not itself.
        Prefs.SetInt("0" + prefix + "0", 1);
        Unlock();
    }

    public void Unlock()
    {
        if (IsOwned) ShowUnlocked();
        else
        {
            if (ItemPriceText != null)
            {
                ItemPriceText.Text = price.ToString();
                // ShowUnlocked switches the label's object off, so setting the text alone might
                // not bring the price back.
                ItemPriceText.SceneObject.SetActive(true);
            }
            LockIcon?.SetActive(true);
            purchaseButton?.SetActive(true);
            foreach (var o in VehicleUnlockedObjects) o.SetActive(false);
            foreach (var o in VehicleLockedObjects) o.SetActive(true);
        }
    }

    /// <summary>Pays and unlocks (see <see cref="ItemPurchase.TryBuy"/>). True when it bought.</summary>
    public bool Purchase()
    {
        // False also means already owned; VehicleSelection.yesPressed checks IsOwned afterwards to
        // tell that from too few coins.
        if (IsOwned) { ShowUnlocked(); return false; }
        if (ItemPurchase.TryBuy(Prefs, ItemKey, price) is not int left) return false;
        totalCoins = left;
        ShowUnlocked();
        return true;
    }

    private void ShowUnlocked()
    {
        islocked = false;
        if (LockIcon == null) return;
        LockIcon.SetActive(false);
        ItemPriceText?.SceneObject.SetActive(false);
        purchaseButton?.SetActive(false);
        foreach (var o in VehicleLockedObjects) o.SetActive(false);
        foreach (var o in VehicleUnlockedObjects) o.SetActive(true);
    }
}
