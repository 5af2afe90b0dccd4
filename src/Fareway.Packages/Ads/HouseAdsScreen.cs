/*
 * Puts two root objects on screen, one for banners and rectangles and one for a full-screen panel,
 * and drives the ad network from its frame step. Each frame it moves the network's clock on, runs
 * the callbacks that have come due, lays out the views and then counts down the advert on the
 * panel, if one is up. The network starts such an advert through ShowFullScreen and hears back
 * through the callback it passes, which End calls with whether the advert ran its full time. View
 * positions are remembered between frames and worked out again only when something they depend on
 * has changed.
 */
using System.Globalization;
using System.Numerics;
using Fareway.Engine;

namespace Fareway.Packages.Ads;

/// <summary>
/// Draws the house adverts and runs the network's clock and callbacks each frame. Banners and rectangles
/// sit on a canvas beneath every game canvas (so dialogs, full-screen adverts and the HUD are drawn over
/// them) and are fitted into space the HUD leaves free; full-screen adverts sit above everything.
/// Counts in real time: the game slows its clock to a crawl while a failure panel is up.
/// </summary>
public sealed class HouseAdsScreen : Component
{
    public const string ObjectName = "HouseAds", ViewsObjectName = "HouseAdViews";
    private const int FullScreenOrder = 1000, ViewsOrder = -10;
    public static readonly Vector2 BannerSize = new(468, 60);
    public static readonly Vector2 RectSize = new(300, 250);

    private static readonly string[] BannerLines =
    [
        "Fareway Taxi Co. - ride in style",
        "New in the garage: five racing cars",
        "Beat the clock in Passenger mode",
    ];
    private static readonly string[] RectLines =
    [
        "Fareway Garage\nNew paints every week",
        "Parado 4x4\nTake the scenic route",
        "Twenty levels\nOne city. Every fare counts.",
    ];

    private DesktopAdNetwork _network = null!;
    private Transform _viewsRoot = null!;
    /// <summary>
    /// Filled on demand by ViewImage; LayoutViews drops an entry once its unit has left the
    /// network's list.
    /// </summary>
    private readonly Dictionary<AdUnit, Image> _viewImages = new();
    /// <summary>
    /// _obstacles is collected anew each frame and _lastObstacles is the copy it is compared with.
    /// _placed holds the obstacles plus the views fitted so far in the current pass.
    /// </summary>
    private readonly List<AdLayout.Box> _obstacles = new(), _lastObstacles = new(), _placed = new();
    /// <summary>
    /// The spot found for each view and the anchor it was found for. A null At is kept too: it
    /// means no room was found, and the search is not repeated until something changes.
    /// </summary>
    private readonly Dictionary<AdUnit, (AdAnchor Anchor, Vector2? At)> _fitted = new();
    private Vector2 _lastCanvas;
    private bool _viewsDirty = true;
    private int _creative;

    private GameObject _panel = null!;
    private Text _title = null!, _body = null!, _countdown = null!, _closeLabel = null!;
    private Image _progress = null!;
    private Button _close = null!;
    /// <summary>
    /// _left runs down from _length and can dip below zero on the last frame; _closeAfter is
    /// counted in seconds watched, not seconds left.
    /// </summary>
    private double _left, _length, _closeAfter;
    private bool _rewarded;
    private Action<bool>? _onEnd;

    /// <summary>
    /// Doubles as the flag for an advert being up: null means the panel is idle, and the network
    /// reads it before starting another.
    /// </summary>
    public string? ShowingTitle { get; private set; }
    /// <summary>Seconds left on the full-screen advert on screen.</summary>
    public double SecondsLeft => ShowingTitle == null ? 0 : Math.Max(0, _left);

    /// <summary>
    /// The network, the views root and the panel are set only after AddComponent returns, so
    /// nothing that runs while the component is being added may use them.
    /// </summary>
    internal static HouseAdsScreen Create(DesktopAdNetwork network)
    {
        var root = new GameObject(ObjectName);
        root.AddComponent<Canvas>().SortOrder = FullScreenOrder;
        root.AddComponent<FitToCanvas>(); // the advert's line is wider than the canvas at a big interface scale
        var views = new GameObject(ViewsObjectName);
        var viewsCanvas = views.AddComponent<Canvas>();
        viewsCanvas.SortOrder = ViewsOrder;
        viewsCanvas.BlocksPointer = false;
        var screen = root.AddComponent<HouseAdsScreen>();
        screen._network = network;
        screen._viewsRoot = views.Transform;
        screen.BuildPanel(root.Transform);
        DontDestroyOnLoad(root);
        DontDestroyOnLoad(views);
        return screen;
    }

