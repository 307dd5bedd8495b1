using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

/// <summary>
/// The static state of the engine and the app: single instances, static events, factories, hooks.
/// Each class that holds writable static fields registers them from its static constructor, where
/// they are declared; the registry notes the value each field holds then (after its initialiser),
/// so <see cref="ResetAll"/> can put every one back between tests. A test of each assembly fails on
/// any writable static field of a class that did not register.
/// </summary>
public static class Statics
{
    private const BindingFlags StaticFields = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly object Gate = new();
    private static readonly List<Entry> Entries = [];

    /// <summary>
    /// Registers every writable static field of <paramref name="owner"/>, to be put back to the value it
    /// holds now. <paramref name="reset"/> runs first, for what a value cannot undo (a thread to stop, a
    /// set to empty). Fields named in <paramref name="keep"/> are registered but never put back: their
    /// owner keeps them right itself.
    /// </summary>
    public static void Register(
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)] Type owner,
        Action? reset = null, params string[] keep)
    {
        var fields = owner.GetFields(StaticFields).Where(IsWritable).ToArray();
        var values = fields.Select(f => Array.IndexOf(keep, Member(f)) >= 0 ? null : new Saved(f, f.GetValue(null))).OfType<Saved>().ToArray();
        lock (Gate) Entries.Add(new Entry(owner, fields, values, reset));
    }

    /// <summary>Puts every registered field back to its first value, newest registrations first.</summary>
    public static void ResetAll()
    {
        Entry[] entries;
        lock (Gate) entries = [.. Entries];
        for (var i = entries.Length - 1; i >= 0; i--)
        {
            entries[i].Reset?.Invoke();
            foreach (var saved in entries[i].Values) saved.Field.SetValue(null, saved.Value);
        }
    }

    /// <summary>Whether the field belongs to a registered class.</summary>
    public static bool IsRegistered(FieldInfo field)
    {
        lock (Gate) return Entries.Any(e => Array.IndexOf(e.Fields, field) >= 0);
    }

    /// <summary>A static field code can change: not constant, not read-only.</summary>
    public static bool IsWritable(FieldInfo field) => field is { IsStatic: true, IsLiteral: false, IsInitOnly: false };

    /// <summary>The member a field serves: the property or event behind a compiler-made field, else the field itself.</summary>
    private static string Member(FieldInfo f) =>
        f.Name.StartsWith('<') && f.Name.IndexOf('>') is > 1 and var end ? f.Name[1..end] : f.Name;

    private sealed record Saved(FieldInfo Field, object? Value);

    private sealed record Entry(Type Owner, FieldInfo[] Fields, Saved[] Values, Action? Reset);
}
