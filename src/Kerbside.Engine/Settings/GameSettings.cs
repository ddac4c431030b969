namespace Kerbside.Engine.Settings;

/// <summary>
/// Identifiers of outside services and tunables of the simulated ad network. Loaded from the default settings file
/// shipped with the game, overridden by the user's settings file; bad values are an error at start-up. The
/// identifiers belong to the game, so here they start empty; only the engine's own tunables have defaults.
/// </summary>
public sealed class GameSettings
{
    /// <summary>App store base address (absolute https).</summary>
    public string StoreAddress { get; set; } = "";
    /// <summary>This game's application identifier.</summary>
    public string ApplicationId { get; set; } = "";
    /// <summary>The maker's developer-page id on the store.</summary>
    public string DeveloperId { get; set; } = "";
    public string PrivacyPolicyAddress { get; set; } = "";
    /// <summary>Application ids of the sibling games, by button name.</summary>
    public Dictionary<string, string> SiblingGames { get; set; } = new();
    public string BannerAdUnitId { get; set; } = "";
    public string InterstitialAdUnitId { get; set; } = "";
    public string RewardedAdUnitId { get; set; } = "";
    public string TestDeviceId { get; set; } = "";
    public string VideoAdsGameId { get; set; } = "";
    /// <summary>Share of ad requests the simulated network fills, 0..1.</summary>
    public double AdFillRate { get; set; } = 0.9;
    /// <summary>Seconds a simulated ad takes to load (min, max).</summary>
    public double AdLoadDelayMin { get; set; } = 0.5;
    public double AdLoadDelayMax { get; set; } = 2.0;
    /// <summary>Pause the game when the window loses focus.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    public static GameSettings Defaults => new();
}
