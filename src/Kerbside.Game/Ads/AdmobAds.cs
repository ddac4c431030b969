using Kerbside.Engine;
using Kerbside.Engine.Ads;

namespace Kerbside.Game.Ads;

/// <summary>
/// The ad manager: the game's one contact with the ad network. Creates banners at fixed positions, keeps an
/// interstitial requested, and shows rewarded videos that pay 200 coins. The network raises its events on its own
/// thread; every handler below runs on the main thread, in arrival order, from the hand-off queue.
/// </summary>
public sealed class AdmobAds : Component
{
    public static AdmobAds? Instance { get => _instance.Value; set => _instance.Value = value; }
    private static readonly RuntimeLocal<AdmobAds> _instance = new();

    public string bannerAndroidID = "";
    public string interstitialAndroidID = "";
    public string rewardedVideoAndroidID = "";
    public string interstitialIosID = "";
    public string bannerIosID = "";
    public string rewardedVideoIosID = "";
    public InterstitialAd? interstitial;
    public BannerView? bannerView;
    public RewardedVideoAd? rewardBasedVideo;
    public Action? onRewarded;
    /// <summary>Automatic interstitial re-requests made so far (at most 5 in a run).</summary>
    public int x;

    /// <summary>First retry of a failed banner, doubling up to <see cref="BannerRetryMaxDelay"/>; a banner that loads resets it.</summary>
    public const float BannerRetryFirstDelay = 1f;
    public const float BannerRetryMaxDelay = 60f;

    private readonly AdEventQueue _events = new();
    private readonly List<BannerView> _unreachable = new();
    private bool _rewardHandlersAttached;
    private float _bannerRetryDelay = BannerRetryFirstDelay;
    private double _bannerRetryAt = -1;

    /// <summary>Seconds the next banner retry waits (unscaled).</summary>
    public float BannerRetryDelay => _bannerRetryDelay;
    public bool IsBannerRetryPending => _bannerRetryAt >= 0;
    public AdEventQueue Events => _events;

    private AdNetwork Network => Runtime.Ads;

    protected override void OnCreate()
    {
        if (Instance == null) Instance = this;
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnFirstFrame()
    {
        RequestInterstitial();
        RequestRewardBasedVideo();
    }

    // Made once: a lambda built in the every-frame hook would be a new delegate each frame.
    private Action<Exception>? _reportHandlerFailure;

    protected override void OnFrame()
    {
        _events.RunPending(_reportHandlerFailure ??= e => Log.Error($"Ad event handler failed: {e.GetType().Name}: {e.Message}"));
        if (_bannerRetryAt >= 0 && Time.UnscaledTimeExact >= _bannerRetryAt)
        {
            _bannerRetryAt = -1;
            ShowBanner();
        }
    }

    // ---- interstitial ----

    public void RequestInterstitial()
    {
        var ad = Network.CreateInterstitial(interstitialAndroidID);
        interstitial = ad;
        ad.OnAdFailedToLoad += (s, a) => _events.Post(() => HandleInterstitialFailedToLoad(s, a));
        ad.OnAdClosed += (s, a) => _events.Post(() => HandleInterstitialClosed(s, a));
        ad.LoadAd(new AdRequestBuilder().TagForChildDirectedTreatment(false).Build());
    }

    public bool IsInterstitialLoaded() => interstitial != null && interstitial.IsLoaded();

    public void ShowInterstitial()
    {
        if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
            ScheduleUnscaledCall("PreloadInterstitial", 1f);
        }
        else RequestInterstitial();
    }

    public void PreloadInterstitial()
    {
        if (interstitial == null || !interstitial.IsLoaded()) RequestInterstitial();
    }

    // ---- banners ----

    public void ShowBanner() => CreateBanner(AdPosition.Top);
    public void ShowBanneronTop() => CreateBanner(AdPosition.Top);
    public void ShowBanneronBottomRight() => CreateBanner(AdPosition.BottomRight);
    public void ShowBanneronTopRight() => CreateBanner(AdPosition.TopRight);

