using Fareway.Engine;
using Fareway.Packages.Effects;

namespace Fareway.Game;

/// <summary>Eases the depth of field's focal length to a value and, as a ping-pong, back and forth between two.</summary>
public class lerpDOF : Component
{
    public float startFL;
    public float lerpTo = 8f;
    public float damping = 0.25f;
    public float Optimizer = 0.25f;
    public bool PingPong = true;

    private DepthOfField? Dof => GetComponent<DepthOfField>();

    protected override void OnCreate()
    {
        if (startFL == 0 && Dof is { } dof) startFL = dof.FocalLength;
    }

    protected override void OnFrame()
    {
        var dof = Dof;
        if (dof == null) return;
        dof.FocalLength = MathUtil.Lerp(dof.FocalLength, lerpTo, Time.SmoothDelta * damping);
        if (dof.FocalLength > lerpTo - Optimizer && dof.FocalLength < lerpTo + Optimizer)
        {
            if (PingPong) (startFL, lerpTo) = (lerpTo, startFL);
            else Enabled = false;
        }
    }
}
