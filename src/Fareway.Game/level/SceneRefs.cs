using System.Collections.Concurrent;
using System.Reflection;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Checks that the scene filled a component's object references; a gap is a scene-building mistake.</summary>
internal static class SceneRefs
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>Throws naming the first public reference field left empty, except those in <paramref name="optional"/>.</summary>
    public static void Require(Component owner, params string[] optional)
    {
        var fields = Fields.GetOrAdd(owner.GetType(), static t => t
            .GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.FieldType.IsValueType && f.FieldType != typeof(string))
            .ToArray());
        foreach (var f in fields)
        {
            if (f.GetValue(owner) != null || Array.IndexOf(optional, f.Name) >= 0) continue;
            throw new InvalidOperationException(
                $"{owner.GetType().Name} on '{owner.name}' has no {f.Name}: the scene must set it.");
        }
    }

    /// <summary>Entry <paramref name="index"/> of a scene array, or null with a log line when it is out of range.</summary>
    public static T? At<T>(T[] items, int index, string what) where T : class
    {
        if (index >= 0 && index < items.Length) return items[index];
        Log.Error($"{what} has no entry {index}");
        return null;
    }
}
