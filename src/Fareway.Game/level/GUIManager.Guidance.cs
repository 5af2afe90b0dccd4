using Fareway.Engine;

namespace Fareway.Game;

/// <summary>The go-to buttons for the fuel and repair stations, and the full-screen map.</summary>
public partial class GUIManager
{
    /// <summary>The taxis' ride arrows, indexed by car index.</summary>
    public GameObject[] ArrowDesitnation = [];
    /// <summary>The taxis' service arrows, indexed by car index.</summary>
    public GameObject[] ArrowForFuelAndRepair = [];
    public GameObject mini_map = null!;

    public void GoToFuelStation()
    {
        SceneRefs.At(ArrowForFuelAndRepair, carIndex, nameof(ArrowForFuelAndRepair))?.SetActive(true);
        requestForCarRepair = false;
        requestForFuelStation = true;
    }

    public void GoToCarRepair()
    {
        SceneRefs.At(ArrowForFuelAndRepair, carIndex, nameof(ArrowForFuelAndRepair))?.SetActive(true);
        requestForFuelStation = false;
        requestForCarRepair = true;
    }

    public void CancelAllGoTo()
    {
        SceneRefs.At(ArrowForFuelAndRepair, carIndex, nameof(ArrowForFuelAndRepair))?.SetActive(false);
        requestForFuelStation = false;
        requestForCarRepair = false;
    }

    public void mapOpen()
    {
        nitificationBell.SetActive(false);
        mini_map.SetActive(true);
    }

    public void mapClose() => mini_map.SetActive(false);

    public const string NothingToFixMessage = "Nothing to fix: the taxi has no dents";
    public const string FixedMessage = "Dents fixed: full top speed again";

    /// <summary>Removes the damage the vehicle controller models itself; the health bar is not touched.</summary>
    public void repairCar()
    {
        var taxi = Taxi;
        // Said either way: the button's effect (top speed) is easy to miss.
        Toast.Show(taxi.Damage > 0 ? FixedMessage : NothingToFixMessage);
        taxi.Repair();
    }
}
