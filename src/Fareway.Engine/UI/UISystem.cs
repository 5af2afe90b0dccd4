/*
 * Turns a frame's pointer input into callbacks on UI elements and world objects. ProcessPointer
 * takes Scale and CanvasSize from the window, hit-tests the draw order from front to back, gives
 * world colliders their turn, then updates hover and sends down, drag and up. Whatever took the
 * press is remembered, so it keeps getting the drags after the pointer leaves it. DrawOrder
 * refills one shared list, which HitTest uses too, so a returned list holds only until the next
 * call of either.
 */
using System.Numerics;

namespace Fareway.Engine;

/// <summary>Lays out canvases, hit-tests the pointer from the top-most element down and routes presses, drags and clicks.</summary>
public sealed class UISystem
{
    private readonly Runtime _runtime;
    private readonly List<UIElement> _drawOrder = new();
    private readonly List<Canvas> _canvasOrder = new();
    private UIElement? _pressed;
    /// <summary>
    /// In canvas units. _lastPos moves only when a down or drag is sent, so each event's delta
    /// counts from the one before it.
    /// </summary>
    private Vector2 _pressPos, _lastPos;
    private Button? _hovered;
    private GameObject? _pressedWorld;
    private Vector2 _worldLast;

    internal UISystem(Runtime runtime) => _runtime = runtime;

    public Vector2 CanvasSize { get; private set; } = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
    public float Scale { get; private set; } = 1f;
    /// <summary>True while the pointer is over, or pressing on, a UI element; world cameras ignore such pointers.</summary>
    public bool PointerOverUI { get; private set; }
    public UIElement? PressedElement => _pressed;

    /// <summary>
    /// At 2560×1440 with a user scale of 1 the scale is 2, so pixel (640, 360) becomes (320, 180).
    /// </summary>
    public static Vector2 ToCanvas(Vector2 pixels, InputState s) => pixels / Canvas.ScaleFor(s.WindowWidth, s.WindowHeight);

    /// <summary>Every active element of every active canvas, in drawing order (back to front).</summary>
    public IReadOnlyList<UIElement> DrawOrder()
    {
        _drawOrder.Clear();
        // Stable insertion sort by sort order, then creation order: no allocation in a steady frame.
        _canvasOrder.Clear();
        foreach (var c in _runtime.Canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            int i = _canvasOrder.Count;
            _canvasOrder.Add(c);
            // With sort orders 0 and 5 placed and 2 arriving, 5 moves one slot right and 2 lands
            // between them.
            while (i > 0 && (_canvasOrder[i - 1].SortOrder > c.SortOrder ||
                             (_canvasOrder[i - 1].SortOrder == c.SortOrder && _canvasOrder[i - 1].Order > c.Order)))
            {
                _canvasOrder[i] = _canvasOrder[i - 1];
                i--;
            }
            _canvasOrder[i] = c;
        }
        foreach (var c in _canvasOrder) Collect(c.transform);
        return _drawOrder;
    }

