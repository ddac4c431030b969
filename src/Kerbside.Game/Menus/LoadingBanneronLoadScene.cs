using Kerbside.Engine;
using Kerbside.Game.Ads;

namespace Kerbside.Game.Menus;

/// <summary>Moves the banners while the loading screen is up: top and bottom-right, then back to the standard one.</summary>
public sealed class LoadingBanneronLoadScene : Component
{
    protected override void OnActivate()
    {
        var ads = AdmobAds.Instance;
        if (ads == null) return;
        ads.RemoveBanner();
        ads.ShowBanneronBottomRight();
        ads.ShowBanneronTop();
    }

    protected override void OnDeactivate()
    {
        var ads = AdmobAds.Instance;
        if (ads == null) return;
        ads.RemoveBanner();
        ads.ShowBanner();
    }
}
