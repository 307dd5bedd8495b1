namespace Engine;

/// <summary>
/// The bare loop borrows the engine's thread clock, which registers its static state for the
/// engine's test rigs; the bare loop has no rig to reset it, so registering is nothing here.
/// </summary>
internal static class Statics
{
    public static void Register(Type owner, Action? reset = null, params string[] keep) { }
}
