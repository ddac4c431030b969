namespace Kerbside.Engine.Ads;

/// <summary>
/// The network's one shared rewarded video. A video watched to the end raises the reward event, then closed when
/// the player closes it; a skipped one raises only closed. Events are raised on the network's thread.
/// </summary>
public sealed class RewardedVideoAd
{
    private readonly AdNetwork _network;
    private int _generation;
    private volatile bool _loaded, _loading;

    internal RewardedVideoAd(AdNetwork network) { _network = network; }

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdFailure>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler? OnAdStarted;
    public event EventHandler<AdReward>? OnAdRewarded;
    public event EventHandler? OnAdClosed;

    public AdRequest? LastRequest { get; private set; }
    public string? AdUnitId { get; private set; }
    public bool IsLoaded => _loaded;
    public bool IsLoading => _loading;
    public bool IsShowing { get; private set; }

    /// <summary>Number of listeners on the reward event (each one is paid on every reward).</summary>
    public int RewardListenerCount => OnAdRewarded?.GetInvocationList().Length ?? 0;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        LastRequest = request;
        AdUnitId = adUnitId;
        _network.CountRequest('r');
        int gen = ++_generation;
        _loading = true;
        bool valid = !string.IsNullOrWhiteSpace(adUnitId);
        bool fill = valid && _network.DecideFill();
        _network.ScheduleOnWorker(valid ? _network.NextDelay() : 0, () =>
        {
            if (gen != Volatile.Read(ref _generation)) return;
            _loading = false;
            if (fill)
            {
                _loaded = true;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            }
            else OnAdFailedToLoad?.Invoke(this, new AdFailure(valid ? "No fill" : "Invalid ad unit id"));
        });
    }

    /// <summary>Puts the video up if it is loaded; otherwise nothing.</summary>
    public void Show()
    {
        if (!_loaded || IsShowing) return;
        _loaded = false;
        IsShowing = true;
        _network.EnsureHost().ShowVideo(FullScreenAdKind.RewardedVideo, _network.NextHouseAd(),
            onFinished: () =>
            {
                var reward = new AdReward(_network.RewardType, _network.RewardAmount);
                _network.PostWorker(() => OnAdRewarded?.Invoke(this, reward));
            },
            onClosed: _ =>
            {
                IsShowing = false;
                _network.PostWorker(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
            });
        _network.PostWorker(() =>
        {
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            OnAdStarted?.Invoke(this, EventArgs.Empty);
        });
    }

    /// <summary>Raises the reward event on the calling thread, as the network does on its own (tests stand in for it).</summary>
    public void RaiseRewarded(AdReward reward) => OnAdRewarded?.Invoke(this, reward);
}
