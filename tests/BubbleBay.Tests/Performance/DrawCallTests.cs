using System.Text.RegularExpressions;

namespace BubbleBay.Tests.Performance;

/// <summary>
/// The real app in its window: a round draws in a handful of batches whatever the number of
/// bubbles. Each texture switch ends the sprite batch, and at 1,000 bubbles a frame whose
/// pictures and glyphs were spread over many textures spent most of its drawing in those breaks.
/// The window's bench counts the device's draw calls in every frame it measures, so this is a
/// count, not a timing. Needs a display (CI starts one); left out without one.
/// </summary>
[RunsInParallel]
public sealed class DrawCallTests
{
    private const int MostDrawCalls = 8;
    private static readonly Regex DrawCalls = new(@"draw calls per frame: median (\d+), max (\d+)", RegexOptions.CultureInvariant);

    [WindowTheory]
    [InlineData(40)]
    [InlineData(1000)]
    public async Task A_round_draws_in_a_few_batches_at_any_number_of_bubbles(int bubbles)
    {
        using var data = new TempFolder();
        var run = await AppProcess.RunAsync(["--window", "1280x720", "--consent", "no-regime", "--data-dir", data.Path,
            "--scene", "Game", "--mode", "2", "--bubbles", bubbles.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bench", "2"],
            limit: TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run}");
        var m = DrawCalls.Match(run.Console);
        Assert.True(m.Success, $"no draw-call figures in the bench's output\n{run}");
        var most = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(most <= MostDrawCalls, $"{bubbles} bubbles: up to {most} draw calls a frame (median {m.Groups[1].Value}), more than {MostDrawCalls}");
    }
}
