using Engine;

namespace BubbleBay.Tests.Core;

/// <summary>The app's static state is registered where it is declared, so every rig can put it back.</summary>
public sealed class StaticsTests
{
    [Fact]
    public void Every_writable_static_field_of_the_app_is_registered()
    {
        var missing = StaticsCheck.Unregistered(typeof(BubbleBayApp).Assembly);
        Assert.True(missing.Count == 0, "writable static fields that no class registered with Statics:\n" + string.Join("\n", missing));
    }
}
