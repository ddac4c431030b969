/*
 * Ownership of a wheel set is a stored integer, 1 for owned, under a key that includes the vehicle
 * number. Unlock reads that key and shows the matching objects, while Purchase spends coins
 * through ItemPurchase and then shows the unlocked view. WheelSelection changes vehicleNumer and
 * calls Unlock afterwards, so islocked holds only for the vehicle it was last refreshed for.
 */
using Kerbside.Engine.UI;

namespace Kerbside.Game.Garage;

/// <summary>Lock state and purchase of one wheel-set button, keyed per vehicle.</summary>
public sealed class LockController : Component
{
    public int price;
    public bool islocked = true;
    public int totalCoins;
    public string prefix = "";
    public int id;
    public int vehicleNumer;
    public TextLabel? ItemPriceText;
    public SceneObject[] VehicleUnlockedObjects = Array.Empty<SceneObject>();
    public SceneObject[] VehicleLockedObjects = Array.Empty<SceneObject>();

    /// <summary>
    /// Vehicle 2, prefix "W" and id 3 give "2W3". Changing a prefix or id would cut players off
    /// from sets they have bought.
    /// </summary>
    public string ItemKey => vehicleNumer.ToString() + prefix + id.ToString();
    public bool IsOwned => Prefs.GetInt(ItemKey, 0) == 1;

    protected override void OnFirstFrame() => MarkFreeSet();
    protected override void OnActivate() => MarkFreeSet();

    private void MarkFreeSet()
    {
        // Set 0 comes free with each vehicle, so it must be marked before Unlock reads the key.
        Prefs.SetInt(vehicleNumer.ToString() + prefix + "0", 1);
        Unlock();
    }

    public void Unlock()
    {
        if (IsOwned) ShowUnlocked();
        else
        {
            islocked = true;
            if (ItemPriceText != null) ItemPriceText.Text = price.ToString();
            foreach (var o in VehicleUnlockedObjects) o.SetActive(false);
            foreach (var o in VehicleLockedObjects) o.SetActive(true);
        }
    }

    /// <summary>Pays and unlocks (see <see cref="ItemPurchase.TryBuy"/>). True when it bought.</summary>
    public bool Purchase()
    {
        if (IsOwned) { ShowUnlocked(); return false; }
        if (ItemPurchase.TryBuy(Prefs, ItemKey, price) is not int left) return false;
        totalCoins = left;
        ShowUnlocked();
        return true;
    }

    private void ShowUnlocked()
    {
        islocked = false;
        foreach (var o in VehicleLockedObjects) o.SetActive(false);
        foreach (var o in VehicleUnlockedObjects) o.SetActive(true);
    }
}
