using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>The waiting passengers: they walk to the taxi while it stands still and board it behind a fade.</summary>
public partial class Movement : Component
{
    public const string BoardingTag = "Finish";
    public const string WalkState = "Walk", IdleState = "idle";
    public const float WalkSpeed = 1f;
    public const float FadeInSeconds = ScreenFade.InSeconds, FadeOutSeconds = ScreenFade.OutSeconds;

    /// <summary>The passengers; each carries an animator with the states "Walk" and "idle".</summary>
    public GameObject[] person = [];
    /// <summary>The taxi objects, indexed by car index.</summary>
    public GameObject[] targetCar = [];
    /// <summary>Shown once the passengers have boarded: the ride's drop-off.</summary>
    public GameObject dropPoint = null!;
    /// <summary>The passengers are still waiting.</summary>
    public bool saudbool;
    public GameObject canvasFade = null!;
    public Image blackImage = null!;

    protected override void OnStart()
    {
        SceneRefs.Require(this);
        saudbool = true;
        enter = false;
    }

    protected override void OnFrame()
    {
        if (!PickUpStand.reached) return;
        int i = GUIManager.carIndex;
        if (i < 0 || i >= targetCar.Length || targetCar[i] == null) return;
        var taxi = targetCar[i].Transform.Position;
        var own = transform.Position;
        // People stay on their own ground level whatever the height of the taxi's pivot.
        var goal = new Vector3(taxi.X, own.Y, taxi.Z);
        if (GUIManager.isStop)
        {
            if (saudbool) Play(WalkState);
            transform.Position = MathUtil.MoveTowards(own, goal, WalkSpeed * Time.Delta);
        }
        else Play(IdleState);
        Face(goal);
    }

    private void Face(Vector3 goal)
    {
        var flat = goal - transform.Position;
        flat.Y = 0;
        if (flat.LengthSquared() > 1e-8f) transform.LookAt(transform.Position + flat);
    }

    private void Play(string state)
    {
        foreach (var p in person)
            p?.GetComponentInChildren<Animator>(includeInactive: true)?.Play(state);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Once aboard, the empty group would board again each time it reached the taxi: one boarding per ride.
        if (!saudbool || !other.gameObject.CompareTag(BoardingTag)) return;
        fadeIn();
        foreach (var p in person) p?.SetActive(false);
        if (person.Length > 0)
        {
            PickUpStand.timeBreak = false;
            enter = true;
            GUIManager.pickUpPassenger = true;
            dropPoint.SetActive(true);
            saudbool = false;
        }
        fadeOut();
        Schedule(nameof(disableCanvas), FadeOutSeconds);
    }

    public void fadeIn() => ScreenFade.In(canvasFade, blackImage);

    public void fadeOut() => ScreenFade.Out(blackImage);

    public void disableCanvas() => canvasFade.SetActive(false);
}
