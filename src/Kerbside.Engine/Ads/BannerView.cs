namespace Kerbside.Engine.Ads;

/// <summary>
/// A banner at one of the fixed screen positions. It goes on screen when a load fills (unless hidden) and stays
/// until destroyed; a new banner never moves or removes an older one. Events are raised on the network's thread;
/// none are raised after <see cref="Destroy"/>.
/// </summary>
public sealed class BannerView
{
    private readonly AdNetwork _network;
    private int _generation;
    private volatile bool _loaded, _loading, _destroyed;
    // Held while an event is raised and while Destroy marks the banner: once Destroy returns, no event starts.
    private readonly object _gate = new();

    internal BannerView(AdNetwork network, string adUnitId, AdSize size, AdPosition position)
    {
        _network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdFailure>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler? OnAdClosed;

    public AdRequest? LastRequest { get; private set; }
    public HouseAd? Content { get; private set; }
    public bool IsLoaded => _loaded;
    public bool IsLoading => _loading;
    public bool IsHidden { get; private set; }
    public bool IsDestroyed => _destroyed;
    public bool IsOnScreen => Overlay != null && !Overlay.IsDestroyed && Overlay.ActiveInHierarchy;

    internal SceneObject? Overlay { get; set; }

    /// <summary>Where the banner is drawn, in window pixels, while it is on screen.</summary>
    public Rect? ScreenRect => IsOnScreen ? Overlay!.GetComponent<UI.UiRect>()?.ScreenRect : null;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_destroyed) return;
        LastRequest = request;
        _network.CountRequest('b');
        _network.Track(this);
        int gen = ++_generation;
        _loading = true;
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
                    _loaded = true;
                    // Checked again on the main thread: the banner may be destroyed before this runs.
                    _network.PostMain(() => { if (_destroyed) return; Content = content; _network.EnsureHost().ShowBanner(this); });
                    OnAdLoaded?.Invoke(this, EventArgs.Empty);
                }
                else
                {
                    _network.PostMain(() => { if (!_loaded) _network.Forget(this); });
                    OnAdFailedToLoad?.Invoke(this, new AdFailure(valid ? "No fill" : "Invalid ad unit id"));
                }
            }
        });
    }

    /// <summary>Takes the banner off screen; it stays loaded and <see cref="Show"/> brings it back.</summary>
    public void Hide()
    {
        if (_destroyed) return;
        IsHidden = true;
        Overlay?.SetActive(false);
    }

    public void Show()
    {
        if (_destroyed) return;
        IsHidden = false;
        Overlay?.SetActive(true);
    }

    /// <summary>Removes the banner from the screen for good and releases it.</summary>
    public void Destroy()
    {
        lock (_gate)
        {
            if (_destroyed) return;
            _destroyed = true;
        }
        _loading = false;
        if (Overlay is { IsDestroyed: false } o) o.Destroy();
        Overlay = null;
        _network.Forget(this);
    }

    internal void Clicked() => _network.PostWorker(() =>
    {
        // The player visits the advertiser and comes back.
        lock (_gate)
        {
            if (_destroyed) return;
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        }
    });

    /// <summary>Raises the closed event on the calling thread, as the network does on its own (tests stand in for it).</summary>
    public void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);

    /// <summary>Raises the failed-to-load event on the calling thread, as the network does on its own.</summary>
    public void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailure(message));
}
