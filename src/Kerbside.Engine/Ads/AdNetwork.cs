using System.Collections.Concurrent;

namespace Kerbside.Engine.Ads;

/// <summary>
/// The in-process ad network the game's ads come from: banner views at fixed positions, interstitials, one shared
/// rewarded video and a video ads service. Loads take a delay on unscaled time and may fail to fill; when a load
/// is due its outcome is decided on the network's own thread and every event (loaded, failed to load, opening,
/// closed, reward) is raised there, so listeners must hand events to the main thread themselves. Ads are drawn as
/// overlays on a canvas above the game's UI; while a full-screen ad is up the game's own controls take no clicks.
///
/// Headless runtimes are deterministic: a fixed random seed and <see cref="WaitForDelivery"/> on, so the events of
/// a due load have been raised before the frame goes on. <see cref="UseTestMode"/> also fixes fill and delays.
/// All operations except the raise methods belong to the main thread.
/// </summary>
public sealed class AdNetwork : IDisposable
{
    private static readonly HouseAd[] DefaultAds = { new("Your ad here", "Advertise with us", new Color(0.2f, 0.3f, 0.5f)) };
    private readonly GameRuntime _rt;
    private readonly AdWorker _worker;
    private readonly ConcurrentQueue<Action> _mainQueue = new();
    private readonly List<(double Due, long Seq, Action Job)> _timed = new();
    private readonly List<BannerView> _banners = new();
    private long _seq;
    private Random _random;
    private AdOverlayHost? _host;
    private RewardedVideoAd? _rewarded;
    private int _houseAdIndex;
    private volatile bool _postedSinceWait;
    private bool _disposed;
    private long _bannerRequests, _interstitialRequests, _rewardedRequests;

    internal AdNetwork(GameRuntime rt)
    {
        _rt = rt;
        _worker = new AdWorker(e => _rt.Log.Error($"Ad network listener failed: {e.GetType().Name}: {e.Message}"));
        var s = rt.Settings;
        FillRate = s.AdFillRate;
        LoadDelayMin = s.AdLoadDelayMin;
        LoadDelayMax = s.AdLoadDelayMax;
        if (!double.IsFinite(FillRate) || FillRate < 0 || FillRate > 1 || !double.IsFinite(LoadDelayMin) || !double.IsFinite(LoadDelayMax)
            || LoadDelayMin < 0 || LoadDelayMax < LoadDelayMin)
        {
            rt.Log.Error($"Ad network settings out of range (fill rate {FillRate}, load delay {LoadDelayMin}..{LoadDelayMax}); using fill rate 0.9 and 0.5..2 s.");
            FillRate = 0.9; LoadDelayMin = 0.5; LoadDelayMax = 2.0;
        }
        WaitForDelivery = rt.Headless;
        _random = rt.Headless ? new Random(7) : new Random();
        Video = new VideoAdsService(this);
    }

    internal GameRuntime Runtime => _rt;

    /// <summary>Share of requests that fill, 0..1.</summary>
    public double FillRate { get; set; }
    /// <summary>Seconds (unscaled) a load takes, drawn uniformly between the two.</summary>
    public double LoadDelayMin { get; set; }
    public double LoadDelayMax { get; set; }
    /// <summary>Seconds before an interstitial's close control appears.</summary>
    public float InterstitialCloseDelay { get; set; } = 2f;
    /// <summary>Length of a video in seconds.</summary>
    public float VideoLength { get; set; } = 15f;
    /// <summary>Seconds before the video ads service retries a placement that did not fill.</summary>
    public float VideoRetryDelay { get; set; } = 30f;
    /// <summary>When set, the frame that releases loads waits for their events to be raised on the network's thread.</summary>
    public bool WaitForDelivery { get; set; }
    /// <summary>What the network fills with, in turn.</summary>
    public IReadOnlyList<HouseAd> HouseAds { get; set; } = DefaultAds;
    public string RewardType { get; set; } = "Reward";
    public double RewardAmount { get; set; } = 1;

    /// <summary>The video ads service.</summary>
    public VideoAdsService Video { get; }

    /// <summary>The one shared rewarded-video object.</summary>
    public RewardedVideoAd RewardedVideo => _rewarded ??= new RewardedVideoAd(this);

    /// <summary>The thread every event is raised on.</summary>
    public int WorkerThreadId => _worker.ThreadId;

    /// <summary>Banner views loading, loaded, shown or hidden (destroyed and failed ones are released).</summary>
    public IReadOnlyList<BannerView> Banners => _banners;
    public int BannersOnScreen => _banners.Count(b => b.IsOnScreen);

    /// <summary>Full-screen ads up now, the newest last.</summary>
    public IReadOnlyList<FullScreenAdOverlay> FullScreenAds => _host == null || _host.IsDestroyed
        ? Array.Empty<FullScreenAdOverlay>()
        : _host.SceneObject.GetComponentsInChildren<FullScreenAdOverlay>().Where(o => !o.IsClosed).ToArray();

