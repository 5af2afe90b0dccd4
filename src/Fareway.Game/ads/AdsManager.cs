using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Sits beside the ad controller on the start-up object; the controller does the work.</summary>
public sealed class AdsManager : Component
{
}
