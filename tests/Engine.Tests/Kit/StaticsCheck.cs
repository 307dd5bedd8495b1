using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;

namespace TestKit;

/// <summary>Finds the writable static fields of an assembly that no class registered with <see cref="Statics"/>.</summary>
public static class StaticsCheck
{
    /// <summary>Fails naming every writable static field of the assembly that no class registered.</summary>
    public static void AllRegistered(Assembly assembly)
    {
        var missing = Unregistered(assembly);
        Assert.True(missing.Count == 0, "writable static fields that no class registered with Statics:\n" + string.Join("\n", missing));
    }

    public static List<string> Unregistered(Assembly assembly)
    {
        var missing = new List<string>();
        foreach (var type in assembly.GetTypes())
        {
            // Lambda caches and state machines are the compiler's, not state of ours.
            if (type.ContainsGenericParameters || type.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
            var fields = type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(Statics.IsWritable).ToArray();
            if (fields.Length == 0) continue;
            // A class registers from its static constructor, which runs before its statics are first touched.
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            missing.AddRange(fields.Where(f => !Statics.IsRegistered(f)).Select(f => $"{type.FullName}.{f.Name}"));
        }
        return missing;
    }
}
