using Fareway.Engine;

namespace Fareway.Game;

/// <summary>The ride's drop-off: stopping inside it lets the passengers out and completes the ride 5 s later.</summary>
public partial class DropStand : Component
{
    public const string PlayerTag = "Player";
    public const float FadeInSeconds = ScreenFade.InSeconds, FadeOutSeconds = ScreenFade.OutSeconds;
    public const float CompleteAfterSeconds = 5f;

    /// <summary>The object carrying the trigger and its marker; hiding it ends the notifications.</summary>
    public GameObject dropStand = null!;
    public GameObject personInTaxi = null!;
    public GameObject canvasFade = null!;
    public Image blackImage = null!;

    private bool _dropping;

    protected override void OnStart()
    {
        SceneRefs.Require(this);
        reached = false;
        completed = false;
        done = false;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.gameObject.CompareTag(PlayerTag) || !GUIManager.isStop) return;
        // One drop-off per stand: a stand whose trigger outlives its hiding must not pay the ride twice.
        if (_dropping) return;
        _dropping = true;
        reached = true;
        fadeIn();
        dropStand.SetActive(false);
        personInTaxi.SetActive(true);
        fadeOut();
        Schedule(nameof(disableCanvas), FadeOutSeconds);
        Schedule(nameof(noMore), CompleteAfterSeconds);
    }

    public void fadeIn() => ScreenFade.In(canvasFade, blackImage);

    public void fadeOut() => ScreenFade.Out(blackImage);

    public void disableCanvas() => canvasFade.SetActive(false);

    public void noMore()
    {
        personInTaxi.SetActive(false);
        completed = true;
        done = true;
    }
}
