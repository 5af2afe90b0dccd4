using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Shared flags of CarSelect; they live for the whole run of the app.</summary>
public partial class CarSelect : Component
{
    public static CarSelect? Instance;
    public static int currentID;
    public static int categoryID;
    public static string? carCategory;
    public static Cars? carsInfo;
}
