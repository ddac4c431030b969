using Kerbside.Engine;
namespace Kerbside.Game.Ads;

/// <summary>
/// The ad policy: which full-screen ad a moment of the game gets, and the banner refresh every 50 seconds.
/// Decides afresh on every call from what the networks report; pays nothing and stores nothing.
/// </summary>
public sealed class AdsHandler : Component
{
    public static AdsHandler? Instance { get => _instance.Value; set => _instance.Value = value; }
    private static readonly RuntimeLocal<AdsHandler> _instance = new();

    protected override void OnCreate()
    {
        if (Instance != null)
        {
            Log.Error("Already Instance defined");
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnFirstFrame() => ScheduleUnscaledRepeatingCall("HideAndShowBanner", 50f, 50f);

    public void HideAndShowBanner()
    {
        AdmobAds.Instance?.HideBanner();
        ScheduleUnscaledCall("ShowAdmobBanner", 1.5f);
    }

    public void ShowAdmobBanner() => AdmobAds.Instance?.ShowBanner();

    /// <summary>An interstitial if one is loaded, otherwise a video ad.</summary>
    public void AdmobThenQuova()
    {
        var ads = AdmobAds.Instance;
        if (ads != null && ads.IsInterstitialLoaded()) ads.ShowInterstitial();
        else QuovaAds.showVideoAd();
    }

    /// <summary>An interstitial if one is loaded, otherwise nothing (and no new request).</summary>
    public void AdmobOnly()
    {
        var ads = AdmobAds.Instance;
        if (ads != null && ads.IsInterstitialLoaded()) ads.ShowInterstitial();
    }

    protected override void OnDestroyed() { if (Instance == this) Instance = null; }
}
