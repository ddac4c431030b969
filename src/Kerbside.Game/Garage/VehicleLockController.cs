using Kerbside.Engine;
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
                ItemPriceText.SceneObject.SetActive(true);
            }
            LockIcon?.SetActive(true);
            purchaseButton?.SetActive(true);
            foreach (var o in VehicleUnlockedObjects) o.SetActive(false);
            foreach (var o in VehicleLockedObjects) o.SetActive(true);
        }
    }

    /// <summary>Pays and unlocks. Does nothing for an owned vehicle or a balance short of the price, so a
    /// repeated or racing press can neither charge twice nor take the balance below 0. True when it bought.</summary>
    public bool Purchase()
    {
        if (IsOwned) { ShowUnlocked(); return false; }
        int balance = Prefs.GetInt("TotalCoins", 0);
        if (balance < price) return false;
        totalCoins = balance - price;
        Prefs.SetInt("TotalCoins", totalCoins);
        Prefs.SetInt(ItemKey, 1);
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
