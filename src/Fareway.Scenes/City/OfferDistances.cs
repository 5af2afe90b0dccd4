using Fareway.Engine;
using Fareway.Game;

namespace Fareway.Scenes.City;

/// <summary>While a ride is offered, the phone says how far away the pick-up is and how long the ride is, both by road.</summary>
public sealed class OfferDistances : Component
{
    public const float RefreshSeconds = 0.5f;
    public RoadGraph? Graph;
    public GUIManager? Manager;
    public Text? OfferText;
    private double _next;

    /// <summary>The metres shown last: to the pick-up, and from the pick-up to the drop-off.</summary>
    public float PickUpMetres { get; private set; }
    public float RideMetres { get; private set; }

    protected override void OnFrame()
    {
        if (Manager == null || Graph == null || OfferText == null || Manager.ridePanel == null) return;
        if (!Manager.ridePanel.ActiveInHierarchy)
        {
            _next = 0;
            return;
        }
        if (Time.Now < _next) return;
        _next = Time.Now + RefreshSeconds;
        int i = GUIManager.carIndex, n = LevelManager.levelNumber;
        if (i < 0 || i >= Manager.targetCar.Length || n is < 1 or > GUIManager.LevelCount) return;
        var taxi = Manager.targetCar[i].transform;
        var guidance = taxi.GameObject.GetComponent<FindDestination>();
        if (guidance == null || n > guidance.pickUpDestination.Length || n > guidance.dropDestination.Length) return;
        var pick = guidance.pickUpDestination[n - 1].Transform.Position;
        var drop = guidance.dropDestination[n - 1].Transform.Position;
        PickUpMetres = RoadRoutes.Distance(Graph, taxi.Position, taxi.Forward, pick);
        RideMetres = RoadRoutes.Distance(Graph, pick, drop);
        OfferText.Content = Describe(PickUpMetres, RideMetres);
    }

    public static string Describe(float pickUp, float ride) =>
        $"A fare is waiting.\nPick-up {RoadRoutes.Metres(pickUp)} away,\nride {RoadRoutes.Metres(ride)} by road.";
}
