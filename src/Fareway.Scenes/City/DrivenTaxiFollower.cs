using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Vehicles;

namespace Fareway.Scenes.City;

/// <summary>Points the chase camera at the taxi being driven, which the level controller picks at its start.</summary>
public sealed class DrivenTaxiFollower : Component
{
    public ChaseCamera? Chase;
    public Transform[] Taxis = [];

    protected override void OnAfterFrame()
    {
        if (Chase == null) return;
        int i = GUIManager.carIndex;
        if (i < 0 || i >= Taxis.Length) return;
        if (Chase.Target == Taxis[i]) return;
        Chase.Target = Taxis[i];
        Chase.Snap();
    }
}
