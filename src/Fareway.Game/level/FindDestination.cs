using Fareway.Engine;

namespace Fareway.Game;

/// <summary>The arrows a taxi carries: the ride arrow to the pick-up or drop-off, the service arrow to a station.</summary>
public class FindDestination : Component
{
    public GameObject Arrow = null!;
    public GameObject ArrowForFuelAndRepair = null!;
    /// <summary>Index N − 1 is level N's pick-up stand.</summary>
    public GameObject[] pickUpDestination = [];
    /// <summary>Index N − 1 is level N's drop-off stand.</summary>
    public GameObject[] dropDestination = [];
    public GameObject fuelStation = null!;
    public GameObject carReapir = null!;

    protected override void OnStart() => SceneRefs.Require(this);

    protected override void OnFrame()
    {
        if (GUIManager.requestForFuelStation) ArrowForFuelAndRepair.Transform.LookAt(fuelStation.Transform.Position);
        if (GUIManager.requestForCarRepair) ArrowForFuelAndRepair.Transform.LookAt(carReapir.Transform.Position);

        int n = LevelManager.levelNumber;
        if (n is < 1 or > GUIManager.LevelCount) return;
        int index = n - 1;
        var goals = Movement.enter ? dropDestination : pickUpDestination;
        if (index < goals.Length && goals[index] != null) Arrow.Transform.LookAt(goals[index].Transform.Position);
        if (DropStand.done)
        {
            Arrow.SetActive(false);
            Movement.enter = false;
            DropStand.done = false;
        }
    }

    /// <summary>Hides this taxi's service arrow and drops both station requests.</summary>
    public void Cancel()
    {
        ArrowForFuelAndRepair.SetActive(false);
        GUIManager.requestForFuelStation = false;
        GUIManager.requestForCarRepair = false;
    }
}
