namespace Kerbside.Engine.Settings;

/// <summary>
/// Identifiers of outside services and tunables of the simulated ad network. Loaded from the default settings file
/// shipped with the game, overridden by the user's settings file; bad values are an error at start-up.
/// </summary>
public sealed class GameSettings
{
    /// <summary>App store base address (absolute https).</summary>
    public string StoreAddress { get; set; } = "https://store.kerbside.example";
    /// <summary>This game's application identifier.</summary>
    public string ApplicationId { get; set; } = "com.kerbside.citydriving";
    /// <summary>The maker's developer-page id on the store.</summary>
    public string DeveloperId { get; set; } = "KerbsideGames";
    public string PrivacyPolicyAddress { get; set; } = "https://kerbside.example/privacy";
    /// <summary>Application ids of the five sibling games, by button name.</summary>
    public Dictionary<string, string> SiblingGames { get; set; } = new()
    {
        ["Lunevar"] = "com.kerbside.lunevar",
        ["Ostrek"] = "com.kerbside.ostrek",
        ["Pimbrel"] = "com.kerbside.pimbrel",
        ["Quandle"] = "com.kerbside.quandle",
        ["Ferrowin"] = "com.kerbside.ferrowin",
    };
    public string BannerAdUnitId { get; set; } = "kerbside-banner-0001";
    public string InterstitialAdUnitId { get; set; } = "kerbside-interstitial-0001";
    public string RewardedAdUnitId { get; set; } = "kerbside-rewarded-0001";
    public string TestDeviceId { get; set; } = "4B455242534944455445535444455631";
    public string VideoAdsGameId { get; set; } = "1000001";
    /// <summary>Share of ad requests the simulated network fills, 0..1.</summary>
    public double AdFillRate { get; set; } = 0.9;
    /// <summary>Seconds a simulated ad takes to load (min, max).</summary>
    public double AdLoadDelayMin { get; set; } = 0.5;
    public double AdLoadDelayMax { get; set; } = 2.0;
    /// <summary>Pause the game when the window loses focus.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    public static GameSettings Defaults => new();
}
