using Kerbside.Engine;
using Kerbside.Engine.Ads;

namespace Kerbside.Game.Ads;

/// <summary>
/// Creates the persistent ad objects in the scene being built (the first scene): "AdmobAds" with the ad manager,
/// "AdsHandler" with the ad policy and the video ads link. Ad unit ids and the video ads game id come from the
/// settings; the network fills with house ads for the game's own features.
/// </summary>
public static class AdsSetup
{
    public static readonly IReadOnlyList<HouseAd> HouseAds = new[]
    {
        new HouseAd("Night mode", "Drive the city after dark, lights on", new Color(0.10f, 0.12f, 0.32f)),
        new HouseAd("Free roam", "No timer: the whole city is yours", new Color(0.12f, 0.42f, 0.22f)),
        new HouseAd("The garage", "New cars, paint and wheels", new Color(0.55f, 0.20f, 0.10f)),
    };

    public static (AdmobAds Ads, AdsHandler Handler, QuovaAds Video) Create(GameRuntime runtime)
    {
        var settings = runtime.Settings;
        runtime.Ads.HouseAds = HouseAds;

        var adsObject = new SceneObject("AdmobAds");
        var ads = adsObject.AddComponent<AdmobAds>();
        ads.bannerAndroidID = settings.BannerAdUnitId;
        ads.interstitialAndroidID = settings.InterstitialAdUnitId;
        ads.rewardedVideoAndroidID = settings.RewardedAdUnitId;
        ads.bannerIosID = settings.BannerAdUnitId;
        ads.interstitialIosID = settings.InterstitialAdUnitId;
        ads.rewardedVideoIosID = settings.RewardedAdUnitId;

        var handlerObject = new SceneObject("AdsHandler");
        var handler = handlerObject.AddComponent<AdsHandler>();
        var video = handlerObject.AddComponent<QuovaAds>();
        video.GameId = settings.VideoAdsGameId;
        return (ads, handler, video);
    }
}
