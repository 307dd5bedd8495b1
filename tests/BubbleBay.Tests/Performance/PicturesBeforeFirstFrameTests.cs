namespace BubbleBay.Tests.Performance;

/// <summary>
/// The real app in its window: every picture a scene draws is on the GPU before that scene's first
/// frame, so no frame decodes one (a decode in a frame is a hitch of up to a tenth of a second on a
/// full-screen picture). The window writes a trace line for each picture it had to decode at its
/// first draw; a run through the splash, the menu and autoplayed rounds must write none. Needs a
/// display (CI starts one); left out without one.
/// </summary>
// Its runs time nothing (they count trace lines), so they may share the display with one other window.
[RunsInParallel]
public sealed class PicturesBeforeFirstFrameTests
{
    private const string DecodedInFrame = "decoded at its first draw";

    // What each run passes through: the scenes it must reach, so a run that never got there cannot pass.
    public static TheoryData<string, string[], string[]> Runs => new()
    {
        { "splash → menu", ["--seconds", "5"], ["scene loaded: Splash", "scene loaded: Menu"] },
        { "menu → rounds", ["--scene", "Menu", "--autoplay", "--seconds", "14"], ["scene loaded: Game"] },
    };

    [WindowTheory]
    [MemberData(nameof(Runs))]
    public async Task No_frame_decodes_a_picture(string what, string[] args, string[] reached)
    {
        using var data = new TempFolder();
        var run = await AppProcess.RunAsync(["--window", "1280x720", "--consent", "no-regime", "--trace", "--data-dir", data.Path, .. args], limit: TimeSpan.FromSeconds(120));
        var lines = run.Console.Split('\n');
        Assert.True(run.ExitCode == 0, $"{what}: exit code {run.ExitCode}");
        foreach (var scene in reached)
            Assert.True(lines.Any(l => l.Contains(scene, StringComparison.Ordinal)), $"{what}: never reached '{scene}'");
        var decoded = lines.Where(l => l.Contains(DecodedInFrame, StringComparison.Ordinal)).ToList();
        Assert.True(decoded.Count == 0, $"{what}: pictures decoded inside a frame:\n{string.Join("\n", decoded)}");
    }
}
