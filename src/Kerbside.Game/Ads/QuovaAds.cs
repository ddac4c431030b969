using Kerbside.Engine;
using Kerbside.Engine.Ads;

namespace Kerbside.Game.Ads;

/// <summary>The game's link to the video ads service: initialises it once, shows video ads, logs rewarded results.</summary>
public sealed class QuovaAds : Component
{
    public const string RewardedPlacement = "rewardedVideo";

    private string QuovaAdId = "";

    /// <summary>The game id registered with the video ads service (scene data).</summary>
    internal string GameId { get => QuovaAdId; set => QuovaAdId = value ?? ""; }

    private static VideoAdsService? Service => GameRuntime.Current?.Ads.Video;

    protected override void OnFirstFrame()
    {
        var service = Runtime.Ads.Video;
        if (!service.IsInitialized) service.Initialize(QuovaAdId);
    }

    /// <summary>A video ad if the service is ready, else the interstitial if loaded, else nothing.</summary>
    public static void showVideoAd()
    {
        var service = Service;
        if (service != null && service.IsReady())
        {
            service.Show();
            return;
        }
        var ads = AdmobAds.Instance;
        if (ads != null && ads.IsInterstitialLoaded()) ads.ShowInterstitial();
    }

    /// <summary>A rewarded video of the service (its result is only logged; it pays nothing).</summary>
    public static void showQuovaRewardedVideoAd()
    {
        var service = Service;
        if (service == null || !service.IsReady()) return;
        service.Show(RewardedPlacement, new VideoShowOptions { ResultCallback = QuovaAdCallBack });
    }

    public static void QuovaAdCallBack(VideoShowResult result)
    {
        var log = GameRuntime.Current?.Log;
        if (log == null) return;
        switch (result)
        {
            case VideoShowResult.Finished: log.Info("Ad Finished"); break;
            case VideoShowResult.Skipped: log.Info("ad skipped"); break;
            case VideoShowResult.Failed: log.Info("ad failed"); break;
        }
    }
}
