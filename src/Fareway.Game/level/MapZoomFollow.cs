using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// The city map as it zooms: right out it shows the whole city; zoomed in it moves over to the driven taxi,
/// never past the city's edge, and the taxi's map arrow shrinks with the view.
/// </summary>
public sealed class MapZoomFollow : Component
{
    /// <summary>The taxis by car index, and their arrows drawn on this map.</summary>
    public Transform[] player = [];
    public Transform[] marks = [];
    public Vector3 cityCentre;
    /// <summary>Metres from the city's centre to its edge.</summary>
    public float cityHalfExtent = 470f;
    public float markScale = 1f;
    /// <summary>The arrow never shrinks below this share of its full size, so it stays findable.</summary>
    public float minMarkShare = 0.2f;
    /// <summary>At this size and closer the map centres on the taxi; right out it centres on the city.</summary>
    public float followFrom = ZoomInZoomOut.MinSize;

    private Camera? _camera;

    protected override void OnStart() => _camera = GetComponent<Camera>();

    protected override void OnAfterFrame()
    {
        if (_camera == null) return;
        float half = _camera.OrthographicHalfHeight;
        float zoomedOut = MathUtil.InverseLerp(followFrom, ZoomInZoomOut.MaxSize, _camera.OrthographicSize);
        int i = GUIManager.carIndex;
        var centre = cityCentre;
        if (i >= 0 && i < player.Length && player[i] != null)
            centre = Vector3.Lerp(player[i].Position, cityCentre, zoomedOut);
        float room = MathF.Max(0, cityHalfExtent - half);
        centre.X = Math.Clamp(centre.X, cityCentre.X - room, cityCentre.X + room);
        centre.Z = Math.Clamp(centre.Z, cityCentre.Z - room, cityCentre.Z + room);
        transform.Position = new Vector3(centre.X, transform.Position.Y, centre.Z);

        float share = MathF.Max(minMarkShare, half / cityHalfExtent);
        foreach (var m in marks)
            if (m != null) m.LocalScale = new Vector3(markScale * share, m.LocalScale.Y, markScale * share);
    }
}