    protected override void OnDestroy()
    {
        // The views canvas is a root object of its own, not a child of this one, so it has to be
        // destroyed separately.
        if (_viewsRoot != null && !_viewsRoot.GameObject.IsDestroyed) Destroy(_viewsRoot.GameObject);
    }

    private void BuildPanel(Transform root)
    {
        _panel = new GameObject("HouseAdPanel", root);
        var back = _panel.AddComponent<Image>();
        back.Stretch();
        back.Color = Color.Hex(0x101820, 0.96f);
        back.RaycastTarget = true; // the game below gets no clicks while an advert is up
        var sign = new GameObject("HouseAdSign", _panel.Transform).AddComponent<Image>();
        sign.Place(new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(200, 70), new Vector2(0.5f, 0.5f));
        sign.Shape = ImageShape.Rounded;
        sign.Color = Color.Hex(0xFFC83D);
        var signText = new GameObject("HouseAdSignText", sign.transform).AddComponent<Text>();
        signText.Stretch();
        signText.Content = "TAXI";
        signText.FontSize = 40;
        signText.Color = Color.Hex(0x101820);
        signText.Shadow = false;
        _title = Label("HouseAdTitle", 56, new Vector2(0.5f, 0.36f), Color.Hex(0xFFC83D));
        _body = Label("HouseAdBody", 30, new Vector2(0.5f, 0.48f), Color.White);
        _countdown = Label("HouseAdCountdown", 34, new Vector2(0.5f, 0.62f), Color.Hex(0xB8C4CC));
        var track = new GameObject("HouseAdProgressTrack", _panel.Transform).AddComponent<Image>();
        track.Place(new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(600, 14), new Vector2(0.5f, 0.5f));
        track.Shape = ImageShape.Rounded;
        track.CornerRadius = 7;
        track.Color = Color.Hex(0x2D3748);
        _progress = new GameObject("HouseAdProgress", track.transform).AddComponent<Image>();
        // Starts with no width at the left end of the track; UpdateCountdown widens it.
        _progress.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 14), new Vector2(0, 0.5f));
        _progress.Shape = ImageShape.Rounded;
        _progress.CornerRadius = 7;
        _progress.Color = Color.Hex(0xFFC83D);
        _close = new GameObject("HouseAdClose", _panel.Transform).AddComponent<Button>();
        _close.Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(160, 56), new Vector2(1, 0));
        _close.Normal = Color.Hex(0x4A5568);
        _close.Hover = Color.Hex(0x718096);
        _closeLabel = new GameObject("HouseAdCloseLabel", _close.transform).AddComponent<Text>();
        _closeLabel.Stretch();
        _closeLabel.Content = "Close";
        _close.OnClick(() => End(finished: false));
        _panel.SetActive(false);

        Text Label(string name, float size, Vector2 anchor, Color color)
        {
            var t = new GameObject(name, _panel.Transform).AddComponent<Text>();
            t.Place(anchor, Vector2.Zero, new Vector2(1100, size * 1.6f), new Vector2(0.5f, 0.5f));
            t.FontSize = size;
            t.Color = color;
            return t;
        }
    }

    /// <summary>
    /// Puts a full-screen advert up. A rewarded one can be skipped at once but pays only at the end; an
    /// interstitial can be closed after <paramref name="closeAfter"/> seconds and ends by itself.
    /// </summary>
    internal void ShowFullScreen(string title, bool rewarded, double seconds, double closeAfter, Action<bool> onEnd)
    {
        // Callers check that no advert is up before calling: a second call would overwrite _onEnd,
        // and the first advert's owner would never hear that it ended.
        ShowingTitle = title;
        _title.Content = title;
        _body.Content = rewarded
            ? "Watch to the end to keep your fare going."
            : "Fareway Taxi Co. - every fare counts. Tune up your cab in the garage!";
        // The half-second minimum keeps _length above zero, as UpdateCountdown divides by it.
        _length = _left = Math.Max(0.5, seconds);
        // Capped at the advert's length: with 5 seconds to run and a closeAfter of 8, the wait
        // becomes 5.
        _closeAfter = rewarded ? 0 : Math.Min(closeAfter, _length);
        _rewarded = rewarded;
        _onEnd = onEnd;
        _closeLabel.Content = rewarded ? "Skip" : "Close";
        // Done before the panel appears, so it never opens with the last advert's countdown and
        // bar.
        UpdateCountdown();
        _panel.SetActive(true);
    }

    protected override void OnFrame()
    {
        _network.Advance(Time.UnscaledDelta);
        // Pumped before the layout, so a view filled by a callback is placed in the same frame. An
        // advert started here also loses this frame's time from its countdown below.
        _network.Pump();
        LayoutViews();
        if (ShowingTitle == null) return;
        _left -= Time.UnscaledDelta;
        UpdateCountdown();
        if (_left <= 0) End(finished: true);
    }

    /// <summary>
    /// Works out the text, button and bar from _left alone. For a 15 second interstitial closable
    /// after 5, 11.5 left means 3.5 watched and "You can close this in 2"; 9.2 left means 5.8
    /// watched, the button showing and "Closes in 10". Rounding up keeps the number at 1 or more
    /// until the time is really up.
    /// </summary>
    private void UpdateCountdown()
    {
        int s = (int)Math.Ceiling(Math.Max(0, _left));
        var n = s.ToString(CultureInfo.InvariantCulture);
        double watched = _length - _left;
        bool closable = watched >= _closeAfter;
        _close.gameObject.SetActive(closable);
        if (_rewarded) _countdown.Content = "Reward in " + n;
        else if (closable) _countdown.Content = "Closes in " + n;
        else
        {
            int wait = (int)Math.Ceiling(_closeAfter - watched);
            _countdown.Content = "You can close this in " + wait.ToString(CultureInfo.InvariantCulture);
        }
        // A quarter watched gives 150 of the track's 600 units; the clamp covers the last frame,
        // when more than the whole length has passed.
        _progress.Size = new Vector2((float)(600 * Math.Clamp(watched / _length, 0, 1)), 14);
    }

    /// <summary>
    /// Button, Close and the countdown all end here. The title check makes a second call do
    /// nothing, and the state is cleared before the callback runs, so each advert reports once and
    /// the callback finds the panel free.
    /// </summary>
    private void End(bool finished)
    {
        if (ShowingTitle == null) return;
        ShowingTitle = null;
        _panel.SetActive(false);
        var end = _onEnd;
        _onEnd = null;
        end?.Invoke(finished);
    }

    /// <summary>Closes or skips the full-screen advert, as its button does (no reward).</summary>
    public void Close() => End(finished: false);

    // ---- banner and rectangle ----

    internal void ViewsChanged() => _viewsDirty = true;

    private void LayoutViews()
    {
        var views = _network.Views;
        // Loops over a copy because entries are removed on the way.
        if (_viewImages.Count > views.Count || _viewsDirty)
            foreach (var (unit, img) in _viewImages.ToArray())
            {
                if (views.Contains(unit)) continue;
                Destroy(img.gameObject);
                _viewImages.Remove(unit);
                _fitted.Remove(unit);
            }
        var canvas = Runtime.UI.CanvasSize;
        CollectObstacles(canvas);
        // Any of these changes makes every remembered spot stale; the dirty flag is read here
        // before it is reset.
        bool moved = _viewsDirty || canvas != _lastCanvas || !SameObstacles();
        _viewsDirty = false;
        if (moved)
        {
            _lastCanvas = canvas;
            _lastObstacles.Clear();
            _lastObstacles.AddRange(_obstacles);
        }
        // One view moving can free or take the spot of another: then they are all fitted again, in turn.
        foreach (var unit in views)
            if (unit.IsVisible && unit.Filled && (!_fitted.TryGetValue(unit, out var f) || f.Anchor != unit.Anchor)) moved = true;
        if (moved) _fitted.Clear();
        _placed.Clear();
        // Views are fitted in list order, so an earlier one gets first choice of the free space
        // and later ones work around it.
        _placed.AddRange(_obstacles);
        foreach (var unit in views)
        {
            var img = ViewImage(unit);
            if (!unit.IsVisible || !unit.Filled)
            {
                img.gameObject.SetActive(false);
                continue;
            }
            // Fitted again only when the anchor, the canvas or what it keeps clear of changes.
            var size = unit.Kind == AdKind.Banner ? BannerSize : RectSize;
            if (!_fitted.TryGetValue(unit, out var fit) || fit.Anchor != unit.Anchor)
            {
                // Stored even when Fit finds nothing, which keeps the view hidden without
                // searching each frame.
                fit = (unit.Anchor, AdLayout.Fit(unit.Anchor, size, canvas, _placed));
                _fitted[unit] = fit;
            }
            // The views already placed are hard obstacles for the next: two adverts never sit on each other.
            if (fit.At is { } taken) _placed.Add(new AdLayout.Box(taken, size));
            if (fit.At is { } at) img.Place(Vector2.Zero, at, size, Vector2.Zero);
            // Never drawn over the HUD: with no free spot the view waits off screen.
            img.gameObject.SetActive(fit.At != null);
        }
    }

    /// <summary>
    /// Compares in order, so the same boxes listed differently count as a change; that only costs
    /// another fitting.
    /// </summary>
    private bool SameObstacles()
    {
        if (_obstacles.Count != _lastObstacles.Count) return false;
        for (int i = 0; i < _obstacles.Count; i++)
            if (_obstacles[i] != _lastObstacles[i]) return false;
        return true;
    }

    /// <summary>
    /// Gathers the rectangles of the active marks for this canvas size, passing on whether each is
    /// soft. Marks without a UI element have no rectangle and are skipped.
    /// </summary>
    private void CollectObstacles(Vector2 canvas)
    {
        _obstacles.Clear();
        foreach (var mark in AdKeepClear.Active(Runtime))
        {
            if (!mark.IsActiveAndEnabled) continue;
            var element = mark.GetComponent<UIElement>();
            if (element == null) continue;
            var (min, size) = element.Rect(canvas);
            _obstacles.Add(new AdLayout.Box(min, size, mark.Soft));
        }
    }

    /// <summary>
    /// Makes a view's image the first time it is asked for, even if the view is still hidden, and
    /// returns the same one afterwards.
    /// </summary>
    private Image ViewImage(AdUnit unit)
    {
        if (_viewImages.TryGetValue(unit, out var img)) return img;
        bool banner = unit.Kind == AdKind.Banner;
        img = new GameObject(banner ? "HouseBanner" : "HouseRect", _viewsRoot).AddComponent<Image>();
        img.Color = Color.Hex(0xFFC83D);
        img.Shape = ImageShape.Rounded;
        img.Outline = Color.Hex(0x101820);
        var tag = new GameObject("AdTag", img.transform).AddComponent<Text>();
        tag.Place(new Vector2(1, 0), new Vector2(-6, 2), new Vector2(40, 16), new Vector2(1, 0));
        tag.Content = "Ad";
        tag.FontSize = 13;
        tag.Color = Color.Hex(0x101820);
        tag.Shadow = false;
        var label = new GameObject("Label", img.transform).AddComponent<Text>();
        label.Stretch(8);
        label.Color = Color.Hex(0x101820);
        label.Shadow = false;
        label.FontSize = banner ? 24 : 28;
        var lines = banner ? BannerLines : RectLines;
        label.Content = lines[_creative++ % lines.Length];
        _viewImages[unit] = img;
        return img;
    }

    /// <summary>
    /// Gives the anchor as fractions of the canvas, with y running from 0 at the top to 1 at the
    /// bottom. Bottom right is the fallback case.
    /// </summary>
    public static Vector2 AnchorPoint(AdAnchor a) => a switch
    {
        AdAnchor.TopLeft => new Vector2(0, 0),
        AdAnchor.Top => new Vector2(0.5f, 0),
        AdAnchor.TopRight => new Vector2(1, 0),
        AdAnchor.BottomLeft => new Vector2(0, 1),
        AdAnchor.Bottom => new Vector2(0.5f, 1),
        _ => new Vector2(1, 1),
    };
}