    public long BannerRequests => Interlocked.Read(ref _bannerRequests);
    public long InterstitialRequests => Interlocked.Read(ref _interstitialRequests);
    public long RewardedRequests => Interlocked.Read(ref _rewardedRequests);
    /// <summary>Loads requested and not yet due.</summary>
    public int PendingLoads => _timed.Count;

    /// <summary>Fixed fill and delays for tests; events still cross to the network's thread.</summary>
    public void UseTestMode(bool fill = true, float loadDelay = 0.1f, float videoLength = 3f, float closeDelay = 0.5f)
    {
        FillRate = fill ? 1 : 0;
        LoadDelayMin = LoadDelayMax = Math.Max(0, loadDelay);
        VideoLength = videoLength;
        InterstitialCloseDelay = closeDelay;
        WaitForDelivery = true;
        _random = new Random(7);
    }

    public BannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => new(this, adUnitId, size, position);
    public InterstitialAd CreateInterstitial(string adUnitId) => new(this, adUnitId);

    /// <summary>Blocks until every event posted to the network's thread so far has been raised.</summary>
    public bool WaitForEvents(TimeSpan? timeout = null) => _worker.WaitIdle(timeout ?? TimeSpan.FromSeconds(5));

    // ---- internals used by the ad objects ----

    internal void CountRequest(char kind)
    {
        if (kind == 'b') Interlocked.Increment(ref _bannerRequests);
        else if (kind == 'i') Interlocked.Increment(ref _interstitialRequests);
        else Interlocked.Increment(ref _rewardedRequests);
    }

    internal bool DecideFill() => FillRate >= 1 || (FillRate > 0 && _random.NextDouble() < FillRate);

    internal double NextDelay() => LoadDelayMin + (LoadDelayMax - LoadDelayMin) * _random.NextDouble();

    internal HouseAd NextHouseAd()
    {
        var ads = HouseAds.Count > 0 ? HouseAds : DefaultAds;
        return ads[_houseAdIndex++ % ads.Count];
    }

    /// <summary>Runs <paramref name="job"/> on the network's thread once <paramref name="delay"/> unscaled seconds have passed.</summary>
    internal void ScheduleOnWorker(double delay, Action job)
    {
        EnsureHost();
        _timed.Add((_rt.Time.UnscaledTimeExact + Math.Max(0, delay), _seq++, job));
    }

    internal void PostWorker(Action job)
    {
        if (_disposed) return;
        _postedSinceWait = true;
        _worker.Post(job);
    }

    /// <summary>Queues work for the main thread (drawing an ad that loaded on the network's thread).</summary>
    internal void PostMain(Action a) => _mainQueue.Enqueue(a);

    internal void Track(BannerView b) { if (!_banners.Contains(b)) _banners.Add(b); }
    internal void Forget(BannerView b) => _banners.Remove(b);

    internal AdOverlayHost EnsureHost()
    {
        if (_host != null && !_host.IsDestroyed) return _host;
        var root = new SceneObject("AdOverlays");
        root.KeepAcrossLoads();
        var canvas = root.AddComponent<Engine.UI.Canvas>();
        canvas.SortOrder = 10_000;
        canvas.AboveOverlays = true;
        _host = root.AddComponent<AdOverlayHost>();
        _host.Network = this;
        return _host;
    }

    /// <summary>Once per frame on the main thread: draws what loaded, releases the loads that are due.</summary>
    internal void Pump()
    {
        RunMainQueue();
        double now = _rt.Time.UnscaledTimeExact;
        if (AnyDue(now)) ReleaseDue(now);
        if (WaitForDelivery && _postedSinceWait)
        {
            _postedSinceWait = false;
            if (!_worker.WaitIdle(TimeSpan.FromSeconds(5))) _rt.Log.Error("Ad network: events were not delivered within 5 s.");
            RunMainQueue();
        }
    }

    // A plain loop: most frames with a load pending have nothing due, and they should not allocate to find that out.
    private bool AnyDue(double now)
    {
        for (int i = 0; i < _timed.Count; i++) if (_timed[i].Due <= now) return true;
        return false;
    }

    private readonly List<(double Due, long Seq, Action Job)> _due = new();
    private static readonly Comparison<(double Due, long Seq, Action Job)> ByDue =
        static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq);

    // The due jobs in the order they fell due (then as scheduled), through a kept list: a load finishing mid-drive
    // allocates nothing here.
    private void ReleaseDue(double now)
    {
        for (int i = _timed.Count - 1; i >= 0; i--)
        {
            if (_timed[i].Due > now) continue;
            _due.Add(_timed[i]);
            _timed.RemoveAt(i);
        }
        _due.Sort(ByDue);
        foreach (var d in _due) PostWorker(d.Job);
        _due.Clear();
    }

    private void RunMainQueue()
    {
        int n = _mainQueue.Count;
        for (int i = 0; i < n && _mainQueue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { _rt.Log.Error($"Ad network: {e.GetType().Name}: {e.Message}"); }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _timed.Clear();
        _worker.Dispose();
    }
}
