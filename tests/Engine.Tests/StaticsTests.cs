/*
 * Checks both halves of the registration of static state: that the engine assembly has no
 * unregistered writable static field, and that a reset restores a registered one.
 */
namespace Engine.Tests;

/// <summary>The engine's static state is registered where it is declared, so tests can put it back.</summary>
public sealed class StaticsTests
{
    [Fact]
    public void Every_writable_static_field_of_the_engine_is_registered() => StaticsCheck.AllRegistered(typeof(Runtime).Assembly);

    [Fact]
    public void Reset_puts_a_registered_field_back_to_its_first_value_and_runs_the_owners_reset()
    {
        // Compared as a difference, because the counter is itself left out of the reset and keeps
        // its value.
        var resets = Holder.Resets;
        Holder.Value = 5;
        Holder.Text = "changed";
        Statics.ResetAll();
        Assert.Equal(3, Holder.Value);
        Assert.Equal("changed", Holder.Text);
        Assert.Equal(resets + 1, Holder.Resets);
    }

    private static class Holder
    {
        public static int Value = 3;
        public static string Text = "kept";
        public static int Resets;

        /// <summary>
        /// Runs after the field initializers, so Value is already 3 when it is registered. The
        /// fields named at the end are left as they are by a reset.
        /// </summary>
        static Holder() => Statics.Register(typeof(Holder), () => Resets++, nameof(Text), nameof(Resets));
    }
}
