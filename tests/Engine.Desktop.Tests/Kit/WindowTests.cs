using Xunit.Abstractions;
using Xunit.Sdk;

namespace Engine.Desktop.Tests;

/// <summary>
/// A test that opens a real window. Without a display it is not run at all, so a machine without
/// one is not handed a skipped line per window test; <see cref="WindowTestsNeedADisplay"/> says
/// why, once. With a display it is a skippable fact (a test may still skip, e.g. without sound).
/// </summary>
[XunitTestCaseDiscoverer("Engine.Desktop.Tests.WindowFactDiscoverer", "Engine.Desktop.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute;

/// <summary>A theory that opens a real window; see <see cref="WindowFactAttribute"/>.</summary>
[XunitTestCaseDiscoverer("Engine.Desktop.Tests.WindowTheoryDiscoverer", "Engine.Desktop.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute;

public sealed class WindowFactDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    private readonly SkippableFactDiscoverer _inner = new(diagnostics);

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        ChildRun.HasDisplay ? _inner.Discover(options, method, attribute) : [];
}

public sealed class WindowTheoryDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    private readonly SkippableTheoryDiscoverer _inner = new(diagnostics);

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        ChildRun.HasDisplay ? _inner.Discover(options, method, attribute) : [];
}

public sealed class WindowTestsNeedADisplay
{
    /// <summary>
    /// The one line a machine without a display shows for all the window tests. The console lists a
    /// skipped test by its name and arguments only, so the way to run them is its argument.
    /// </summary>
    [SkippableTheory]
    [InlineData(ChildRun.NoDisplaySkip)]
    public void The_window_tests_were_left_out(string because)
    {
        Skip.IfNot(ChildRun.HasDisplay, "the window tests did not run: " + because);
        Assert.True(ChildRun.HasDisplay);
    }
}
