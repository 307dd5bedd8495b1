/*
 * Checks how desktop facts are read and acted on: memory figures parsed from text, a watch that
 * reports low memory, and the process start used to open a link.
 */
namespace Engine.Desktop.Tests;

public class DeviceFactsTests
{
    [Fact]
    public void Meminfo_gives_total_and_available_in_megabytes()
    {
        const string text = "MemTotal:       16318720 kB\nMemFree:         1000000 kB\nMemAvailable:    153600 kB\nBuffers: 1 kB\n";
        // Kilobytes are divided by 1024 and cut to whole megabytes: 16318720 gives 15936 and
        // 153600 gives 150. A missing figure is -1.
        Assert.Equal((15936, 150), DeviceFacts.ParseMemInfo(text));
        Assert.Equal((-1, -1), DeviceFacts.ParseMemInfo("garbage\n"));
    }

    [Fact]
    public void Low_memory_is_noticed_once_per_dip()
    {
        var watch = new LowMemoryWatch(150);
        // 149 raises, and 120 and 149 belong to the same dip. After the recovery 100 raises again;
        // the unknown -1 does not end that dip, so 90 stays quiet.
        int[] readings = [400, 149, 120, 149, 150, 300, 100, -1, 90, 200, 10];
        var raised = readings.Select(watch.Feed).ToArray();
        Assert.Equal([false, true, false, false, false, false, true, false, false, false, true], raised);
    }

}

public class PlatformServicesTests
{
    [Theory]
    [InlineData("Linux", "xdg-open", new string[0])]
    [InlineData("MacOS", "open", new string[0])]
    [InlineData("Windows", "rundll32.exe", new[] { "url.dll,FileProtocolHandler" })]
    public void Links_open_with_the_system_launcher_the_address_last_never_through_a_shell(string system, string program, string[] before)
    {
        const string url = "https://example.org/a?x=1&y=$(rm)|calc";
        var psi = DesktopPlatformServices.StartInfo(url, Enum.Parse<DesktopPlatformServices.Launcher>(system));
        Assert.False(psi.UseShellExecute);
        Assert.Equal(program, psi.FileName);
        // The shell characters in the address must arrive unchanged within one argument.
        Assert.Equal([.. before, url], psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }
}
