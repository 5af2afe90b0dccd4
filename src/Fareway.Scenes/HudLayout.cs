using System.Numerics;
using Fareway.Engine;
using Fareway.Game;

namespace Fareway.Scenes;

/// <summary>
/// Refits the taxi HUD to the room the canvas leaves at the player's interface scale: a bigger scale
/// means fewer canvas units, so the phone shrinks into the gap between the coins stack and the
/// steering control, the dashboard slides clear of the engine button, the clock and the ride alert
/// step aside from the gauges, and the cancel button moves beside the service stack when the pedals
/// reach it. At 100 % and below everything stays where it was built.
/// </summary>
public sealed class HudLayout : Component
{
    private const float Gap = 8f;
    /// <summary>The steering wheel takes at most this share of the canvas height.</summary>
    public const float WheelShareOfHeight = 0.3f;

    /// <summary>The HUD elements it moves or measures.</summary>
    public sealed class Parts
    {
        public required UIElement Phone, LevelLabel, Coins, Gauges, Dashboard, Engine, Gas, Cancel, Fix, Timer, Alert;
        public required UIElement SteerLeft, SteerRight, Wheel, TiltHint;
    }

    private Parts? _p;
    private UIElement Phone => _p!.Phone;
    private UIElement LevelLabel => _p!.LevelLabel;
    private UIElement Coins => _p!.Coins;
    private UIElement Gauges => _p!.Gauges;
    private UIElement Dashboard => _p!.Dashboard;
    private UIElement Engine => _p!.Engine;
    private UIElement Gas => _p!.Gas;
    private UIElement Cancel => _p!.Cancel;
    private UIElement Fix => _p!.Fix;
    private UIElement Timer => _p!.Timer;
    private UIElement Alert => _p!.Alert;
    private UIElement SteerLeft => _p!.SteerLeft;
    private UIElement SteerRight => _p!.SteerRight;
    private UIElement Wheel => _p!.Wheel;
    private UIElement TiltHint => _p!.TiltHint;

    public void Init(Parts parts)
    {
        _p = parts;
        _steering = [parts.SteerLeft, parts.SteerRight, parts.Wheel, parts.TiltHint];
        _watched = [.. _steering, parts.Timer, parts.Alert, parts.Cancel, parts.Gas, parts.Engine, parts.Dashboard];
    }

    private UIElement[] _steering = [], _watched = [];
    /// <summary>What the last fit was made for: the canvas size and which of the watched elements showed.</summary>
    private (Vector2 Canvas, int Shown)? _fittedFor;

    private UiZoom? _phone, _wheel;
    private Vector2 _phoneOffset, _dashOffset, _timerOffset, _alertOffset, _cancelOffset;
    /// <summary>How far the phone's parts (the distance pill, the bell, the map legend) reach beyond it, at full size.</summary>
    private float _phoneAbove, _phoneBelow;
    private Vector2? _slideAside;

    /// <summary>The phone's current size factor (1 = as built).</summary>
    public float PhoneZoom { get; private set; } = 1f;

    // The fit only changes with the canvas (window size, interface scale) or with what is shown.
    protected override void OnAfterFrame()
    {
        if (_p == null) return;
        int shown = 0;
        for (int i = 0; i < _watched.Length; i++)
            if (_watched[i].gameObject.ActiveInHierarchy) shown |= 1 << i;
        var key = (Runtime.UI.CanvasSize, shown);
        if (_fittedFor == key) return;
        _fittedFor = key;
        Refit();
    }

    public void Refit()
    {
        if (_p == null) return;
        var canvas = Runtime.UI.CanvasSize;
        if (_phone == null) Capture(canvas);

        // Steering wheel first: the phone's room depends on it.
        float wheelK = MathF.Min(1f, canvas.Y * WheelShareOfHeight / _wheel!.BaseSize.Y);
        _wheel.Apply(wheelK);

        float steerTop = canvas.Y, steerRight = 0;
        foreach (var e in _steering)
        {
            if (!e.gameObject.ActiveInHierarchy) continue;
            var (min, size) = e.Rect(canvas);
            steerTop = MathF.Min(steerTop, min.Y);
            steerRight = MathF.Max(steerRight, min.X + size.X);
        }

        FitPhone(canvas, steerTop);
        FitDashboard(canvas, steerRight);
        FitTopRow(canvas);
        FitCancel(canvas);
    }

