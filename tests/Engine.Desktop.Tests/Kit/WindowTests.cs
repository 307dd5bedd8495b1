using Xunit.Abstractions;
using Xunit.Sdk;

namespace TestKit;

/// <summary>Whether this machine can open a window.</summary>
public static class Display
{
    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                                    || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Why the window tests are left out on a machine without one, and how to run them.</summary>
    public const string Missing = "no display: start Xvfb :99, set DISPLAY=:99";
}

/// <summary>
/// A test that opens a real window. Without a display it is not run at all, so a machine without
/// one is not handed a skipped line per window test; the desktop tests' one skipped line
/// (<c>The_window_tests_were_left_out</c>) says why, once. With a display it is a skippable fact
/// (a test may still skip, e.g. without sound).
/// </summary>
[XunitTestCaseDiscoverer("TestKit.WindowFactDiscoverer", KitAssembly.Name)]
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute;

/// <summary>A theory that opens a real window; see <see cref="WindowFactAttribute"/>.</summary>
[XunitTestCaseDiscoverer("TestKit.WindowTheoryDiscoverer", KitAssembly.Name)]
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute;

public sealed class WindowFactDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    private readonly SkippableFactDiscoverer _inner = new(diagnostics);

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        Display.Available ? _inner.Discover(options, method, attribute) : [];
}

public sealed class WindowTheoryDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    private readonly SkippableTheoryDiscoverer _inner = new(diagnostics);

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        Display.Available ? _inner.Discover(options, method, attribute) : [];
}
