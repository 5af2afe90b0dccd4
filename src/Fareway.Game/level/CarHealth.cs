using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Shows a taxi's smoke once it is badly damaged; the repairs hide it again.</summary>
public class CarHealth : Component
{
    public GameObject smoke = null!;

    protected override void OnStart() => SceneRefs.Require(this);

    protected override void OnFrame()
    {
        if (FailedScript.warning) smoke.SetActive(true);
    }
}
