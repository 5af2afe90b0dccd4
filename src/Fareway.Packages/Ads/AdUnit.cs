namespace Fareway.Packages.Ads;

/// <summary>One ad of a desktop network: a view (banner, rectangle) or a full-screen ad (interstitial, rewarded).</summary>
public sealed class AdUnit
{
    private readonly DesktopAdNetwork _network;

    internal AdUnit(DesktopAdNetwork network, string unitId, AdKind kind, AdAnchor anchor)
    {
        _network = network;
        UnitId = unitId;
        Kind = kind;
        Anchor = anchor;
    }

    public string UnitId { get; }
    public AdKind Kind { get; }
    public AdAnchor Anchor { get; private set; }
    /// <summary>Full-screen ads: filled and allowed to show now (an interstitial waits out the cap).</summary>
    public bool IsLoaded => Filled && !IsDestroyed && (Kind != AdKind.Interstitial || !_network.InterstitialCapped);
    internal bool Filled { get; set; }
    /// <summary>Views: the game asked for it to be shown (drawn once loaded).</summary>
    public bool IsVisible { get; private set; }
    public bool IsDestroyed { get; private set; }
    public bool IsLoading { get; internal set; }
    /// <summary>Loads sent to the network; a load asked for while one is pending is not sent again.</summary>
    public int Requests { get; private set; }

    public event Action? Loaded;
    public event Action<string>? LoadFailed;
    public event Action? Opening;
    public event Action<string>? FailedToShow;
    public event Action<string, double>? Rewarded;
    public event Action? Closed;

    public void Load()
    {
        if (IsDestroyed || IsLoading) return;
        IsLoading = true;
        Requests++;
        _network.RequestFill(this);
    }

    public void Show()
    {
        if (IsDestroyed) return;
        if (Kind is AdKind.Banner or AdKind.MediumRectangle)
        {
            IsVisible = true;
            _network.Refresh(this);
            return;
        }
        if (!IsLoaded)
        {
            _network.Post(() => RaiseFailedToShow("The ad is not loaded."));
            return;
        }
        _network.ShowFullScreen(this);
    }

    public void Hide()
    {
        if (IsDestroyed) return;
        IsVisible = false;
        _network.Refresh(this);
    }

    public void Move(AdAnchor anchor)
    {
        if (IsDestroyed) return;
        Anchor = anchor;
        _network.Refresh(this);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsVisible = false;
        Filled = false;
        _network.Refresh(this);
    }

    internal void RaiseLoaded() { if (!IsDestroyed) Loaded?.Invoke(); }
    internal void RaiseLoadFailed(string message) { if (!IsDestroyed) LoadFailed?.Invoke(message); }
    internal void RaiseOpening() => Opening?.Invoke();
    internal void RaiseFailedToShow(string message) => FailedToShow?.Invoke(message);
    internal void RaiseRewarded(string type, double amount) => Rewarded?.Invoke(type, amount);
    internal void RaiseClosed() => Closed?.Invoke();
}
