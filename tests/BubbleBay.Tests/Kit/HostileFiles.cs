namespace BubbleBay.Tests;

/// <summary>The sound and picture files that once hung or crashed the game (kept with the engine's tests, copied beside these).</summary>
internal static class HostileFiles
{
    public static byte[] Read(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Hostile", name));

    public static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);
}
