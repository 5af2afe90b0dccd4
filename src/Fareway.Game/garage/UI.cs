using System.Globalization;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Fills a details panel with the figures of the car on show, once, when the panel starts.</summary>
public class UI : Component
{
    public Text? textCarName, textCarPrice, textMaxSpeed, textTransmissionType, textBrake, textRPM, textTotalGear, textFuelConsumption;
    public Cars? cars;

    protected override void OnStart()
    {
        cars = FindObjectOfType<Cars>();
        if (cars == null)
        {
            // Nothing on show: the panel keeps the texts the scene gave it.
            Log.Info("UI: no car on show to describe");
            return;
        }
        var c = CultureInfo.InvariantCulture;
        Set(textCarName, cars.carName);
        Set(textCarPrice, cars.carPrice.ToString(c));
        Set(textMaxSpeed, cars.maxSpeed.ToString(c));
        Set(textTransmissionType, cars.transmissionType);
        Set(textBrake, cars.brake.ToString(c));
        Set(textRPM, cars.RPM.ToString(c));
        Set(textTotalGear, cars.totalGear.ToString(c));
        Set(textFuelConsumption, cars.fuelConsumption.ToString(c));
    }

    private static void Set(Text? t, string s)
    {
        if (t != null) t.Content = s;
    }
}
