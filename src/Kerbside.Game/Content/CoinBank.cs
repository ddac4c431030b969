using Kerbside.Engine.Storage;

namespace Kerbside.Game.Content;

/// <summary>The one way coins are earned: read-add-write of the balance, saturating so a huge balance never wraps negative.</summary>
public static class CoinBank
{
    public const string TotalCoins = "TotalCoins";

    /// <summary>Adds <paramref name="amount"/> to the balance; returns what was actually added (less near the top).</summary>
    public static int Add(IPreferences prefs, int amount)
    {
        int before = prefs.GetInt(TotalCoins, 0);
        int value = (int)Math.Clamp((long)before + amount, int.MinValue, int.MaxValue);
        prefs.SetInt(TotalCoins, value);
        return value - before;
    }
}
