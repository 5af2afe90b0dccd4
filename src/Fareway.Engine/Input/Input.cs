using System.Numerics;

namespace Fareway.Engine;

/// <summary>What the game asks of input: keys, pointer (also the single touch), named axes, tilt, gamepad.</summary>
public static class Input
{
    private static InputState _state = new();

    internal static void Attach(InputState state)
    {
        _state = state;
        _backTakenOnFrame = -1; // frame numbers start again with each runtime
    }
    public static InputState State => _state;

    public static bool GetKey(Key k) => _state.Held(k);
    public static bool GetKeyDown(Key k) => _state.Pressed(k);
    public static bool GetKeyUp(Key k) => _state.Released(k);
    private static long _backTakenOnFrame = -1;

    /// <summary>The device's back key: Escape here. False for the rest of a frame once something took it.</summary>
    public static bool BackPressed =>
        (_state.Pressed(Key.Escape) || _state.Pressed(GamepadButton.Back) || (PadBIsBack && _state.Pressed(GamepadButton.B)))
        && _backTakenOnFrame != Time.FrameCount;

    /// <summary>In menus the pad's B goes back too; while driving it is the handbrake. The menu focus sets it each frame.</summary>
    public static bool PadBIsBack { get; set; }

    /// <summary>Keeps this frame's back key from everyone asking later (a panel on top closed with it).</summary>
    public static void TakeBack() => _backTakenOnFrame = Time.FrameCount;

    public static Vector2 PointerPosition => UISystem.ToCanvas(_state.PointerPixels, _state);
    public static bool PointerHeld => _state.PointerHeld;
    public static bool MiddleHeld => _state.MiddleHeld;
    public static bool PointerDown => _state.PointerPressedThisFrame;
    public static bool PointerUp => _state.PointerReleasedThisFrame;
    public static int TouchCount => _state.PointerHeld ? 1 : 0;
    public static Vector3 Acceleration => _state.Tilt;
    public static bool GamepadConnected => _state.GamepadConnected;
    public static bool WindowFocused => _state.WindowFocused;
    public static float GetPadAxis(GamepadAxis a) => _state.PadAxes[(int)a];
    public static bool GetPadButton(GamepadButton b) => _state.Held(b);
    public static bool GetPadButtonDown(GamepadButton b) => _state.Pressed(b);

    /// <summary>Named axes: "Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel".</summary>
    public static float GetAxis(string name) => name switch
    {
        "Horizontal" => Combine(Action(InputAction.SteerRight, Key.Right) - Action(InputAction.SteerLeft, Key.Left), Stick(GamepadAxis.LeftX)),
        "Vertical" => Combine(Action(InputAction.Throttle, Key.Up) - Action(InputAction.Brake, Key.Down), -Stick(GamepadAxis.LeftY)),
        "Mouse X" => _state.PointerDeltaPixels.X * 0.1f,
        "Mouse Y" => -_state.PointerDeltaPixels.Y * 0.1f,
        "Mouse ScrollWheel" => _state.Wheel * 0.1f,
        _ => throw new ArgumentException($"Unknown input axis '{name}'."),
    };

    /// <summary>Named buttons: "Fire1" (left mouse or pad A), "Jump" (space).</summary>
    public static bool GetButton(string name) => name switch
    {
        "Fire1" => _state.PointerHeld || _state.Held(GamepadButton.A),
        "Jump" => _state.Held(Key.Space),
        _ => throw new ArgumentException($"Unknown input button '{name}'."),
    };

    /// <summary>The action's binding, or the arrow key beside it while no action has taken that arrow.</summary>
    private static float Action(InputAction a, Key arrow) =>
        InputMap.Held(a) || (_state.Held(arrow) && InputMap.ActionOfKey(arrow) == null) ? 1f : 0f;

    private static float Stick(GamepadAxis a)
    {
        float v = _state.GamepadConnected ? _state.PadAxes[(int)a] : 0f;
        return MathF.Abs(v) < InputMap.DeadZone ? 0f : v;
    }

    private static float Combine(float keys, float stick) => Math.Clamp(keys != 0 ? keys : stick, -1f, 1f);
}
