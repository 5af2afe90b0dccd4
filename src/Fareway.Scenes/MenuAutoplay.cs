using Fareway.Engine;
using Fareway.Game;

namespace Fareway.Scenes;

/// <summary>
/// The built-in player's way from the splash to the first ride (the command line's autoplay): it presses
/// the menus' buttons in a player's order, each after a moment to read the screen, and hands over to the
/// level's driver once the taxi level is up.
/// </summary>
public sealed class MenuAutoplay : Component
{
    public const string Name = "MenuAutoplay";
    /// <summary>Seconds a button is on screen before the player presses it.</summary>
    public const float ReadSeconds = 1.5f;
    /// <summary>The house advert's full-screen panel, which the player waits out.</summary>
    private const string AdvertPanel = "HouseAdPanel";

    /// <summary>The buttons pressed from the main menu to the ride, in order.</summary>
    public static readonly string[] Steps =
    [
        "PlayButton",
        // The garage opens on the current car; Select drives it.
        "SelectButton",
        "PassengerModeButton",
        "Level1Button",
    ];

    private int _step;
    private double _shownSince = -1;

    /// <summary>Starts the walk for a run that begins in the menus.</summary>
    public static void Create()
    {
        var go = new GameObject(Name);
        DontDestroyOnLoad(go);
        go.AddComponent<MenuAutoplay>();
    }

    protected override void OnStart() => Log.Info("Autoplay: walking the menus");

    protected override void OnFrame()
    {
        if (SceneManager.GetActiveScene()?.Name == GameScenes.TaxiLevel)
        {
            Log.Info("Autoplay: in the level after " + _step + " menu steps");
            Destroy(gameObject);
            return;
        }
        if (_step >= Steps.Length || GameObject.Find(AdvertPanel) != null)
        {
            _shownSince = -1;
            return;
        }
        var button = GameObject.Find(Steps[_step])?.GetComponent<Button>();
        if (button == null || !button.Interactable || !button.gameObject.ActiveInHierarchy)
        {
            _shownSince = -1;
            return;
        }
        if (_shownSince < 0) _shownSince = Time.UnscaledNow;
        if (Time.UnscaledNow - _shownSince < ReadSeconds) return;
        if (!button.Click()) return;
        Log.Info("Autoplay: pressed " + Steps[_step]);
        _step++;
        _shownSince = -1;
    }
}
