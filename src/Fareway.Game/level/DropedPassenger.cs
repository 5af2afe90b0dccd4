using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>The passengers leaving the taxi: once the drop-off begins they walk to their finish point.</summary>
public class DropedPassenger : Component
{
    public const string WalkState = "Walk";
    public const float WalkSpeed = 1f;

    public GameObject[] person = [];
    public GameObject finish = null!;
    /// <summary>True until the walk has been started.</summary>
    public bool saudbool = true;

    protected override void OnStart() => SceneRefs.Require(this);

    protected override void OnFrame()
    {
        if (!DropStand.reached) return;
        if (saudbool)
        {
            movement();
            saudbool = false;
        }
        var goal = finish.Transform.Position;
        transform.Position = MathUtil.MoveTowards(transform.Position, goal, WalkSpeed * Time.Delta);
        var flat = goal - transform.Position;
        flat.Y = 0;
        if (flat.LengthSquared() > 1e-8f) transform.LookAt(transform.Position + flat);
    }

    /// <summary>Starts the walk animation of every leaving passenger.</summary>
    public void movement()
    {
        foreach (var p in person)
            p?.GetComponentInChildren<Animator>(includeInactive: true)?.Play(WalkState);
    }
}
