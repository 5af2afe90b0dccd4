using Fareway.Engine;

namespace Fareway.Packages.Ads;

/// <summary>
/// The desktop stand-in for both ad networks, behaving like a real one so the game's advert paths all run:
/// loads answer after a delay and fill at the configured rate; interstitials (display or video) are capped
/// to one every few minutes and none early in a session; video placements load again after each show; and
/// callbacks come from a worker thread unless the settings say otherwise. Offline it never fills and no
/// video is ever ready. What it shows are house adverts for the game's own cars and modes.
/// </summary>
public sealed class DesktopAdNetwork
{
    public const string NoFillMessage = AdNetworkSettings.NoConnectionMessage;
    public const double VideoRetrySeconds = 10;

    private readonly List<(double Due, long Seq, Action Call)> _timed = new();
    private readonly List<AdUnit> _views = new();
    private readonly Dictionary<string, VideoPlacement> _placements = new();
    private readonly string _defaultPlacement;
    private readonly Random _random = new(7);
    private HouseAdsScreen? _screen;
    private long _seq;
    private double _lastInterstitial = double.NegativeInfinity;

    private sealed class VideoPlacement(bool rewarded)
    {
        public readonly bool Rewarded = rewarded;
        public bool Loaded, Loading;
    }

    private DesktopAdNetwork(bool fills, AdNetworkSettings settings, IEnumerable<string> interstitials, IEnumerable<string> rewarded)
    {
        Fills = fills;
        Config = settings;
        foreach (var p in interstitials) _placements[p] = new VideoPlacement(false);
        foreach (var p in rewarded) _placements[p] = new VideoPlacement(true);
        _defaultPlacement = interstitials.FirstOrDefault() ?? rewarded.FirstOrDefault() ?? "";
    }

    public static DesktopAdNetwork Offline() => new(false, AdNetworkSettings.FromStore(), [], []);

    /// <param name="interstitialPlacements">skippable video placements, under the interstitial cap; the first is the default</param>
    /// <param name="rewardedPlacements">video placements that pay when watched to the end</param>
    public static DesktopAdNetwork House(IEnumerable<string> interstitialPlacements, IEnumerable<string> rewardedPlacements,
        AdNetworkSettings? settings = null) =>
        new(true, settings ?? AdNetworkSettings.FromStore(), interstitialPlacements.ToList(), rewardedPlacements.ToList());

    public bool Fills { get; }
    public AdNetworkSettings Config { get; }
    public double InterstitialSeconds => Config.InterstitialSeconds;
    public double RewardSeconds => Config.RewardSeconds;

    /// <summary>Real seconds since the session started.</summary>
    public double Now { get; private set; }

    /// <summary>The full-screen ad or video on screen, if any.</summary>
    public string? Showing => _screen is { IsDestroyed: false } s ? s.ShowingTitle : null;

    /// <summary>When the next interstitial may show.</summary>
    public double InterstitialOpensAt => Math.Max(Config.FirstInterstitialSeconds, _lastInterstitial + Config.InterstitialCapSeconds);
    public bool InterstitialCapped => Now < InterstitialOpensAt;

    public AdUnit Create(string unitId, AdKind kind, AdAnchor anchor = AdAnchor.Top)
    {
        var unit = new AdUnit(this, unitId ?? "", kind, anchor);
        if (kind is AdKind.Banner or AdKind.MediumRectangle) _views.Add(unit);
        return unit;
    }

    // ---- video side ----

    public bool VideoInitialized { get; private set; }
    public bool VideoTestMode { get; private set; }
    public event Action<string>? VideoReady;
    public event Action<string>? VideoStarted;
    public event Action<string>? VideoError;
    public event Action<string, VideoOutcome>? VideoFinished;

    public void InitializeVideo(string gameId, bool testMode)
    {
        VideoTestMode = testMode;
        if (VideoInitialized) return;
        VideoInitialized = true;
        if (!Fills) return;
        foreach (var name in _placements.Keys) LoadVideo(name, Config.LoadSeconds);
    }

    /// <summary>Whether a placement (the default one when none is named) can be shown now.</summary>
    public bool IsVideoReady(string? placementId = null)
    {
        if (!_placements.TryGetValue(placementId ?? _defaultPlacement, out var p)) return false;
        return p.Loaded && (p.Rewarded || !InterstitialCapped) && Showing == null;
    }

    public void ShowVideo(string placementId)
    {
        placementId ??= "";
        if (!IsVideoReady(placementId))
        {
            Post(() => VideoError?.Invoke($"Placement '{placementId}' is not ready"));
            Post(() => VideoFinished?.Invoke(placementId, VideoOutcome.Failed));
            return;
        }
        var p = _placements[placementId];
        p.Loaded = false;
        if (!p.Rewarded) InterstitialShown();
        Post(() => VideoStarted?.Invoke(placementId));
        Screen()!.ShowFullScreen(p.Rewarded ? "Rewarded video" : "Video", p.Rewarded,
            p.Rewarded ? Config.RewardSeconds : Config.InterstitialSeconds, Config.CloseAfterSeconds, finished =>
            {
                Post(() => VideoFinished?.Invoke(placementId, finished ? VideoOutcome.Finished : VideoOutcome.Skipped));
                LoadVideo(placementId, Config.LoadSeconds);
            });
    }

