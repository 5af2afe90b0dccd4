/*
 * Relays the events of a DesktopAdNetwork to registered IVideoAdListener objects and forwards
 * requests to that network. The constructor subscribes once to each of the four video events, and
 * Each passes an event on to the listeners one by one.
 */
using Fareway.Packages.Ads;

namespace Fareway.Game;

/// <summary>The video network over the desktop stand-in of the ads package.</summary>
public sealed class DesktopVideoNetwork : IVideoAdNetwork
{
    private readonly List<IVideoAdListener> _listeners = new();

    public DesktopVideoNetwork(DesktopAdNetwork network)
    {
        Network = network;
        network.VideoReady += p => Each(l => l.OnVideoReady(p));
        network.VideoStarted += p => Each(l => l.OnVideoDidStart(p));
        network.VideoError += m => Each(l => l.OnVideoDidError(m));
        // The cast goes by number, so ShowResult must keep the values of the network's own result:
        // 2 arrives as Finished.
        network.VideoFinished += (p, r) => Each(l => l.OnVideoDidFinish(p, (ShowResult)(int)r));
    }

    public DesktopAdNetwork Network { get; }
    public bool IsInitialized => Network.VideoInitialized;

    public void Initialize(string gameId, bool testMode) => Network.InitializeVideo(gameId, testMode);

    public void AddListener(IVideoAdListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(IVideoAdListener listener) => _listeners.Remove(listener);
    public bool IsReady() => Network.IsVideoReady();
    public bool IsReady(string placementId) => Network.IsVideoReady(placementId);
    public void Show(string placementId) => Network.ShowVideo(placementId);

    // Listeners may leave (a destroyed button) while the callbacks run.
    private void Each(Action<IVideoAdListener> call)
    {
        // Looping over a copy lets a callback change the list; a listener removed midway still
        // gets this event unless it is destroyed.
        foreach (var l in _listeners.ToArray())
        {
            if (l is Fareway.Engine.Component { IsDestroyed: true })
            {
                _listeners.Remove(l);
                continue;
            }
            call(l);
        }
    }
}
