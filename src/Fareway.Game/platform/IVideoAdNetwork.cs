namespace Fareway.Game;

/// <summary>The video ad network: placements shown by name, results reported to listeners.</summary>
public interface IVideoAdNetwork
{
    bool IsInitialized { get; }
    void Initialize(string gameId, bool testMode);
    void AddListener(IVideoAdListener listener);
    void RemoveListener(IVideoAdListener listener);
    /// <summary>Whether the default placement can be shown now.</summary>
    bool IsReady();
    bool IsReady(string placementId);
    void Show(string placementId);
}
