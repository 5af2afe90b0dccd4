using System.Reflection;
using System.Runtime.CompilerServices;

namespace Fareway.Game;

/// <summary>
/// The game's class-level flags are the public static fields of its components. They live for the whole
/// run of the app; this puts every one back to its app-start value (the type's default, or [StartsAs]).
/// </summary>
public static class SharedFlags
{
    private static FieldInfo[]? _fields;

    public static void ResetAll()
    {
        _fields ??= typeof(SharedFlags).Assembly.GetTypes()
            // Compiler-made closure classes keep caches in public statics; they are no flags.
            .Where(t => t.IsClass && !t.IsGenericTypeDefinition && !t.IsDefined(typeof(CompilerGeneratedAttribute), false)
                        && !t.Name.Contains('<'))
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsInitOnly && !f.IsLiteral)
            .ToArray();
        foreach (var f in _fields)
        {
            var start = f.GetCustomAttribute<StartsAsAttribute>();
            f.SetValue(null, start?.Value ?? (f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null));
        }
    }

    /// <summary>Every shared flag as "Class.field" (for tests that check the reset).</summary>
    public static IEnumerable<FieldInfo> Fields
    {
        get
        {
            if (_fields == null) ResetAll();
            return _fields!;
        }
    }
}
