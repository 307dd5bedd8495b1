using Engine.Desktop;
using Engine.Hosting;

namespace BubbleBay;

public static class Program
{
    public static int Main(string[] args)
    {
        if (CommandLine.Read(args, Console.Out, Console.Error, out var options, out var network) is { } exit) return exit;
        HostSetup.ConfigureLog(options);
        var app = new BubbleBayApp { AdNetwork = network };
        if (options.Headless) return new HeadlessHost(options, app).Run();
        return DesktopHost.Run(options, app);
    }
}
