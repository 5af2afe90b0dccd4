using System.Numerics;

namespace Fareway.Engine;

/// <summary>One frame's input, filled by the backend (or a test) before the frame runs.</summary>
public sealed class InputState
{
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _prevKeys = new bool[(int)Key.Count];
    // Keys the backend's queue reports pressed since the last frame, even when already let go again.
    private readonly bool[] _tapped = new bool[(int)Key.Count];
    private readonly bool[] _pad = new bool[(int)GamepadButton.Count];
    private readonly bool[] _prevPad = new bool[(int)GamepadButton.Count];
    public readonly float[] PadAxes = new float[(int)GamepadAxis.Count];
    private bool _prevPointer;

    /// <summary>Pointer in window pixels; the UI converts it to canvas units.</summary>
    public Vector2 PointerPixels;
    public Vector2 PointerDeltaPixels;
    public bool PointerHeld;
    /// <summary>The middle mouse button.</summary>
    public bool MiddleHeld;
    public float Wheel;
    public bool GamepadConnected;
    /// <summary>Device tilt as an acceleration vector (desktop backends emulate it).</summary>
    public Vector3 Tilt;
    public int WindowWidth = 1280, WindowHeight = 720;
    /// <summary>False while another window has the keyboard.</summary>
    public bool WindowFocused = true;

    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }

    public void SetKey(Key key, bool down) => _keys[(int)key] = down;
    /// <summary>A press the backend queued during the last frame: a tap shorter than a frame still counts once.</summary>
    public void MarkPressed(Key key) => _tapped[(int)key] = true;
    public void SetPad(GamepadButton b, bool down) => _pad[(int)b] = down;

    internal void BeginFrame()
    {
        PointerPressedThisFrame = PointerHeld && !_prevPointer;
        PointerReleasedThisFrame = !PointerHeld && _prevPointer;
        _prevPointer = PointerHeld;
    }

    /// <summary>Called at the start of reading a new frame, before the backend sets keys.</summary>
    public void Roll()
    {
        Array.Copy(_keys, _prevKeys, _keys.Length);
        Array.Copy(_pad, _prevPad, _pad.Length);
        Array.Clear(_tapped);
        Wheel = 0;
        PointerDeltaPixels = Vector2.Zero;
    }

    public bool Held(Key k) => _keys[(int)k];
    public bool Pressed(Key k) => (_keys[(int)k] && !_prevKeys[(int)k]) || _tapped[(int)k];
    public bool Released(Key k) => !_keys[(int)k] && _prevKeys[(int)k];
    public bool Held(GamepadButton b) => _pad[(int)b];
    public bool Pressed(GamepadButton b) => _pad[(int)b] && !_prevPad[(int)b];
}
