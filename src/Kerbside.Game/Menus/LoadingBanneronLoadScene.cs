using Kerbside.Game.Ads;

namespace Kerbside.Game.Menus;

/// <summary>Moves the banners while the loading screen is up: top and bottom-right, then back to the standard one.</summary>
public sealed class LoadingBanneronLoadScene : Component
{
    private Engine.Ads.BannerView? _bottomRight;

    protected override void OnActivate()
    {
        var ads = AdmobAds.Instance;
        if (ads == null) return;
        ads.RemoveBanner();
        ads.ShowBanneronBottomRight();
        _bottomRight = ads.bannerView;
        ads.ShowBanneronTop();
    }

    protected override void OnDeactivate()
    {
        var ads = AdmobAds.Instance;
        if (ads == null) return;
        // The bottom banner belongs to the loading screen: left up, it would lie over the pedals of the next drive.
        _bottomRight?.Destroy();
        _bottomRight = null;
        ads.RemoveBanner();
        ads.ShowBanner();
    }
}
