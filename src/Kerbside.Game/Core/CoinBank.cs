using Kerbside.Engine.Storage;

namespace Kerbside.Game.Core;

/// <summary>The one way coins are earned: read-add-write of the balance, saturating so a huge balance never wraps negative.</summary>
public static class CoinBank
{
    /// <summary>Adds <paramref name="amount"/> to the balance; returns what was actually added (less near the top).</summary>
    public static int Add(IPreferences prefs, int amount)
    {
        int before = prefs.GetInt(GameConstants.TotalCoins, 0);
        int value = (int)Math.Clamp((long)before + amount, int.MinValue, int.MaxValue);
        prefs.SetInt(GameConstants.TotalCoins, value);
        return value - before;
    }
}
