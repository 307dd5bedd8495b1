namespace Engine.Desktop.Tests;

public class DeviceFactsTests
{
    [Fact]
    public void Meminfo_gives_total_and_available_in_megabytes()
    {
        const string text = "MemTotal:       16318720 kB\nMemFree:         1000000 kB\nMemAvailable:    153600 kB\nBuffers: 1 kB\n";
        Assert.Equal((15936, 150), DeviceFacts.ParseMemInfo(text));
        Assert.Equal((-1, -1), DeviceFacts.ParseMemInfo("garbage\n"));
    }

    [Fact]
    public void Low_memory_is_noticed_once_per_dip()
    {
        var watch = new LowMemoryWatch(150);
        int[] readings = [400, 149, 120, 149, 150, 300, 100, -1, 90, 200, 10];
        var raised = readings.Select(watch.Feed).ToArray();
        Assert.Equal([false, true, false, false, false, false, true, false, false, false, true], raised);
    }

}

public class PlatformServicesTests
{
    [Fact]
    public void Links_open_with_the_system_launcher_as_its_only_argument_never_through_a_shell()
    {
        if (OperatingSystem.IsWindows()) return;
        var psi = DesktopPlatformServices.StartInfo("https://example.org/a b?x=1&y=$(rm)");
        Assert.False(psi.UseShellExecute);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
        Assert.Equal(["https://example.org/a b?x=1&y=$(rm)"], psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }
}
