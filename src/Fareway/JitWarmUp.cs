using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Fareway.Engine;

namespace Fareway;

/// <summary>
/// Compiles the game's own methods, and the collections over structs they keep, on a background thread while the
/// first screens run, so a code path met for the first time in play (a passenger's trigger, an advert arriving, the
/// phone's next card) does not hold up its frame for the JIT: such first calls cost 1-4 ms of the frame they landed
/// in. What is compiled here is the quick first tier; methods that turn out hot still move up to optimised code by the
/// runtime's call counting.
/// </summary>
internal static class JitWarmUp
{
    private const string Prefix = "Fareway";
    private static int _started;

    /// <summary>Starts the warm-up once per process; later calls return null.</summary>
    public static Thread? Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return null;
        var t = new Thread(() => Run(GameAssemblies())) { IsBackground = true, Name = "JIT warm-up", Priority = ThreadPriority.Lowest };
        t.Start();
        return t;
    }

    /// <summary>This assembly and every game assembly it is built on, directly or through another.</summary>
    public static List<Assembly> GameAssemblies()
    {
        var found = new List<Assembly> { typeof(JitWarmUp).Assembly };
        for (int i = 0; i < found.Count; i++)
            foreach (var name in found[i].GetReferencedAssemblies())
            {
                if (name.Name == null || !name.Name.StartsWith(Prefix, StringComparison.Ordinal)) continue;
                if (found.Exists(a => a.GetName().Name == name.Name)) continue;
                try { found.Add(Assembly.Load(name)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    Log.Info($"JIT warm-up skips {name.Name}: {e.Message}");
                }
            }
        return found;
    }

    /// <summary>Compiles every method with a body in <paramref name="assemblies"/> (see <see cref="Compile"/>); returns how many.</summary>
    public static int Run(IEnumerable<Assembly> assemblies)
    {
        var clock = Stopwatch.StartNew();
        int compiled = Compile(assemblies.SelectMany(Types), out int refused);
        Log.Info($"JIT warm-up compiled {compiled} methods in {clock.ElapsedMilliseconds} ms ({refused} left to their first call)");
        return compiled;
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static |
                                          BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Compiles the methods and constructors with a body declared by <paramref name="types"/>, and those of the
    /// collections their fields hold (a dictionary keyed by a struct has code of its own, met at its first insert,
    /// resize or removal).
    /// </summary>
    public static int Compile(IEnumerable<Type> types, out int refused)
    {
        int compiled = 0;
        refused = 0;
        var held = new HashSet<Type>();
        foreach (var type in types)
        {
            // Open generics have no code of their own until used with real types.
            if (type.ContainsGenericParameters) continue;
            compiled += CompileDeclared(type, null, ref refused);
            foreach (var f in type.GetFields(Declared)) AddClosedGenerics(f.FieldType, held);
        }
        foreach (var type in held)
        {
            // Over classes only, the code is shared with what already ran; a struct argument gets code of its own.
            var typeArgs = type.GetGenericArguments();
            if (!typeArgs.Any(a => a.IsValueType)) continue;
            var args = typeArgs.Select(a => a.TypeHandle).ToArray();
            compiled += CompileDeclared(type, args, ref refused);
            // Their enumerators, as a foreach over them uses.
            foreach (var nested in type.GetGenericTypeDefinition().GetNestedTypes(Declared))
            {
                if (!nested.IsGenericTypeDefinition || nested.GetGenericArguments().Length != args.Length) continue;
                Type closed;
                try { closed = nested.MakeGenericType(typeArgs); }
                catch (ArgumentException) { continue; }
                compiled += CompileDeclared(closed, args, ref refused);
            }
        }
        return compiled;
    }

    private static int CompileDeclared(Type type, RuntimeTypeHandle[]? instantiation, ref int refused)
    {
        int compiled = 0;
        foreach (var m in type.GetMethods(Declared).Concat<MethodBase>(type.GetConstructors(Declared)))
        {
            if (m.IsAbstract || m.ContainsGenericParameters || !HasBody(m)) continue;
            try
            {
                RuntimeHelpers.PrepareMethod(m.MethodHandle, instantiation);
                compiled++;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException)
            {
                // It is then compiled at its first call, as it would have been anyway.
                refused++;
            }
        }
        return compiled;
    }

    /// <summary>The closed generic types in <paramref name="t"/> (itself, its element type, its type arguments) into <paramref name="into"/>.</summary>
    private static void AddClosedGenerics(Type t, HashSet<Type> into)
    {
        if (t.HasElementType) t = t.GetElementType()!;
        if (!t.IsConstructedGenericType || t.ContainsGenericParameters || !into.Add(t)) return;
        foreach (var a in t.GetGenericArguments()) AddClosedGenerics(a, into);
    }

    private static bool HasBody(MethodBase m) =>
        (m.Attributes & MethodAttributes.PinvokeImpl) == 0 &&
        (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0;

    private static IEnumerable<Type> Types(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }
}
