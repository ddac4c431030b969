/*
 * Supplies the string keys under which game code keeps player choices and progress in Prefs, and
 * the scene names it hands to the loader. Changing a key's text makes values already saved under
 * the old text read as their defaults.
 */
namespace Kerbside.Game.Core;

/// <summary>Names of the fixed store keys and of the scenes.</summary>
public class GameConstants
{
    public static readonly string isFreeMode = "isFreeMode";
    public static readonly string TotalCoins = "TotalCoins";
    public static readonly string TotalLevels = "TotalLevels";
    public static readonly string SelectedMode = "SelectedMode";
    public static readonly string SelectedLevel = "SelectedLevel";
    public static readonly string SelectedCareer = "SelectedCareer";
    public static readonly string UnlockedLevels = "UnlockedLevels";
    public static readonly string SelectedVehicle = "SelectedVehicle";
    public static readonly string RateUsCount = "RateUsCount";

    public const string Splash = "Splash";
    public const string MainMenu = "MainMenu";
    public const string LevelSelection = "LevelSelection";
    public const string Gameplay = "Gameplay";
}
