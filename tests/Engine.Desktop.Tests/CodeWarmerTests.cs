/*
 * Checks which assemblies the code warmer picks, starting from the app's own, and that warming one
 * really compiles its methods. The nested types exist to be warmed: plain methods to count and
 * generic ones to pass over.
 */
using System.Runtime;

namespace Engine.Desktop.Tests;

public sealed class CodeWarmerTests
{
    [Fact]
    public void The_app_and_the_libraries_it_reaches_are_warmed_and_the_framework_is_not()
    {
        var names = CodeWarmer.AppAssemblies(typeof(CodeWarmer).Assembly).Select(a => a.GetName().Name).ToList();

        // The starting assembly must come first; the order of the others is left open.
        Assert.Equal("Engine.Desktop", names[0]);
        Assert.Contains("Engine", names);
        Assert.Contains("FontStashSharp.MonoGame", names);
        Assert.Contains("MonoGame.Framework", names);
        Assert.DoesNotContain(names, n => n!.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft.", StringComparison.Ordinal));
    }

    [Fact]
    public void Warming_compiles_methods_that_never_ran_and_passes_over_generic_ones()
    {
        // Counted on this thread only: tests beside this one compile code of their own.
        var before = JitInfo.GetCompiledMethodCount(currentThread: true);

        var warmed = CodeWarmer.Warm(typeof(NeverCalled).Assembly);

        Assert.True(warmed >= NeverCalled.Methods, $"{warmed} methods warmed");
        Assert.True(JitInfo.GetCompiledMethodCount(currentThread: true) - before >= NeverCalled.Methods);
    }

    private static class NeverCalled
    {
        /// <summary>
        /// Counts the non-generic methods A to F and must change with them. It serves as a lower
        /// bound, since the whole test assembly is warmed.
        /// </summary>
        public const int Methods = 6;
        public static int A(int x) => x * 3 + 1;
        public static int B(int x) => A(x) - 2;
        public static string C(string s) => s + "c";
        public static double D(double d) => Math.Sqrt(d) + 1;
        public static long E(long l) => l ^ 0x5A;
        public static bool F(object o) => o is string;
        public static T Generic<T>(T value) => value;
    }

    /// <summary>
    /// Its accessors cannot be compiled until T is known, so warming must get past them without
    /// failing.
    /// </summary>
    private sealed class Open<T>
    {
        public T? Value { get; set; }
    }
}
