namespace Kerbside.Game.Core;

/// <summary>Names of the fixed store keys and of the scenes.</summary>
public class GameConstants
{
    public static string isFreeMode = "isFreeMode";
    public static string TotalCoins = "TotalCoins";
    public static string TotalLevels = "TotalLevels";
    public static string SelectedMode = "SelectedMode";
    public static string SelectedLevel = "SelectedLevel";
    public static string SelectedCareer = "SelectedCareer";
    public static string UnlockedLevels = "UnlockedLevels";
    public static string SelectedVehicle = "SelectedVehicle";
    public static string RateUsCount = "RateUsCount";

    public const string Splash = "Splash";
    public const string MainMenu = "MainMenu";
    public const string LevelSelection = "LevelSelection";
    public const string Gameplay = "Gameplay";
}
