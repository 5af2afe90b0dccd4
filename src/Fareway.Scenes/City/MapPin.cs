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
    private float _yaw = float.NaN, _grow = float.NaN;
    private Vector3 _baseScale;
    private Camera? _cityCamera;

    /// <summary>On the city map zoomed out past this half-height (m) the pins grow with it, up to <see cref="MaxGrow"/>: a pin sized for the minimap is a speck there.</summary>
    public const float CityMapPinReference = 260f, MaxGrow = 2f;

    protected override void OnCreate() => _baseScale = transform.LocalScale;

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
        _cityCamera ??= _city?.GameObject.GetComponent<Camera>();
        float grow = cityOpen && _cityCamera != null ? Math.Clamp(_cityCamera.OrthographicHalfHeight / CityMapPinReference, 1, MaxGrow) : 1;
        if (grow != _grow)
        {
            _grow = grow;
            transform.LocalScale = new Vector3(_baseScale.X * grow, _baseScale.Y, _baseScale.Z * grow);
        }
        // Looking straight down, the camera's up is the map's top (its Euler yaw is lost to gimbal lock there).
        if (cam == null) return;
        float yaw = MathUtil.Yaw(Vector3.Transform(Vector3.UnitY, cam.Rotation));
        if (yaw == _yaw) return;
        _yaw = yaw;
        transform.Rotation = MathUtil.YawRotation(yaw);
    }
}