    private void CreateBanner(AdPosition position)
    {
        // The banner that was current stays as it is if it is on screen or still loading (it will show); one that
        // is hidden or failed would never be seen again, so it is released rather than kept for the whole run.
        if (bannerView is { IsDestroyed: false } old)
        {
            if (old.IsHidden || (!old.IsLoading && !old.IsOnScreen)) old.Destroy();
            else _unreachable.Add(old);
        }
        var banner = Network.CreateBannerView(bannerAndroidID, AdSize.Banner, position);
        bannerView = banner;
        banner.OnAdLoaded += (s, a) => _events.Post(() => BannerLoaded(banner));
        banner.OnAdFailedToLoad += (s, a) => _events.Post(() => HandleBannerFailedToLoad(s, a));
        banner.OnAdClosed += (s, a) => _events.Post(() => HandleBannerClosed(s, a));
        var request = new AdRequestBuilder().TagForChildDirectedTreatment(false);
        if (!string.IsNullOrWhiteSpace(Runtime.Settings.TestDeviceId)) request.AddTestDevice(Runtime.Settings.TestDeviceId);
        banner.LoadAd(request.Build());
    }

    public void HideBanner() => bannerView?.Hide();

    public void ShowHiddenBanner()
    {
        if (bannerView != null) bannerView.Show();
        else ShowBanner();
    }

    public void RemoveBanner()
    {
        if (bannerView == null) return;
        bannerView.Destroy();
        Log.Error("Banner Destroyed");
        bannerView = null;
    }

    // ---- rewarded video ----

    public void RequestRewardBasedVideo()
    {
        rewardBasedVideo = Network.RewardedVideo;
        // Only the manager in charge listens for rewards: a second manager (its scene loaded again) must not pay
        // every video twice.
        if (!_rewardHandlersAttached && Instance == this)
        {
            _rewardHandlersAttached = true;
            rewardBasedVideo.OnAdRewarded += (s, r) => _events.Post(() => HandleRewardBasedVideoRewarded(s, r));
            rewardBasedVideo.OnAdClosed += (s, a) => _events.Post(() => HandleRewardBasedVideoClosed(s, a));
        }
        rewardBasedVideo.LoadAd(new AdRequestBuilder().Build(), rewardedVideoAndroidID);
    }

    public bool IsRewardedVideoLoaded() => Network.RewardedVideo.IsLoaded;

    public void ShowRewardBasedVideo()
    {
        if (Network.RewardedVideo.IsLoaded)
        {
            Network.RewardedVideo.Show();
            onRewarded = null;
        }
        else
        {
            Log.Info("Rewarded video not ready yet.");
            RequestRewardBasedVideo();
        }
    }

    public void ShowRewardBasedVideo(Action _onRewarded)
    {
        if (Network.RewardedVideo.IsLoaded)
        {
            onRewarded = _onRewarded;
            Network.RewardedVideo.Show();
        }
        else
        {
            Log.Info("Rewarded video not ready yet.");
            RequestRewardBasedVideo();
        }
    }

    // ---- event handlers (main thread) ----

    public void HandleBannerFailedToLoad(object? sender, AdFailure args)
    {
        Log.Info("Banner Failed to load: " + args.Message);
        // A new top banner, after a growing pause: with no fill an immediate retry would be a busy loop of
        // requests. Failures while a retry waits share that retry.
        if (_bannerRetryAt >= 0) return;
        _bannerRetryAt = Time.UnscaledTimeExact + _bannerRetryDelay;
        _bannerRetryDelay = Math.Min(_bannerRetryDelay * 2, BannerRetryMaxDelay);
    }

    private void BannerLoaded(BannerView loaded)
    {
        _bannerRetryDelay = BannerRetryFirstDelay;
        // A banner left on screen when it stopped being current stays there, but once a newer one covers the
        // same spot the older one can never be seen again: release it, or every loading screen would leave one.
        foreach (var b in _unreachable)
            if (b != loaded && b.Position == loaded.Position && !b.IsLoading) b.Destroy();
        _unreachable.RemoveAll(b => b.IsDestroyed);
    }

    public void HandleBannerClosed(object? sender, EventArgs args) => Log.Info("Banner Closed event received.");

    public void HandleInterstitialFailedToLoad(object? sender, AdFailure args)
    {
        Log.Info("Interstitial Failed to load: " + args.Message);
        if (x <= 4)
        {
            RequestInterstitial();
            x++;
        }
    }

    public void HandleInterstitialClosed(object? sender, EventArgs args)
    {
        Log.Info("Interstitial Closed event received.");
        if (x <= 4)
        {
            RequestInterstitial();
            x++;
        }
    }

    public void HandleRewardBasedVideoRewarded(object? sender, AdReward reward)
    {
        Log.Info("Admob Reward Here!");
        Content.CoinBank.Add(Prefs, 200);
        onRewarded?.Invoke();
        RequestRewardBasedVideo();
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) => RequestRewardBasedVideo();

    protected override void OnDestroyed() { if (Instance == this) Instance = null; }
}