    private void Collect(Transform t)
    {
        // An inactive object drops its whole subtree, while a disabled element drops only itself.
        // Parents are added before their children, so children draw over them and are hit first.
        if (!t.GameObject.ActiveInHierarchy) return;
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIElement e && e.Enabled && !e.IsDestroyed) _drawOrder.Add(e);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    public UIElement? HitTest(Vector2 canvasPoint)
    {
        var order = DrawOrder();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var e = order[i];
            if (!e.RaycastTarget) continue;
            // A disabled button lets the pointer through to whatever lies behind it.
            if (e is Button { Interactable: false }) continue;
            if (e.Contains(canvasPoint, CanvasSize)) return e;
        }
        return null;
    }

    internal void ProcessPointer()
    {
        var s = _runtime.Input;
        Scale = Canvas.ScaleFor(s.WindowWidth, s.WindowHeight);
        CanvasSize = Canvas.SizeFor(s.WindowWidth, s.WindowHeight);
        if (_runtime.Canvases.Count == 0) { PointerOverUI = false; ProcessWorldPointer(s, uiHit: false); return; }
        var pos = s.PointerPixels / Scale;
        bool anyInteractive = _pressed != null || s.PointerPressedThisFrame || s.PointerReleasedThisFrame || s.PointerDeltaPixels != Vector2.Zero;
        // A still pointer skips the hit test and PointerOverUI keeps its value. While a button is
        // hovered the test goes on, so hover ends even if the button moves or hides under a
        // resting pointer.
        if (!anyInteractive && _hovered == null) { return; }

        var hit = HitTest(pos);
        PointerOverUI = hit != null || _pressed != null;
        ProcessWorldPointer(s, uiHit: PointerOverUI);

        var hoverButton = hit as Button;
        if (_hovered != hoverButton)
        {
            if (_hovered != null) _hovered.IsHovered = false;
            _hovered = hoverButton;
            if (_hovered != null) _hovered.IsHovered = true;
        }

        if (s.PointerPressedThisFrame && hit != null)
        {
            _pressed = hit;
            _pressPos = _lastPos = pos;
            Send(hit, static (c, e) => c.InvokePointerDown(e), new PointerEvent(pos, Vector2.Zero, pos));
        }
        else if (_pressed != null && s.PointerHeld && pos != _lastPos)
        {
            var ev = new PointerEvent(pos, pos - _lastPos, _pressPos);
            _lastPos = pos;
            Send(_pressed, static (c, e) => c.InvokePointerDrag(e), ev);
        }

        // Not an else branch: a press already over in its first frame still gets both down and up.
        // An element that goes inactive while held is released here too.
        if (_pressed != null && (!s.PointerHeld || !_pressed.IsActiveAndEnabled))
        {
            var released = _pressed;
            // Cleared before the handlers run, so they already see no pressed element.
            _pressed = null;
            var ev = new PointerEvent(pos, pos - _lastPos, _pressPos);
            Send(released, static (c, e) => c.InvokePointerUp(e), ev);
            // A click needs the release over the button that took the press. Click checks its
            // state again, so an up handler that disables the button also stops the click.
            if (released is Button b && hit == b) b.Click();
        }
    }

    /// <summary>
    /// A press that no UI element takes goes to the object whose collider lies under the pointer in the main
    /// camera's view; that object then gets the drags and the release, as a UI element would.
    /// </summary>
    private void ProcessWorldPointer(InputState s, bool uiHit)
    {
        var pos = s.PointerPixels / Scale;
        if (s.PointerPressedThisFrame && !uiHit && _pressedWorld == null)
        {
            var cam = Camera.Main;
            if (cam == null) return;
            var (origin, dir) = cam.ScreenPointToRay(s.PointerPixels, s.WindowWidth, s.WindowHeight);
            if (!_runtime.Physics.Raycast(origin, dir, out var hit, cam.Far)) return;
            _pressedWorld = hit.Collider.gameObject;
            _worldLast = pos;
            Send(_pressedWorld, static (c, e) => c.InvokePointerDown(e), new PointerEvent(pos, Vector2.Zero, pos));
            return;
        }
        if (_pressedWorld == null) return;
        // An object that is destroyed or goes inactive is let go without an up.
        if (_pressedWorld.IsDestroyed || !_pressedWorld.ActiveInHierarchy) { _pressedWorld = null; return; }
        if (s.PointerHeld && pos != _worldLast)
        {
            var ev = new PointerEvent(pos, pos - _worldLast, pos);
            _worldLast = pos;
            Send(_pressedWorld, static (c, e) => c.InvokePointerDrag(e), ev);
        }
        if (!s.PointerHeld)
        {
            var released = _pressedWorld;
            _pressedWorld = null;
            Send(released, static (c, e) => c.InvokePointerUp(e), new PointerEvent(pos, pos - _worldLast, pos));
        }
    }

    private static void Send(GameObject target, Action<Component, PointerEvent> call, PointerEvent e)
    {
        foreach (var c in target.Components.ToArray())
            if (c.IsActiveAndEnabled) call(c, e);
    }

    private static void Send(UIElement target, Action<Component, PointerEvent> call, PointerEvent e)
    {
        // Reaches the active components beside the element too, so a script on a button's object
        // sees its presses. The copy lets handlers add or remove components during the loop.
        foreach (var c in target.gameObject.Components.ToArray())
            if (c.IsActiveAndEnabled) call(c, e);
    }

    internal void PlayClick(AudioClip clip) => Audio.PlayOneShot(clip, 1f, AudioGroup.Menu);
}
