using System.Numerics;
using Fareway.Engine;
using Fareway.Game;

namespace Fareway.Scenes.City;

/// <summary>
/// A map pin: its kind, shape and letter, the colours of the palette chosen in the options, and its top
/// turned to the top of whichever map shows it, so the letter stays upright while the minimap turns.
/// </summary>
public sealed class MapPin : Component
{
    public const string MiniCameraName = "MiniMapCamera", CityCameraName = "CityMapCamera";
    public MapMark Kind;
    public ImageShape Shape;
    public char Letter;
    public MeshRenderer? Body;
    public GameObject? LetterObject;
    private Transform? _mini, _city;
    private bool? _safe;
    private float _yaw = float.NaN;

    protected override void OnEnable() => Apply();

    protected override void OnAfterFrame() => Apply();

    private void Apply()
    {
        bool safe = GameOptions.ColourSafeHud;
        if (_safe != safe)
        {
            _safe = safe;
            if (Body != null) Body.Material = MapColours.MaterialOf(Kind, safe);
            if (LetterObject != null) LetterObject.SetActive(safe);
        }
        _mini ??= GameObject.Find(MiniCameraName)?.Transform;
        _city ??= GameObject.Find(CityCameraName)?.Transform;
        bool cityOpen = GUIManager.Instance?.mini_map is { } map && map.ActiveInHierarchy;
        var cam = cityOpen ? _city : _mini;
        // Looking straight down, the camera's up is the map's top (its Euler yaw is lost to gimbal lock there).
        if (cam == null) return;
        float yaw = MathUtil.Yaw(Vector3.Transform(Vector3.UnitY, cam.Rotation));
        if (yaw == _yaw) return;
        _yaw = yaw;
        transform.Rotation = MathUtil.YawRotation(yaw);
    }
}
