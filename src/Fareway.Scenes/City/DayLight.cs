using System.Numerics;
using Fareway.Engine;
using Fareway.Game;

namespace Fareway.Scenes.City;

/// <summary>The light a level is driven in: the first ten in the day, the rest at dusk, when headlights matter.</summary>
public static class DayLight
{
    public const int LastDayLevel = 10;
    public static string DuskHint =>
        $"Dusk: press {InputMap.KeyName(InputAction.Headlights)} for the headlights, {InputMap.KeyName(InputAction.InteriorLight)} for the interior light";
    public static readonly Color DaySky = Color.Hex(0x9CC7E8);
    private static readonly Color DuskSky = Color.Hex(0xE7936A), DuskSkyTop = Color.Hex(0x34396B);
    private static readonly Color DuskAmbient = new(0.2f, 0.19f, 0.27f);

    public static bool IsDusk(int level) => level > LastDayLevel;

    public static void Apply(Light sun, Camera view, int level)
    {
        if (!IsDusk(level))
        {
            sun.transform.Rotation = MathUtil.FromEuler(new Vector3(52, 35, 0));
            sun.Intensity = 1.1f;
            sun.Color = Color.Hex(0xFFF4E0);
            view.ClearColor = DaySky;
            return;
        }
        // A low sun from the west, warm, over a darkening sky.
        sun.transform.Rotation = MathUtil.FromEuler(new Vector3(12, 80, 0));
        sun.Intensity = 0.55f;
        sun.Color = Color.Hex(0xFFB27A);
        view.ClearColor = DuskSky;
        RenderSettings.Ambient = DuskAmbient;
        RenderSettings.SkyTop = DuskSkyTop;
        sun.gameObject.AddComponent<ToastOnStart>().messageOf = () => DuskHint;
    }
}
