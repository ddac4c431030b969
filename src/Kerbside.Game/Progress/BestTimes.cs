using System.Globalization;
using Kerbside.Engine.Storage;

namespace Kerbside.Game.Progress;

/// <summary>
/// The best time and stars of each career level and free-roam job, in the store: "Best.L1" (whole timer units,
/// 60 a second of game time) and "Stars.L1" for the first career level, "Best.J1"/"Stars.J1" for the first job.
/// A stored value that cannot be a time or a star count reads as no record, so a hand-edited file costs nothing.
/// </summary>
public static class BestTimes
{
    /// <summary>The record key of career level <paramref name="levelIndex"/> (zero-based; keys count from 1 as the buttons do).</summary>
    public static string LevelKey(int levelIndex) => "L" + (levelIndex + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The record key of the free-roam job at marker <paramref name="jobIndex"/> (zero-based).</summary>
    public static string JobKey(int jobIndex) => "J" + (jobIndex + 1).ToString(CultureInfo.InvariantCulture);

    public static string BestKey(string key) => "Best." + key;
    public static string StarsKey(string key) => "Stars." + key;

    // A run longer than a day of play is not a time anyone drove.
    private const int LongestTime = 60 * 60 * 60 * 24;

    /// <summary>The stored best time in timer units, or null when there is none (or it is not a time).</summary>
    public static int? Best(IPreferences prefs, string key)
    {
        int v = prefs.GetInt(BestKey(key), -1);
        return v > 0 && v <= LongestTime ? v : null;
    }

    /// <summary>The stars stored with the best time (0 when none).</summary>
    public static int Stars(IPreferences prefs, string key)
    {
        if (Best(prefs, key) == null) return 0;
        int s = prefs.GetInt(StarsKey(key), 0);
        return s is >= 1 and <= 3 ? s : 0;
    }

    /// <summary>
    /// Records a finish in <paramref name="used"/> timer units with <paramref name="stars"/>; true when it is a new
    /// best (the first finish, or faster than the stored one). A slower or equal run keeps the old record.
    /// </summary>
    public static bool Record(IPreferences prefs, string key, float used, int stars)
    {
        int units = Math.Clamp((int)MathF.Round(used), 1, LongestTime);
        var old = Best(prefs, key);
        if (old is int o && units >= o) return false;
        prefs.SetInt(BestKey(key), units);
        prefs.SetInt(StarsKey(key), Math.Clamp(stars, 1, 3));
        return true;
    }

    /// <summary>A time in timer units as the player reads it: "1:23.4" (minutes, seconds, tenths).</summary>
    public static string Format(float units)
    {
        int tenths = (int)MathF.Round(Math.Max(0, units) / 6f);
        int minutes = tenths / 600, seconds = tenths / 10 % 60, tenth = tenths % 10;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{seconds:D2}.{tenth}");
    }
}
