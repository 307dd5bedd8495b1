namespace TestKit;

/// <summary>This test assembly's name, for the kit's attributes that name their discoverer.</summary>
internal static class KitAssembly
{
    public const string Name = "BubbleBay.Tests";
}
