using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Moves a slider by the mouse wheel while it is shown (the map's zoom).</summary>
public sealed class SliderWheel : Component
{
    /// <summary>Slider units per wheel notch; negative turns "wheel up" into a smaller value (zooming in).</summary>
    public float perNotch = -2f;
    private Slider? _slider;

    protected override void OnStart() => _slider = GetComponent<Slider>();

    protected override void OnFrame()
    {
        float wheel = Input.State.Wheel;
        if (_slider != null && wheel != 0) _slider.Value += wheel * perNotch;
    }
}
