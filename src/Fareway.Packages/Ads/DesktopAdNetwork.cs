using Fareway.Engine;

namespace Fareway.Packages.Ads;

/// <summary>
/// The desktop stand-in for both ad networks. Offline it never fills: every load fails and no video is
/// ever ready, so the game's advert calls are safe with no network. As "house ads" it fills everything
/// and shows the game's own panels: banner and rectangle at their anchors, and a full-screen panel for a
/// few seconds for interstitials, rewarded ads and videos (rewarded ones pay at the end of a countdown).
/// Callbacks are delivered on the main thread, the frame after the call that caused them.
/// </summary>
public sealed class DesktopAdNetwork
{
    public const string NoFillMessage = "No fill: the desktop has no ad network";
    public const float DefaultInterstitialSeconds = 3f;
    public const float DefaultRewardSeconds = 5f;

    private readonly Queue<Action> _pending = new();
    private readonly List<AdUnit> _views = new();
    private readonly List<string> _placements;
    private HouseAdsScreen? _screen;
    private bool _videoReady;

    private DesktopAdNetwork(bool fills, IEnumerable<string> placements)
    {
        Fills = fills;
        _placements = placements.ToList();
    }

    public static DesktopAdNetwork Offline() => new(false, []);

    /// <param name="placements">video placements announced as ready once the video side is initialised</param>
    public static DesktopAdNetwork House(params string[] placements) => new(true, placements);

    public bool Fills { get; }
    public float InterstitialSeconds { get; set; } = DefaultInterstitialSeconds;
    public float RewardSeconds { get; set; } = DefaultRewardSeconds;

    /// <summary>The full-screen ad or video on screen, if any.</summary>
    public string? Showing => _screen?.ShowingTitle;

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
        Post(() =>
        {
            _videoReady = true;
            foreach (var p in _placements) VideoReady?.Invoke(p);
        });
    }

    public bool IsVideoReady(string? placementId = null) => _videoReady && Screen()?.ShowingTitle == null;

    public void ShowVideo(string placementId)
    {
        placementId ??= "";
        if (!IsVideoReady(placementId))
        {
            Post(() =>
            {
                VideoError?.Invoke($"Placement '{placementId}' is not ready");
                VideoFinished?.Invoke(placementId, VideoOutcome.Failed);
            });
            return;
        }
        Post(() => VideoStarted?.Invoke(placementId));
        Screen()!.ShowFullScreen("Video", RewardSeconds, rewardCountdown: false,
            finished => VideoFinished?.Invoke(placementId, finished ? VideoOutcome.Finished : VideoOutcome.Skipped));
    }

    // ---- plumbing used by the units ----

    internal void RequestFill(AdUnit unit)
    {
        Post(() =>
        {
            unit.IsLoading = false;
            if (unit.IsDestroyed) return;
            if (!Fills)
            {
                unit.RaiseLoadFailed(NoFillMessage);
                return;
            }
            unit.IsLoaded = true;
            unit.RaiseLoaded();
            Refresh(unit);
        });
    }

    internal void ShowFullScreen(AdUnit unit)
    {
        var screen = Screen();
        if (screen == null || screen.ShowingTitle != null)
        {
            Post(() => unit.RaiseLoadFailed("Another advert is on screen"));
            return;
        }
        Post(unit.RaiseOpening);
        bool rewarded = unit.Kind == AdKind.Rewarded;
        screen.ShowFullScreen(rewarded ? "Rewarded advert" : "Advert",
            rewarded ? RewardSeconds : InterstitialSeconds, rewarded, finished =>
            {
                if (rewarded && finished) unit.RaiseRewarded("Revive", 1);
                unit.RaiseClosed();
            });
    }

    internal void Refresh(AdUnit unit)
    {
        if (unit.IsDestroyed) _views.Remove(unit);
        Screen()?.Layout(_views);
    }

    /// <summary>Delivers a callback on the main thread at the next frame; at once when no game is running.</summary>
    internal void Post(Action callback)
    {
        if (Screen() == null)
        {
            callback();
            return;
        }
        _pending.Enqueue(callback);
    }

    /// <summary>Runs the callbacks posted so far (the screen does this every frame).</summary>
    public void Pump()
    {
        for (int n = _pending.Count; n > 0 && _pending.Count > 0; n--)
        {
            var call = _pending.Dequeue();
            try { call(); }
            catch (Exception e) { Log.Error("Ad network callback failed: " + e.Message); }
        }
    }

    internal IReadOnlyList<AdUnit> Views => _views;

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
