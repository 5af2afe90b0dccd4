using System.Numerics;
using Fareway.Engine;
using Fareway.Packages.Vehicles;

namespace Fareway.Game;

/// <summary>
/// Stepping out of the stopped taxi to walk around on foot, and back in with the same key. The taxi holds
/// its brakes while nobody is at the wheel; the ride's clock runs on as ever.
/// </summary>
public sealed class WalkMode : Component
{
    /// <summary>Names the keys as they are bound now: the walker moves on the driving keys.</summary>
    public static string StepOutHint =>
        $"On foot: {InputMap.KeyName(InputAction.Throttle)} {InputMap.KeyName(InputAction.SteerLeft)} {InputMap.KeyName(InputAction.Brake)} " +
        $"{InputMap.KeyName(InputAction.SteerRight)} to walk, the mouse to look, {InputMap.KeyName(InputAction.Walk)} to get back in";
    public const string StopFirst = "Stop the taxi to step out";
    public const string WalkBack = "Walk back to the taxi to get in";

    /// <summary>The taxis by car index.</summary>
    public VehicleController[] cars = [];
    /// <summary>The walker: a <see cref="PlayerMove"/> with its head camera, made fresh at each step out.</summary>
    public Prefab? walkerTemplate;
    public GameObject? driveCamera;
    /// <summary>The driving controls and readouts, put away while on foot.</summary>
    public GameObject[] drivingHud = [];
    /// <summary>How near the taxi the walker must be to get in, in metres.</summary>
    public float reach = 6f;
    /// <summary>Below this speed (km/h) the taxi counts as stopped.</summary>
    public float stoppedBelow = 1f;
    /// <summary>Where the walker appears, beside the driver's door.</summary>
    public float doorSide = 2.4f;

    public GameObject? Walker { get; private set; }
    private readonly List<GameObject> _putAway = new();
    public bool Walking => Walker != null;

    private VehicleController? Taxi
    {
        get
        {
            int i = GUIManager.carIndex;
            return i >= 0 && i < cars.Length ? cars[i] : null;
        }
    }

    protected override void OnFrame()
    {
        // Paused or failed: the key waits for the game.
        if (Time.Scale < 0.5f || !InputMap.Down(InputAction.Walk)) return;
        if (Walking) GetIn();
        else StepOut();
    }

    public void StepOut()
    {
        var taxi = Taxi;
        if (taxi == null || walkerTemplate == null || Walking) return;
        if (MathF.Abs(taxi.speed) >= stoppedBelow)
        {
            Toast.Show(StopFirst);
            return;
        }
        var t = taxi.transform;
        var at = t.Position - t.Right * doorSide;
        Walker = Instantiate(walkerTemplate, new Vector3(at.X, 0, at.Z), MathUtil.YawRotation(MathUtil.Yaw(t.Forward)));
        var look = Walker.GetComponent<PlayerMove>();
        if (look != null) look.mouseLook.X = MathUtil.Yaw(t.Forward);
        taxi.ScriptedInput = VehicleInput.Hold;
        driveCamera?.SetActive(false);
        // Only what shows now comes back: the pedals, say, follow the engine.
        _putAway.Clear();
        foreach (var hud in drivingHud)
            if (hud != null && hud.ActiveSelf)
            {
                hud.SetActive(false);
                _putAway.Add(hud);
            }
        Toast.Show(StepOutHint);
    }

    public void GetIn()
    {
        var taxi = Taxi;
        if (Walker == null || taxi == null) return;
        var d = Walker.Transform.Position - taxi.transform.Position;
        if (new Vector2(d.X, d.Z).Length() > reach)
        {
            Toast.Show(WalkBack);
            return;
        }
        Destroy(Walker);
        Walker = null;
        taxi.ScriptedInput = null;
        driveCamera?.SetActive(true);
        foreach (var hud in _putAway) hud.SetActive(true);
        _putAway.Clear();
        Application.CursorVisible = true;
    }
}
