namespace Engine.Desktop.Tests;

public sealed class WindowTestsNeedADisplay
{
    /// <summary>
    /// The one line a machine without a display shows for all the window tests (these and the app's).
    /// The console lists a skipped test by its name and arguments only, so the way to run them is its argument.
    /// </summary>
    [SkippableTheory]
    [InlineData(Display.Missing)]
    public void The_window_tests_were_left_out(string because)
    {
        Skip.IfNot(Display.Available, "the window tests did not run: " + because);
        Assert.True(Display.Available);
    }
}
