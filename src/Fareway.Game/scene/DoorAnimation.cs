using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Rolls a garage door down or up as its animator's state says; any other state leaves it open.</summary>
public sealed class DoorAnimation : Component
{
    public Animator? Animator;
    public string CloseState = "RepairDoorCloseAnim";
    public string OpenState = "RepairDoorAnimation";
    /// <summary>How far the door rises when open, and the seconds a full roll takes.</summary>
    public float Lift = 3.6f;
    public float Seconds = 2f;
    private Vector3 _closed;
    private float _open = 1f;

    protected override void OnCreate()
    {
        Animator ??= GetComponent<Animator>();
        _closed = transform.LocalPosition - new Vector3(0, Lift, 0);
    }

    /// <summary>0 closed, 1 open.</summary>
    public float Openness => _open;

    protected override void OnFrame()
    {
        if (Animator == null) return;
        float target = Animator.State == CloseState ? 0f : 1f;
        _open = MathUtil.MoveTowards(_open, target, Time.Delta / MathF.Max(0.01f, Seconds));
        transform.LocalPosition = _closed + new Vector3(0, Lift * _open, 0);
    }
}
