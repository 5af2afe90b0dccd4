namespace Fareway.Game;

/// <summary>Receives the video ad network's callbacks.</summary>
public interface IVideoAdListener
{
    void OnVideoReady(string placementId);
    void OnVideoDidError(string message);
    void OnVideoDidStart(string placementId);
    void OnVideoDidFinish(string placementId, ShowResult result);
}
