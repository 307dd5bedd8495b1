using Engine.Desktop;
using Engine.Hosting;

namespace BubbleBay;

public static class Program
{
    public static int Main(string[] args)
    {
        if (CommandLine.Read(args, Console.Out, Console.Error, out var launch) is { } exit) return exit;
        var options = launch.Host;
        HostSetup.ConfigureLog(options);
        var app = new BubbleBayApp { Services = launch.Services, AdNetwork = launch.Network, ConsentOption = launch.Consent, HasWindow = !options.Headless };
        if (options.Headless) return new HeadlessHost(options, app).Run();
        return DesktopHost.Run(options, app);
    }
}
