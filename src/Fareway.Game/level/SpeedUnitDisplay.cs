using System.Globalization;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Shows the dashboard's speed in the player's unit: the readout arrives in km/h and is turned into mph here.</summary>
public sealed class SpeedUnitDisplay : Component
{
    public Text? speed, unit;

    // After the level controller has copied this frame's readout.
    protected override void OnAfterFrame()
    {
        if (unit != null) unit.Content = GameOptions.UseMph ? "mph" : "km/h";
        if (speed == null || !GameOptions.UseMph) return;
        if (int.TryParse(speed.Content, NumberStyles.Integer, CultureInfo.InvariantCulture, out int kmh))
            speed.Content = ToMph(kmh).ToString(CultureInfo.InvariantCulture);
    }

    public static int ToMph(int kmh) => (int)MathF.Round(kmh * GameOptions.MilesPerKm);
}
