namespace BubbleBay.Tests.Core;

/// <summary>The app's static state is registered where it is declared, so every rig can put it back.</summary>
public sealed class StaticsTests
{
    [Fact]
    public void Every_writable_static_field_of_the_app_is_registered() => StaticsCheck.AllRegistered(typeof(BubbleBayApp).Assembly);
}
