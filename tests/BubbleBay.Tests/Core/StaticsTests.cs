namespace BubbleBay.Tests.Core;

/// <summary>The app's static state is registered where it is declared, so every rig can put it back.</summary>
public sealed class StaticsTests
{
    [Fact]
    public void Every_writable_static_field_of_the_app_is_registered() => StaticsCheck.AllRegistered(typeof(BubbleBayApp).Assembly);

    [Fact]
    public void A_class_marked_to_run_in_parallel_cannot_make_a_rig()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Parallel.MakeRig());
        Assert.Contains(nameof(Parallel), e.Message);
        using var rig = new AppHarness(); // and an unmarked class can
    }

    [RunsInParallel]
    private static class Parallel
    {
        public static void MakeRig() => new AppHarness().Dispose();
    }
}