    private void LoadVideo(string name, double after)
    {
        var p = _placements[name];
        if (p.Loading || p.Loaded) return;
        p.Loading = true;
        After(after, () =>
        {
            p.Loading = false;
            if (!Filled())
            {
                Deliver(() => VideoError?.Invoke($"Placement '{name}': {Config.NoFillMessage}"));
                LoadVideo(name, VideoRetrySeconds);
                return;
            }
            p.Loaded = true;
            AnnounceWhenReady(name);
        });
    }

    // A capped interstitial placement is announced once the cap lifts.
    private void AnnounceWhenReady(string name)
    {
        var p = _placements[name];
        if (!p.Loaded) return;
        if (!p.Rewarded && InterstitialCapped)
        {
            At(InterstitialOpensAt, () => AnnounceWhenReady(name));
            return;
        }
        Deliver(() => VideoReady?.Invoke(name));
    }

    private void InterstitialShown()
    {
        _lastInterstitial = Now;
        foreach (var (name, p) in _placements)
            if (!p.Rewarded && p.Loaded) At(InterstitialOpensAt, () => AnnounceWhenReady(name));
    }

    // ---- plumbing used by the units ----

    internal void RequestFill(AdUnit unit)
    {
        After(Config.LoadSeconds, () => Answer(unit));
    }

    private void Answer(AdUnit unit)
    {
        if (unit.IsDestroyed)
        {
            unit.IsLoading = false;
            return;
        }
        if (!Fills || !Filled())
        {
            unit.IsLoading = false;
            string message = Fills ? Config.NoFillMessage : NoFillMessage;
            Deliver(() => unit.RaiseLoadFailed(message));
            return;
        }
        // A capped interstitial fills when the cap lifts, so "not loaded" is the usual answer.
        if (unit.Kind == AdKind.Interstitial && InterstitialCapped)
        {
            At(InterstitialOpensAt, () => Answer(unit));
            return;
        }
        unit.IsLoading = false;
        unit.Filled = true;
        Deliver(unit.RaiseLoaded);
    }

    private bool Filled() => Config.FillRate >= 1 || _random.NextDouble() < Config.FillRate;

    internal void ShowFullScreen(AdUnit unit)
    {
        var screen = Screen();
        if (screen == null || screen.ShowingTitle != null)
        {
            Post(() => unit.RaiseFailedToShow("Another advert is on screen"));
            return;
        }
        unit.Filled = false; // a full-screen ad is used up by showing it
        bool rewarded = unit.Kind == AdKind.Rewarded;
        if (!rewarded) InterstitialShown();
        Post(unit.RaiseOpening);
        screen.ShowFullScreen(rewarded ? "Rewarded advert" : "Advert", rewarded,
            rewarded ? Config.RewardSeconds : Config.InterstitialSeconds, Config.CloseAfterSeconds, finished =>
            {
                if (rewarded && finished) Post(() => unit.RaiseRewarded("Revive", 1));
                Post(unit.RaiseClosed);
            });
    }

    internal void Refresh(AdUnit unit)
    {
        if (unit.IsDestroyed) _views.Remove(unit);
        Screen()?.ViewsChanged();
    }

    internal List<AdUnit> Views => _views;

    /// <summary>Delivers a callback at the next pump.</summary>
    internal void Post(Action callback) => After(0, callback, deliver: true);

    private void After(double seconds, Action call, bool deliver = false) => At(Now + seconds, call, deliver);

    private void At(double due, Action call, bool deliver = false)
    {
        Screen(); // the screen pumps the queue every frame
        _timed.Add((due, _seq++, deliver ? () => Deliver(call) : call));
    }

    // Real networks often call back from their own threads; the game must cope, so this one does too.
    private void Deliver(Action callback)
    {
        if (!Config.CallbacksOnWorkerThread)
        {
            Run(callback);
            return;
        }
        var worker = new Thread(() => Run(callback)) { IsBackground = true, Name = "Ad network callback" };
        worker.Start();
        worker.Join();
    }

    private static void Run(Action callback)
    {
        try { callback(); }
        catch (Exception e) { Log.Error("Ad network callback failed: " + e.Message); }
    }

    /// <summary>Moves the network's clock on by real seconds (the screen does this every frame).</summary>
    public void Advance(double realSeconds) => Now += Math.Max(0, realSeconds);

    /// <summary>Runs what has come due, in order (the screen does this every frame).</summary>
    public void Pump()
    {
        // Calls may add more; only those due now run, each once.
        while (true)
        {
            int next = -1;
            for (int i = 0; i < _timed.Count; i++)
                if (_timed[i].Due <= Now && (next < 0 || _timed[i].Due < _timed[next].Due ||
                                             (_timed[i].Due == _timed[next].Due && _timed[i].Seq < _timed[next].Seq)))
                    next = i;
            if (next < 0) return;
            var call = _timed[next].Call;
            _timed.RemoveAt(next);
            Run(call);
        }
    }

    // One screen object per running game; a new game (or a test restart) gets a new one.
    private HouseAdsScreen? Screen()
    {
        var runtime = Runtime.Current;
        if (runtime == null) return null;
        if (_screen != null && !_screen.IsDestroyed && _screen.Runtime == runtime) return _screen;
        _screen = HouseAdsScreen.Create(this);
        return _screen;
    }
}
