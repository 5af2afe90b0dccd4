using System.Globalization;
using System.Numerics;
using Fareway.Engine;

namespace Fareway.Packages.Ads;

/// <summary>
/// Draws the house ads on a canvas above the game and delivers the network's callbacks each frame.
/// Counts in real time: the game slows its clock to a crawl while a failure panel is up.
/// </summary>
public sealed class HouseAdsScreen : Component
{
    public const string ObjectName = "HouseAds";
    private const int SortOrder = 1000;
    // Close to the usual banner and medium-rectangle proportions, so they keep clear of the panels they sit beside.
    private static readonly Vector2 BannerSize = new(480, 70);
    private static readonly Vector2 RectSize = new(300, 250);

    private DesktopAdNetwork _network = null!;
    private readonly Dictionary<AdUnit, Image> _viewImages = new();
    private GameObject _panel = null!;
    private Text _title = null!, _countdown = null!;
    private double _left;
    private bool _rewardCountdown;
    private Action<bool>? _onEnd;

    public string? ShowingTitle { get; private set; }

    internal static HouseAdsScreen Create(DesktopAdNetwork network)
    {
        var root = new GameObject(ObjectName);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        var screen = root.AddComponent<HouseAdsScreen>();
        screen._network = network;
        screen.BuildPanel(root.Transform);
        DontDestroyOnLoad(root);
        return screen;
    }

    private void BuildPanel(Transform root)
    {
        _panel = new GameObject("HouseAdPanel", root);
        var back = _panel.AddComponent<Image>();
        back.Stretch();
        back.Color = Color.Hex(0x101820, 0.94f);
        back.RaycastTarget = true; // the game below gets no clicks while an advert is up
        _title = Label("HouseAdTitle", 56, new Vector2(0.5f, 0.3f), Color.Hex(0xFFC83D));
        Label("HouseAdBody", 30, new Vector2(0.5f, 0.45f), Color.White).Content =
            "Fareway Taxi Co. - every fare counts. Tune up your cab in the garage!";
        _countdown = Label("HouseAdCountdown", 34, new Vector2(0.5f, 0.6f), Color.Hex(0xB8C4CC));
        var close = new GameObject("HouseAdClose", _panel.Transform).AddComponent<Button>();
        close.Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(160, 56), new Vector2(1, 0));
        new GameObject("HouseAdCloseLabel", close.transform).AddComponent<Text>().Stretch();
        close.GetComponentInChildren<Text>()!.Content = "Close";
        close.OnClick(() => End(finished: false));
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

    internal void ShowFullScreen(string title, float seconds, bool rewardCountdown, Action<bool> onEnd)
    {
        ShowingTitle = title;
        _title.Content = title;
        _left = Math.Max(0.5, seconds);
        _rewardCountdown = rewardCountdown;
        _onEnd = onEnd;
        UpdateCountdown();
        _panel.SetActive(true);
    }

    internal void Layout(IReadOnlyList<AdUnit> views)
    {
        foreach (var (unit, img) in _viewImages.ToArray())
        {
            if (views.Contains(unit)) continue;
            Destroy(img.gameObject);
            _viewImages.Remove(unit);
        }
        foreach (var unit in views)
        {
            if (!_viewImages.TryGetValue(unit, out var img))
            {
                img = new GameObject(unit.Kind == AdKind.Banner ? "HouseBanner" : "HouseRect", transform).AddComponent<Image>();
                img.Color = Color.Hex(0xFFC83D);
                img.Shape = ImageShape.Rounded;
                var label = new GameObject("Label", img.transform).AddComponent<Text>();
                label.Stretch(8);
                label.Color = Color.Hex(0x101820);
                label.FontSize = unit.Kind == AdKind.Banner ? 24 : 26;
                label.Content = unit.Kind == AdKind.Banner ? "Fareway Taxi Co. - ride in style" : "Fareway Garage\nNew paints every week";
                _viewImages[unit] = img;
            }
            var anchor = AnchorPoint(unit.Anchor);
            img.Place(anchor, Vector2.Zero, unit.Kind == AdKind.Banner ? BannerSize : RectSize, anchor);
            img.gameObject.SetActive(unit.IsVisible && unit.IsLoaded);
        }
    }

    public static Vector2 AnchorPoint(AdAnchor a) => a switch
    {
        AdAnchor.TopLeft => new Vector2(0, 0),
        AdAnchor.Top => new Vector2(0.5f, 0),
        AdAnchor.TopRight => new Vector2(1, 0),
        AdAnchor.BottomLeft => new Vector2(0, 1),
        AdAnchor.Bottom => new Vector2(0.5f, 1),
        _ => new Vector2(1, 1),
    };

    protected override void OnFrame()
    {
        _network.Pump();
        if (ShowingTitle == null) return;
        _left -= Time.UnscaledDelta;
        UpdateCountdown();
        if (_left <= 0) End(finished: true);
    }

    private void UpdateCountdown()
    {
        int s = (int)Math.Ceiling(Math.Max(0, _left));
        var n = s.ToString(CultureInfo.InvariantCulture);
        _countdown.Content = _rewardCountdown ? "Your reward in " + n : "Closes in " + n;
    }

    private void End(bool finished)
    {
        if (ShowingTitle == null) return;
        ShowingTitle = null;
        _panel.SetActive(false);
        var end = _onEnd;
        _onEnd = null;
        end?.Invoke(finished);
    }

    /// <summary>Closes the full-screen advert early, as the Close button does (no reward).</summary>
    public void Close() => End(finished: false);
}