    private void Capture(Vector2 canvas)
    {
        _phone = new UiZoom(Phone);
        _wheel = new UiZoom(Wheel);
        _phoneOffset = Phone.Offset;
        _dashOffset = Dashboard.Offset;
        _timerOffset = Timer.Offset;
        _alertOffset = Alert.Offset;
        _cancelOffset = Cancel.Offset;
        var (pMin, pSize) = Phone.Rect(canvas);
        float top = pMin.Y, bottom = pMin.Y + pSize.Y;
        foreach (var e in _phone.Elements)
        {
            var (min, size) = e.Rect(canvas);
            top = MathF.Min(top, min.Y);
            bottom = MathF.Max(bottom, min.Y + size.Y);
        }
        _phoneAbove = pMin.Y - top;
        _phoneBelow = bottom - (pMin.Y + pSize.Y);
    }

    private void FitPhone(Vector2 canvas, float steerTop)
    {
        var (lMin, lSize) = LevelLabel.Rect(canvas);
        // A narrower gap here: at 100 % the phone and its legend just fit as built.
        float roomTop = lMin.Y + lSize.Y + Gap / 2, roomBottom = steerTop - Gap / 2;
        float need = _phoneAbove + _phone!.BaseSize.Y + _phoneBelow;
        float k = Math.Clamp((roomBottom - roomTop) / need, 0.3f, 1f);
        PhoneZoom = k;
        _phone.Apply(k);
        // Where it was built, unless that pokes out of the room; the phone is placed by its left-middle pivot.
        float height = _phone.BaseSize.Y * k;
        float centre = canvas.Y / 2 + _phoneOffset.Y;
        float lowest = roomBottom - _phoneBelow * k - height / 2, highest = roomTop + _phoneAbove * k + height / 2;
        centre = MathF.Max(highest, MathF.Min(centre, lowest));
        // Across is the slide-aside's business (near a stand); it slides by the phone's width, so it shrinks along.
        Phone.Offset = new Vector2(Phone.Offset.X, centre - canvas.Y / 2);
        var slide = Phone.gameObject.GetComponent<SlideAside>();
        if (slide != null)
        {
            _slideAside ??= slide.Aside;
            slide.Aside = _slideAside.Value * k;
        }
    }

    private void FitDashboard(Vector2 canvas, float steerRight)
    {
        Dashboard.Offset = _dashOffset;
        var (dMin, dSize) = Dashboard.Rect(canvas);
        float left = steerRight + Gap, right = Engine.Rect(canvas).Min.X - Gap;
        if (dMin.X >= left && dMin.X + dSize.X <= right) return;
        // Centre it in the gap between the steering control and the engine button.
        float shift = (left + right) / 2 - (dMin.X + dSize.X / 2);
        Dashboard.Offset = _dashOffset + new Vector2(shift, 0);
    }

    private void FitTopRow(Vector2 canvas)
    {
        var (gMin, gSize) = Gauges.Rect(canvas);
        Timer.Offset = _timerOffset;
        var (tMin, tSize) = Timer.Rect(canvas);
        if (tMin.X + tSize.X > gMin.X - Gap)
        {
            // Centre the clock between the coins and the gauges.
            var (cMin, cSize) = Coins.Rect(canvas);
            float middle = (cMin.X + cSize.X + gMin.X) / 2;
            Timer.Offset = _timerOffset + new Vector2(middle - (tMin.X + tSize.X / 2), 0);
        }
        Alert.Offset = _alertOffset;
        var (aMin, aSize) = Alert.Rect(canvas);
        if (aMin.X + aSize.X > gMin.X && aMin.Y < gMin.Y + gSize.Y + Gap)
            Alert.Offset = _alertOffset + new Vector2(0, gMin.Y + gSize.Y + Gap - aMin.Y);
    }

    private void FitCancel(Vector2 canvas)
    {
        Cancel.Offset = _cancelOffset;
        var (cMin, cSize) = Cancel.Rect(canvas);
        if (cMin.Y + cSize.Y <= Gas.Rect(canvas).Min.Y - Gap) return;
        // Beside the fix button, on its left.
        var (fMin, fSize) = Fix.Rect(canvas);
        Cancel.Offset = _cancelOffset + new Vector2(fMin.X - Gap - (cMin.X + cSize.X), fMin.Y - cMin.Y);
    }
}
