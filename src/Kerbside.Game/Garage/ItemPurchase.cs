using Kerbside.Engine.Storage;

namespace Kerbside.Game.Garage;

/// <summary>Buying one garage item (a vehicle or a wheel set) with coins, by its store key.</summary>
public static class ItemPurchase
{
    /// <summary>
    /// Charges <paramref name="price"/> and marks the item owned, unless it is owned already or the balance is short,
    /// so a repeated or racing press can neither charge twice nor take the balance below 0. Returns the balance after
    /// a purchase, or null when nothing was bought.
    /// </summary>
    public static int? TryBuy(IPreferences prefs, string itemKey, int price)
    {
        if (prefs.GetInt(itemKey, 0) == 1) return null;
        int balance = prefs.GetInt("TotalCoins", 0);
        if (balance < price) return null;
        prefs.SetInt("TotalCoins", balance - price);
        prefs.SetInt(itemKey, 1);
        return balance - price;
    }
}
