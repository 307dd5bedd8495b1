using System.Diagnostics;

namespace BubbleBay.Tests.Performance;

/// <summary>
/// The real app in its window: every picture a scene draws is on the GPU before that scene's first
/// frame, so no frame decodes one (a decode in a frame is a hitch of up to a tenth of a second on a
/// full-screen picture). The window writes a trace line for each picture it had to decode at its
/// first draw; a run through the splash, the menu and autoplayed rounds must write none. Needs a
/// display (CI starts one); skipped, and says so, without.
/// </summary>
public sealed class PicturesBeforeFirstFrameTests
{
    private const string NoDisplay = "skipped: no display (set DISPLAY, e.g. run Xvfb :99 and DISPLAY=:99)";
    private const string DecodedInFrame = "decoded at its first draw";

    // What each run passes through: the scenes it must reach, so a run that never got there cannot pass.
    public static TheoryData<string, string[], string[]> Runs => new()
    {
        { "splash → menu", ["--seconds", "5"], ["scene loaded: Splash", "scene loaded: Menu"] },
        { "menu → rounds", ["--scene", "Menu", "--autoplay", "--seconds", "14"], ["scene loaded: Game"] },
    };

    [SkippableTheory]
    [MemberData(nameof(Runs))]
    public async Task No_frame_decodes_a_picture(string what, string[] args, string[] reached)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), NoDisplay);
        var data = Directory.CreateTempSubdirectory("bubblebay-pictures-").FullName;
        try
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BubbleBay.dll"), "--window", "1280x720", "--consent", "no-regime", "--trace", "--data-dir", data }.Concat(args))
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            await p.WaitForExitAsync(limit.Token);
            var lines = ((await stdout) + (await stderr)).Split('\n');
            Assert.True(p.ExitCode == 0, $"{what}: exit code {p.ExitCode}");
            foreach (var scene in reached)
                Assert.True(lines.Any(l => l.Contains(scene, StringComparison.Ordinal)), $"{what}: never reached '{scene}'");
            var decoded = lines.Where(l => l.Contains(DecodedInFrame, StringComparison.Ordinal)).ToList();
            Assert.True(decoded.Count == 0, $"{what}: pictures decoded inside a frame:\n{string.Join("\n", decoded)}");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}
