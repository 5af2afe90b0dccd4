using Fareway.Engine;

namespace Fareway.Game;

/// <summary>The ride's pick-up stand: the taxi arriving suspends the countdown while the passengers board.</summary>
public partial class PickUpStand : Component
{
    public const string PlayerTag = "Player";

    /// <summary>The stand's visible marker.</summary>
    public GameObject stand = null!;

    private bool _arrived;

    protected override void OnStart()
    {
        SceneRefs.Require(this);
        reached = false;
        timeBreak = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Only the first arrival counts: a stand of an earlier ride must not suspend a later ride's countdown.
        if (_arrived || !other.gameObject.CompareTag(PlayerTag)) return;
        _arrived = true;
        reached = true;
        timeBreak = true;
        stand.SetActive(false);
    }
}
