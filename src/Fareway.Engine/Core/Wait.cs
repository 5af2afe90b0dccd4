/*
 * Describes pauses as plain data: the factories wrap a duration or a condition in a nested type,
 * and nothing here counts time or calls the condition.
 */
namespace Fareway.Engine;

/// <summary>What a timed sequence yields to pause itself.</summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);
    /// <summary>
    /// Carries no data, so one shared instance can serve every sequence.
    /// </summary>
    public static readonly Wait Frame = new WaitFrame();
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    /// <summary>Real seconds, unaffected by the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new WaitRealSeconds(seconds);

    internal sealed class WaitSeconds(float seconds) : Wait { public readonly float Duration = seconds; }
    /// <summary>
    /// Same field as WaitSeconds; only the type tells the two clocks apart.
    /// </summary>
    internal sealed class WaitRealSeconds(float seconds) : Wait { public readonly float Duration = seconds; }
    internal sealed class WaitFrame : Wait { }
    internal sealed class WaitEndOfFrame : Wait { }
    internal sealed class WaitUntil(Func<bool> condition) : Wait { public readonly Func<bool> Condition = condition; }
}
