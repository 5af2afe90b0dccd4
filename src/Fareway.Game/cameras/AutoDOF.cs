/*
 * Pulls the depth of field's focal length towards the distance of the first thing straight ahead.
 * OnCreate finds the effect and the transform, the enable and disable hooks switch the effect
 * along with this component, and the physics step casts the ray and blends.
 */
using Fareway.Engine;
using Fareway.Packages.Effects;

namespace Fareway.Game;

/// <summary>Focuses the camera's depth of field on whatever its forward ray meets.</summary>
public class AutoDOF : Component
{
    /// <summary>Rate of the focus blend; larger is faster.</summary>
    public float delay = 1f;
    public Transform? cameraTransform;
    public DepthOfField? dof;

    protected override void OnCreate()
    {
        dof = GetComponent<DepthOfField>();
        cameraTransform = transform;
        if (dof == null) Log.Error($"AutoDOF on '{name}' has no depth-of-field effect to drive");
    }

    protected override void OnEnable()
    {
        if (dof != null) dof.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (dof != null) dof.Enabled = false;
    }

    protected override void OnPhysicsStep()
    {
        // With no hit the last focal length stays.
        if (dof == null || cameraTransform == null) return;
        if (!PhysicsWorld.Current.Raycast(cameraTransform.Position, cameraTransform.Forward, out var hit)) return;
        // Closes a fraction of the gap per step: 0.02 s at delay 1 covers 2%.
        dof.FocalLength = MathUtil.Lerp(dof.FocalLength, hit.Distance, Time.PhysicsStep * delay);
    }
}
