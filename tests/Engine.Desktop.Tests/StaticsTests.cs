namespace Engine.Desktop.Tests;

/// <summary>The desktop host's static state is registered where it is declared.</summary>
public sealed class StaticsTests
{
    [Fact]
    public void Every_writable_static_field_of_the_desktop_host_is_registered()
    {
        var missing = StaticsCheck.Unregistered(typeof(DesktopHost).Assembly);
        Assert.True(missing.Count == 0, "writable static fields that no class registered with Statics:\n" + string.Join("\n", missing));
    }
}
