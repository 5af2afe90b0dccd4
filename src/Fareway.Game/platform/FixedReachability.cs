namespace Fareway.Game;

/// <summary>Reachability the desktop decides at start (the --offline switch); settable for tests.</summary>
public sealed class FixedReachability(bool reachable) : INetworkReachability
{
    public bool IsReachable { get; set; } = reachable;
}
