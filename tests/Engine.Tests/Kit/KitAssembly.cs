namespace TestKit;

/// <summary>This test assembly's name, for the kit's attributes that name their types.</summary>
internal static class KitAssembly
{
    public const string Name = "Engine.Tests";
}
