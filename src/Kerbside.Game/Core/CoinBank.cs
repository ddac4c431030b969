using Kerbside.Engine.Storage;

namespace Kerbside.Game.Core;

/// <summary>Read-add-write of the coin balance, saturating so a huge balance never wraps negative.</summary>
public static class CoinBank
{
    public static int Add(IPreferences prefs, int amount)
    {
        long sum = (long)prefs.GetInt(GameConstants.TotalCoins, 0) + amount;
        int value = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        prefs.SetInt(GameConstants.TotalCoins, value);
        return value;
    }
}
