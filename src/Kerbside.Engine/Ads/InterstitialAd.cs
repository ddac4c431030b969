namespace Kerbside.Engine.Ads;

/// <summary>
/// A full-screen ad with a close control that appears after a short delay. Loaded once per load; showing it uses
/// it up. Events are raised on the network's thread; once <see cref="Destroy"/> returns no load event is raised
/// (the closing of an ad already on screen still is, so the game behind it resumes).
/// </summary>
public sealed class InterstitialAd
{
    private readonly AdNetwork _network;
    private int _generation;
    private volatile bool _loaded, _loading, _destroyed;
    private readonly object _gate = new();

    internal InterstitialAd(AdNetwork network, string adUnitId)
    {
        _network = network;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdFailure>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler? OnAdClosed;

    public AdRequest? LastRequest { get; private set; }
    public bool IsLoading => _loading;
    public bool IsShowing { get; private set; }
    public bool IsDestroyed => _destroyed;
    internal HouseAd? Content { get; private set; }

    /// <summary>True once a load has filled and until the ad is shown.</summary>
    public bool IsLoaded() => _loaded;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_destroyed) return;
        LastRequest = request;
        _network.CountRequest('i');
        int gen = ++_generation;
        _loading = true;
        _loaded = false;
        bool valid = !string.IsNullOrWhiteSpace(AdUnitId);
        bool fill = valid && _network.DecideFill();
        var content = fill ? _network.NextHouseAd() : null;
        _network.ScheduleOnWorker(valid ? _network.NextDelay() : 0, () =>
        {
            lock (_gate)
            {
                if (_destroyed || gen != Volatile.Read(ref _generation)) return;
                _loading = false;
                if (fill)
                {
                    Content = content;
                    _loaded = true;
                    OnAdLoaded?.Invoke(this, EventArgs.Empty);
                }
                else OnAdFailedToLoad?.Invoke(this, new AdFailure(valid ? "No fill" : "Invalid ad unit id"));
            }
        });
    }

    /// <summary>Puts the ad up over the game if it is loaded; otherwise nothing.</summary>
    public void Show()
    {
        if (_destroyed || !_loaded || IsShowing) return;
        _loaded = false;
        IsShowing = true;
        _network.EnsureHost().ShowInterstitial(Content ?? _network.NextHouseAd(), onClosed: Closed);
        _network.PostWorker(() => Raise(OnAdOpening));
    }

    public void Destroy()
    {
        lock (_gate)
        {
            _destroyed = true;
            _loaded = false;
        }
    }

    private void Closed()
    {
        IsShowing = false;
        _network.PostWorker(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    private void Raise(EventHandler? handler)
    {
        lock (_gate)
        {
            if (!_destroyed) handler?.Invoke(this, EventArgs.Empty);
        }
    }

    /// <summary>Raises the failed-to-load event on the calling thread, as the network does on its own (tests stand in for it).</summary>
    public void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailure(message));

    /// <summary>Raises the closed event on the calling thread, as the network does on its own.</summary>
    public void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}
