namespace Engine.Desktop.Tests;

/// <summary>The desktop host's static state is registered where it is declared.</summary>
public sealed class StaticsTests
{
    [Fact]
    public void Every_writable_static_field_of_the_desktop_host_is_registered() => StaticsCheck.AllRegistered(typeof(DesktopHost).Assembly);
}
