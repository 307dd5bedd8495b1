using Xunit.Abstractions;
using Xunit.Sdk;

namespace BubbleBay.Tests;

/// <summary>
/// A test that starts the game in a real window. Without a display it is not discovered at all, so
/// a machine without one shows only the one skipped line of the engine's window tests
/// (The_window_tests_were_left_out) instead of a line per test.
/// </summary>
[XunitTestCaseDiscoverer("BubbleBay.Tests.WindowFactDiscoverer", "BubbleBay.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}

public sealed class WindowFactDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    private readonly SkippableFactDiscoverer _inner = new(diagnostics);

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        WindowFactAttribute.HasDisplay ? _inner.Discover(options, method, attribute) : [];
}
