using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes.City;

namespace Fareway.Scenes;

/// <summary>The full map's zoom: a slider beside the map (and the mouse wheel) zooming the map camera in on the taxi.</summary>
public static class CityMapZoom
{
    /// <summary>The whole city fits the map at the slider's top, so one unit of size is this many metres.</summary>
    public const float MetresPerSize = TaxiLevelScene.CityMapSize / ZoomInZoomOut.MaxSize;
    /// <summary>The closest zoom: about a block and a half across.</summary>
    public const float ClosestSize = 5f;
    /// <summary>The - and + stand clear of the bar's ends and of the knob resting there.</summary>
    private const float MarkFromCentre = 256f;

    public static void Attach(Camera mapCamera, Image mapView, TaxiParts[] taxis)
    {
        mapCamera.OrthographicScale = MetresPerSize;
        mapCamera.OrthographicSize = ZoomInZoomOut.MaxSize;

        var panel = mapView.transform.Parent!;
        float viewLeft = -mapView.Size.X / 2;
        var slider = new GameObject("MapZoomSlider", panel).AddComponent<Slider>();
        slider.Place(new Vector2(0.5f, 0.5f), new Vector2(viewLeft - 44, 0), new Vector2(26, 420));
        slider.Vertical = true;
        slider.Interactable = true;
        slider.Background = Color.Hex(0x1A202C, 0.9f);
        slider.FillColor = MenuUi.TaxiYellow;
        slider.MinValue = ClosestSize;
        slider.MaxValue = ZoomInZoomOut.MaxSize;
        slider.Value = ZoomInZoomOut.MaxSize;
        slider.gameObject.AddComponent<SliderWheel>();
        // The bar's top is the whole city; down it zooms in on the taxi.
        Mark(panel, "MapZoomOut", "-", new Vector2(viewLeft - 44, -MarkFromCentre));
        Mark(panel, "MapZoomIn", "+", new Vector2(viewLeft - 44, MarkFromCentre));

        var zoom = mapCamera.gameObject.AddComponent<ZoomInZoomOut>();
        zoom.slider = slider;
        var follow = mapCamera.gameObject.AddComponent<MapZoomFollow>();
        follow.player = taxis.Select(t => t.Car.Transform).ToArray();
        follow.marks = taxis.Select(t => t.Car.Transform.Find("CityMapMarker")!).ToArray();
        follow.markScale = follow.marks[0].LocalScale.X;
        follow.followFrom = ClosestSize;
        follow.cityCentre = Vector3.Zero;
        follow.cityHalfExtent = TaxiLevelScene.CityMapSize;
    }

    private static void Mark(Transform panel, string name, string label, Vector2 offset)
    {
        var t = new GameObject(name, panel).AddComponent<Text>();
        t.Place(new Vector2(0.5f, 0.5f), offset, new Vector2(40, 40));
        t.Content = label;
        t.FontSize = 30;
        t.Color = MenuUi.TaxiYellow;
    }
}
