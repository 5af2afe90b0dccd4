using Fareway.Engine;

namespace Fareway.Game;

/// <summary>On a taxi body in the level: wears the paint the player chose for the driven car.</summary>
public class VehicleGraphic : Component
{
    public const int HighestPaintNumber = 9;

    /// <summary>The stored paint number of the driven car, read at start.</summary>
    public int ChosenColor;
    public MeshRenderer? vehicle01;
    /// <summary>This body's paints, indexed by paint number.</summary>
    public Material[] textures = [];

    protected override void OnStart()
    {
        ChosenColor = Settings.GetInt(StoredKeys.ChosenColorOf(Settings.GetInt(StoredKeys.CurrentCar)));
        if (ChosenColor is >= 0 and <= HighestPaintNumber) ChangeTexture(ChosenColor);
    }

    public void ChangeTexture(int colors)
    {
        if (colors < 0 || colors >= textures.Length || textures[colors] == null) return;
        if (vehicle01 == null)
        {
            Log.Error($"VehicleGraphic on '{name}' has no body renderer to paint");
            return;
        }
        vehicle01.Material = textures[colors];
    }
}
