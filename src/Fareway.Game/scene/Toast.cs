using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// One-line messages drawn above every panel, one at a time, each fading after a few seconds. It rides on
/// the object kept alive across scenes, so any component can call <see cref="Show"/> in any scene. Runs on
/// real time: pause and failure panels slow the game clock to a crawl.
/// </summary>
public sealed class Toast : Component
{
    public const string ObjectName = "Toasts";
    public const int SortOrder = 2000; // above the house adverts' full-screen panel too
    public const float ShowSeconds = 2.5f;
    public const float FadeSeconds = 0.5f;
    /// <summary>More waiting than this and the oldest waiting message is dropped: a burst of clicks is not a minute of toasts.</summary>
    public const int MaxWaiting = 4;
    // Low on the screen, under the buttons of a centred panel and above the dashboard.
    private const float FontSize = 22f, Height = 38f, BottomGap = 101f, Padding = 44f, SideGap = 16f, LineHeight = 1.15f, WrapSlack = 1.12f;
    /// <summary>Room left between a raised toast and the element it keeps clear of.</summary>
    public const float ClearGap = 10f;

    private readonly Queue<(string Message, UIElement? ClearOf)> _waiting = new();
    private Canvas _canvas = null!;
    private Image _back = null!;
    private Text _text = null!;
    private double _age;

    /// <summary>The message on screen, or null when none is.</summary>
    public string? Current { get; private set; }
    public IReadOnlyCollection<string> Waiting => _waiting.Select(w => w.Message).ToList();
    /// <summary>0..1 opacity of the message on screen.</summary>
    public float Opacity => _canvas.Alpha;

    /// <summary>
    /// Shows <paramref name="message"/> in the running game's toast, after any already waiting; logged either way.
    /// Given <paramref name="clearOf"/> (the button the message answers), the toast rises above that element
    /// wherever its usual place would cover it, so the button stays in sight and in reach.
    /// </summary>
    public static void Show(string message, UIElement? clearOf = null)
    {
        if (string.IsNullOrWhiteSpace(message)) return;
        Log.Info("Toast: " + message);
        var toast = Runtime.Current?.FindAny(ObjectName)?.GetComponent<Toast>();
        toast?.Enqueue(message, clearOf);
    }

    /// <summary>Builds the toast's own canvas on <paramref name="parent"/>'s side; hidden until a message comes.</summary>
    public static Toast Create(Transform? parent = null)
    {
        var root = new GameObject(ObjectName, parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        canvas.BlocksPointer = false;
        var back = new GameObject("ToastBack", root.Transform).AddComponent<Image>();
        back.Place(new Vector2(0.5f, 1f), new Vector2(0, -BottomGap), new Vector2(200, Height), new Vector2(0.5f, 1f));
        back.Color = Color.Hex(0x11151C, 0.92f);
        back.Outline = Color.Hex(0xF6C343, 0.9f);
        back.Shape = ImageShape.Rounded;
        back.CornerRadius = Height / 2;
        var text = new GameObject("ToastText", back.transform).AddComponent<Text>();
        text.Stretch();
        text.FontSize = FontSize;
        text.Color = Color.White;
        var toast = root.AddComponent<Toast>();
        toast._canvas = canvas;
        toast._back = back;
        toast._text = text;
        back.gameObject.SetActive(false);
        return toast;
    }

    public void Enqueue(string message, UIElement? clearOf = null)
    {
        // The same message again while it shows (a button clicked twice) keeps it up rather than queueing a copy.
        if (message == Current && _age < ShowSeconds) { _age = 0; _canvas.Alpha = 1f; return; }
        if (_waiting.Any(w => w.Message == message)) return;
        _waiting.Enqueue((message, clearOf));
        while (_waiting.Count > MaxWaiting) _waiting.Dequeue();
        if (Current == null) Next();
    }

    protected override void OnFrame()
    {
        if (Current == null) return;
        _age += Time.UnscaledDelta;
        if (_age < ShowSeconds) return;
        float t = (float)((_age - ShowSeconds) / FadeSeconds);
        if (t < 1f) { _canvas.Alpha = 1f - t; return; }
        Next();
    }

    private void Next()
    {
        if (!_waiting.TryDequeue(out var next))
        {
            Current = null;
            _back.gameObject.SetActive(false);
            return;
        }
        var (message, clearOf) = next;
        Current = message;
        _age = 0;
        _canvas.Alpha = 1f;
        _text.Content = message;
        // A long line on a narrow canvas (a big interface scale) wraps in a taller box rather than run off the sides.
        // The lines are evened out, with some slack for where the words break, and kept off the rounded ends.
        float text = UiLayout.TextWidth(message, FontSize);
        float room = MathF.Max(Padding * 2, Runtime.UI.CanvasSize.X - 2 * SideGap);
        int lines = text + Padding > room && message.Contains(' ') ? (int)MathF.Ceiling(text / (room - Padding)) : 1;
        float width = lines == 1 ? MathF.Min(text + Padding, room) : MathF.Min(room, text / lines * WrapSlack + Padding);
        _back.Size = new Vector2(width, Height + (lines - 1) * FontSize * LineHeight);
        _text.Size = new Vector2(lines == 1 ? 0 : -Padding, 0);
        _back.Offset = new Vector2(0, -RaiseToClear(clearOf, width));
        _back.gameObject.SetActive(true);
    }

    /// <summary>The toast's bottom gap: its usual one, or more where the box would overlap <paramref name="clearOf"/>.</summary>
    private float RaiseToClear(UIElement? clearOf, float width)
    {
        if (clearOf == null || clearOf.IsDestroyed || !clearOf.gameObject.ActiveInHierarchy) return BottomGap;
        var canvas = Runtime.UI.CanvasSize;
        var (min, size) = clearOf.Rect(canvas);
        float bottom = canvas.Y - BottomGap, top = bottom - _back.Size.Y;
        float left = (canvas.X - width) / 2, right = left + width;
        bool overlaps = min.X < right && min.X + size.X > left && min.Y < bottom && min.Y + size.Y > top;
        return overlaps ? canvas.Y - min.Y + ClearGap : BottomGap;
    }
}
