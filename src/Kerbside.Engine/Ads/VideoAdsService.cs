namespace Kerbside.Engine.Ads;

/// <summary>
/// The video ads service: initialised once with the game's id, it keeps a video loaded for each placement and
/// shows it with a skip control. The result of a show reaches the caller's callback on the main thread: finished,
/// skipped, or failed (not initialised, not ready, or an unknown placement).
/// </summary>
public sealed class VideoAdsService
{
    /// <summary>The placement used when none is named.</summary>
    public const string DefaultPlacement = "video";

    private readonly AdNetwork _network;
    private readonly object _gate = new();
    private readonly Dictionary<string, bool> _ready = new();

    internal VideoAdsService(AdNetwork network) { _network = network; }

    /// <summary>Placements the service knows.</summary>
    public List<string> Placements { get; } = new() { DefaultPlacement, "rewardedVideo" };

    public bool IsInitialized { get; private set; }
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    public bool IsShowing { get; private set; }

    /// <summary>Starts the service; the second and later calls do nothing. An empty game id is an error and leaves it off.</summary>
    public void Initialize(string gameId, bool testMode = false)
    {
        if (IsInitialized) return;
        if (string.IsNullOrWhiteSpace(gameId))
        {
            _network.Runtime.Log.Error("Video ads: no game id given; the service stays off.");
            return;
        }
        IsInitialized = true;
        GameId = gameId;
        TestMode = testMode;
        foreach (var p in Placements) Load(p);
    }

    /// <summary>True when the placement (the default one when null) has a video ready.</summary>
    public bool IsReady(string? placementId = null)
    {
        if (!IsInitialized) return false;
        lock (_gate) return _ready.TryGetValue(placementId ?? DefaultPlacement, out bool r) && r;
    }

    public void Show(string? placementId = null, VideoShowOptions? options = null)
    {
        var placement = placementId ?? DefaultPlacement;
        var callback = options?.ResultCallback;
        if (!IsReady(placement))
        {
            if (callback != null) _network.PostMain(() => callback(VideoShowResult.Failed));
            return;
        }
        lock (_gate) _ready[placement] = false;
        IsShowing = true;
        _network.EnsureHost().ShowVideo(FullScreenAdKind.Video, _network.NextHouseAd(), onFinished: null, onClosed: completed =>
        {
            IsShowing = false;
            callback?.Invoke(completed ? VideoShowResult.Finished : VideoShowResult.Skipped);
            Load(placement);
        });
    }

    private void Load(string placement)
    {
        bool fill = _network.DecideFill();
        _network.ScheduleOnWorker(_network.NextDelay(), () =>
        {
            if (fill) { lock (_gate) _ready[placement] = true; }
            else _network.PostMain(() => _network.ScheduleOnWorker(_network.VideoRetryDelay, () => _network.PostMain(() => Load(placement))));
        });
    }
}
