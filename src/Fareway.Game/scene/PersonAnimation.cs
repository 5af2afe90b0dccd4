/*
 * Works out the whole pose afresh each frame from the animator's state and the time spent in it,
 * keeping only the body's rest height between frames.
 */
using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Poses a simple person from its animator's state: legs and arms swing while walking, a slow sway at rest.</summary>
public sealed class PersonAnimation : Component
{
    public const string WalkState = "Walk";
    private const float StrideHz = 1.8f, LegSwing = 28f, ArmSwing = 22f, Bob = 0.04f;

    public Animator? Animator;
    public Transform? LeftLeg, RightLeg, LeftArm, RightArm, Body;
    /// <summary>Phase offset so a group does not step in lockstep.</summary>
    public float Phase;
    /// <summary>
    /// Stays NaN when Body is unset at OnCreate; OnFrame then leaves a Body assigned later where it
    /// is.
    /// </summary>
    private float _bodyY = float.NaN;

    protected override void OnCreate()
    {
        Animator ??= GetComponent<Animator>();
        if (Body != null) _bodyY = Body.LocalPosition.Y;
    }

    protected override void OnFrame()
    {
        if (Animator == null) return;
        bool walking = Animator.State == WalkState;
        float t = Animator.StateTime + Phase;
        // Runs from -1 to 1, one stride taking about 0.56 s. At its peak the left leg is at 28
        // degrees and the right at -28, with each arm opposite the leg on its side.
        float swing = walking ? MathF.Sin(t * StrideHz * MathF.Tau) : 0f;
        Turn(LeftLeg, swing * LegSwing);
        Turn(RightLeg, -swing * LegSwing);
        Turn(LeftArm, -swing * ArmSwing + (walking ? 0 : MathF.Sin(t * 0.7f) * 3f));
        Turn(RightArm, swing * ArmSwing);
        if (Body != null && !float.IsNaN(_bodyY))
        {
            var p = Body.LocalPosition;
            // The absolute value lifts the body twice per stride, once for each leg.
            float lift = walking ? MathF.Abs(swing) * Bob : MathF.Sin(t * 1.3f) * 0.01f;
            Body.LocalPosition = new Vector3(p.X, _bodyY + lift, p.Z);
        }
    }

    private static void Turn(Transform? limb, float degrees)
    {
        if (limb != null) limb.LocalRotation = MathUtil.FromEuler(new Vector3(degrees, 0, 0));
    }
}
