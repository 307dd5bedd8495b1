using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Desktop;

/// <summary>
/// Compiles the app's code on a thread of its own while the first scene shows, so that the first
/// build of each later scene does not compile its builders and components on the frame thread
/// (the menu's first build spent most of its 60–90 ms compiling). The app's own assembly goes
/// first, then the engine and the libraries it calls; the framework is left to compile itself.
/// Methods of open generic types and generic methods cannot be compiled ahead and are skipped.
/// Code already compiled ahead of time (a published build) costs next to nothing here.
/// </summary>
internal static class CodeWarmer
{
    private static readonly string[] FrameworkPrefixes = ["System", "Microsoft.", "mscorlib", "netstandard", "WindowsBase"];

    /// <summary>Starts compiling on a background thread; the returned thread ends when all is done.</summary>
    public static Thread Start(Assembly app)
    {
        var thread = new Thread(() => Run(app)) { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    private static void Run(Assembly app)
    {
        var started = Stopwatch.GetTimestamp();
        var methods = 0;
        foreach (var assembly in AppAssemblies(app)) methods += Warm(assembly);
        Log.Trace($"code warm-up: {methods} methods ready in {Stopwatch.GetElapsedTime(started).TotalSeconds:0.00} s");
    }

    /// <summary>The app's assembly, then every assembly it reaches that is not the framework's, nearest first.</summary>
    internal static List<Assembly> AppAssemblies(Assembly app)
    {
        var found = new List<Assembly> { app };
        var seen = new HashSet<string>(StringComparer.Ordinal) { app.GetName().Name ?? "" };
        for (var i = 0; i < found.Count; i++)
            foreach (var name in found[i].GetReferencedAssemblies())
            {
                if (name.Name is not { } n || IsFramework(n) || !seen.Add(n)) continue;
                try { found.Add(Assembly.Load(name)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        return found;
    }

    private static bool IsFramework(string name)
    {
        foreach (var prefix in FrameworkPrefixes)
            if (name.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Compiles every method of the assembly's closed types that has a body; returns how many.</summary>
    internal static int Warm(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = [.. e.Types.OfType<Type>()]; }
        var count = 0;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            MethodBase[] members;
            try { members = [.. type.GetMethods(all), .. type.GetConstructors(all)]; }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException) { continue; }
            foreach (var method in members)
            {
                if (method.IsAbstract || method.ContainsGenericParameters) continue;
                if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    count++;
                }
                // A method whose signature names a type that cannot load is compiled when (if ever) it is called.
                catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException
                                              or InvalidProgramException or ArgumentException or NotSupportedException or MissingMethodException) { }
            }
        }
        return count;
    }
}
