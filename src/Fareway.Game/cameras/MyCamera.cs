using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// An orbit camera round a target: drag to turn, wheel to zoom, a slow turn when idle, a tap to glide to a new
/// centre, and an obstacle in the forward view faded out.
/// </summary>
public class MyCamera : Component
{
    public const string TransparencyKey = "_Transparency";
    public const string ObstacleTag = "obstacle";

    public CamRotation Rotation = new();
    public Rays RaysCaster = new();
    public Transform? hit;
    public Transform? obstacle;
    private Material? _obstacleMaterial;
    private Transform? _materialOwner;

    public void SetCanDrag(bool state) => Rotation.drag = state;

    /// <summary>A picked object becomes the orbit's centre, and the camera glides over to it.</summary>
    public void Retarget(Transform centre)
    {
        if (Rotation.targetObject == centre) return;
        Rotation.targetObject = centre;
        Rotation.Arrange = true;
    }

    protected override void OnStart()
    {
        ScheduleRepeating(nameof(check), 1f, RaysCaster.refreshrate);
        Rotation.Start(transform);
    }

    protected override void OnFrame()
    {
        if (Rotation.Frame == everyFrameOptions.EveryFrame) Rotation.Move(transform);
        if (RaysCaster.Frame == everyFrameOptions.EveryFrame) RaysCaster.Step(transform, this);
    }

    protected override void OnAfterFrame()
    {
        FadeObstacle();
        if (Rotation.Frame == everyFrameOptions.AfterFrame) Rotation.Move(transform);
        if (RaysCaster.Frame == everyFrameOptions.AfterFrame) RaysCaster.Step(transform, this);
    }

    protected override void OnPhysicsStep()
    {
        if (Rotation.Frame == everyFrameOptions.PhysicsStep) Rotation.Move(transform);
        if (RaysCaster.Frame == everyFrameOptions.PhysicsStep) RaysCaster.Step(transform, this);
    }

    protected override void OnPointerDrag(PointerEvent e) => Rotation.drag = true;
    protected override void OnPointerUp(PointerEvent e) => Rotation.drag = false;

    /// <summary>The forward view ray: remembers what it hit and the last obstacle.</summary>
    public void check()
    {
        hit = RaysCaster.castray(transform.Position, transform.Forward);
        if (hit != null && hit.GameObject.Tag == ObstacleTag) obstacle = hit;
    }

    private void FadeObstacle()
    {
        if (obstacle == null) return;
        var material = OwnMaterial(obstacle);
        if (material == null) return;
        float current = material.HasFloat(TransparencyKey) ? material.GetFloat(TransparencyKey) : 1f;
        float goal = obstacle == hit ? 0f : 1f;
        material.SetFloat(TransparencyKey, MathUtil.Lerp(current, goal, 2 * Time.Delta));
    }

    // The fade is the obstacle's alone: its material is copied once, so objects sharing it stay solid.
    private Material? OwnMaterial(Transform t)
    {
        if (_materialOwner == t) return _obstacleMaterial;
        var renderer = t.GameObject.GetComponent<MeshRenderer>();
        if (renderer == null) return null;
        renderer.Material = renderer.Material.Clone(renderer.Material.Name + " (faded)");
        _materialOwner = t;
        _obstacleMaterial = renderer.Material;
        return _obstacleMaterial;
    }
}
