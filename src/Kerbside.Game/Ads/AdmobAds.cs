using Kerbside.Engine;

namespace Kerbside.Game.Ads;

/// <summary>The ad manager (banners, interstitials, rewarded video).</summary>
public sealed class AdmobAds : Component
{
    public static AdmobAds? Instance;

    public void ShowInterstitial() { }
    public bool IsInterstitialLoaded() => false;
    public void ShowBanner() { }
    public void ShowBanneronTop() { }
    public void ShowBanneronBottomRight() { }
    public void RemoveBanner() { }
    public void HideBanner() { }

    protected override void OnDestroyed() { if (Instance == this) Instance = null; }
}
