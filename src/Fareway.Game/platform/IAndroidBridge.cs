namespace Fareway.Game;

/// <summary>
/// The bridge to Android's own objects, on a phone build; a desktop has none. Objects are opaque handles
/// that only the bridge understands.
/// </summary>
public interface IAndroidBridge
{
    object NewObject(string className, params object[] args);
    object GetStatic(string className, string field);
    object? Call(object target, string method, params object[] args);
    object? CallStatic(string className, string method, params object[] args);
    /// <summary>The app's current activity.</summary>
    object CurrentActivity { get; }
}
