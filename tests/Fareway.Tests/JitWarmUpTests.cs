/*
 * Tests that JitWarmUp.Compile compiles the methods it can, returns how many, and reports refusals
 * through its out parameter. The nested types are fixtures, handed over only as Type objects,
 * whose members have a known outcome. Two tests check the counts those fixtures give, and the last
 * runs the same call over the types of the game's own assemblies.
 */
using System.Runtime.InteropServices;

namespace Fareway.Tests;

public class JitWarmUpTests
{
    // Never called anywhere, so compiling them is the warm-up's doing.
    private sealed class Plain
    {
        private int _n;
        public Plain() => _n = 1;
        public int Twice() => _n * 2;
        public static string Name(int i) => "plain " + i;
    }

    private abstract class Shape
    {
        public abstract double Area();
        public double Half() => Area() / 2;
    }

    private sealed class Box<T>
    {
        public T? Value { get; set; }
    }

    private static class Native
    {
        [DllImport("libc", EntryPoint = "getpid")]
        public static extern int Pid();
        /// <summary>
        /// Has a body, but its type arguments are still open when reached through typeof(Native),
        /// so it adds nothing to the count.
        /// </summary>
        public static TOut Map<TIn, TOut>(TIn x, Func<TIn, TOut> f) => f(x);
        public static int Seven() => 7;
    }

    [Fact]
    public void Compiles_what_has_a_body_and_passes_over_the_rest()
    {
        // Counted for this thread only, so compiling done by tests on other threads cannot satisfy
        // the check at the end.
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        // Plain: ctor, Twice, Name; Shape: Half (and its ctor); Box<T> is open; Native: Seven only.
        int compiled = JitWarmUp.Compile(new[] { typeof(Plain), typeof(Shape), typeof(Box<>), typeof(Native) }, out int refused);
        Assert.Equal(6, compiled);
        Assert.Equal(0, refused);
        Assert.True(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before >= compiled);
    }

    private sealed class HoldsStructs
    {
        /// <summary>
        /// The runtime generates separate list code for a struct type argument, while lists over
        /// reference types share theirs.
        /// </summary>
        public readonly List<(long Id, double At)> Times = new();
    }

    private sealed class HoldsClasses
    {
        public readonly List<string> Names = new();
    }

    [Fact]
    public void A_collection_over_structs_held_in_a_field_is_compiled_too_one_over_classes_is_not()
    {
        int Compiled(Type t) => JitWarmUp.Compile(new[] { t }, out _);
        // Each fixture declares a constructor only: the rest is the list's code (and its enumerator's).
        Assert.Equal(1, Compiled(typeof(HoldsClasses)));
        Assert.True(Compiled(typeof(HoldsStructs)) > 20, "the list of tuples was not compiled");
    }

    [Fact]
    public void Finds_every_game_assembly_and_compiles_them_without_a_failure()
    {
        var names = JitWarmUp.GameAssemblies().Select(a => a.GetName().Name).ToHashSet();
        Assert.Superset(new HashSet<string?> { "Fareway", "Fareway.Engine", "Fareway.Packages", "Fareway.Game", "Fareway.Scenes" }, names);
        Assert.All(names, n => Assert.StartsWith("Fareway", n));
        int compiled = JitWarmUp.Compile(JitWarmUp.GameAssemblies().SelectMany(a => a.GetTypes()), out int refused);
        // Without this floor an empty type list would pass, as it refuses nothing either.
        Assert.True(compiled > 1000, $"{compiled} methods");
        Assert.Equal(0, refused);
    }
}
