using BubbleBay.Fuzz;
using Xunit.Abstractions;

namespace BubbleBay.Tests.Fuzz;

/// <summary>
/// A few thousand seeded mutations through every parser of outside input: none may throw what it
/// does not document, break its own checks, or take longer than the bound. The heavy run of the
/// same targets is tools/fuzz.
/// </summary>
public sealed class FuzzTests(ITestOutputHelper output)
{
    private const int Cases = 3000;
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(1);

    public static TheoryData<string> Targets => [.. FuzzTargets.Names];

    [Theory]
    [MemberData(nameof(Targets))]
    public void Mutated_input_is_refused_or_read_in_bounded_time_never_thrown(string target)
    {
        var report = FuzzRunner.Run(FuzzTargets.Get(target, Content.Repo.Root), Cases, seed: 8, Bound);
        output.WriteLine(report.ToString());
        Assert.True(report.Clean, string.Join("\n", [report.ToString(), .. report.Failures]));
    }
}
