/*
 * Checks how a two-axis press becomes a gravity reading. Target is a static function giving the
 * reading a held press leads to, while an instance's Update moves its Reading towards that target
 * by the elapsed seconds. The direction tests therefore need no instance, and only the smoothing
 * test steps one through time.
 */
using System.Numerics;

namespace Engine.Desktop.Tests;

public class TiltSimulatorTests
{
    private static readonly Vector3 Rest = TiltSimulator.RestReading;

    [Fact]
    public void At_rest_gravity_pulls_gently_down_the_screen()
    {
        var r = TiltSimulator.Target(Vector2.Zero);
        Assert.Equal(0, r.X, 3);
        Assert.InRange(r.Y, -0.6f, -0.5f);
        Assert.InRange(r.Z, -0.9f, -0.8f);
    }

    // input, then what the reading must do compared with rest
    public static TheoryData<float, float, string> Directions => new()
    {
        { 1, 0, "right" },
        { -1, 0, "left" },
        { 0, 1, "up" },
        { 0, -1, "down" },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void A_full_press_turns_gravity_that_way_by_about_45_degrees(float x, float y, string way)
    {
        var target = TiltSimulator.Target(new Vector2(x, y));
        Assert.Equal(1f, target.Length(), 3);
        // Turning about the side axis moves the reading less than the device: rest is not square to that axis.
        var degrees = MathF.Acos(Vector3.Dot(target, Rest)) * 180 / MathF.PI;
        // Sideways, a 45 degree turn leaves the Y part alone: with a rest Y of -0.55 the dot
        // product is 0.3025 + 0.6975 × 0.707 = 0.796, about 37 degrees. Up and down give nearly
        // the full 45.
        Assert.InRange(degrees, 35f, 46f);
        switch (way)
        {
            case "right": Assert.True(target.X > 0.5f); break;
            case "left": Assert.True(target.X < -0.5f); break;
            // Tipped back, the pull turns up the screen; tipped forward, it grows down the screen.
            case "up": Assert.True(target.Y > 0.1f && target.X == 0); break;
            case "down": Assert.True(target.Y < Rest.Y - 0.3f); break;
        }
    }

    [Fact]
    public void The_reading_follows_a_press_smoothly_and_settles_within_a_quarter_second()
    {
        var tilt = new TiltSimulator();
        var target = TiltSimulator.Target(new Vector2(1, 0));
        var start = Vector3.Distance(Rest, target);
        var afterOneFrame = Vector3.Distance(tilt.Update(new Vector2(1, 0), 1 / 60f), target);
        Assert.True(afterOneFrame > start * 0.5f, "one frame must not jump most of the way");
        // Time starts at one frame because Update has already run once; the small margin stops
        // rounding in the sum from adding an extra frame. For 0.25 seconds that makes 15 updates
        // in all.
        for (var t = 1 / 60f; t < TiltSimulator.SettleSeconds - 1e-4f; t += 1 / 60f) tilt.Update(new Vector2(1, 0), 1 / 60f);
        Assert.True(Vector3.Distance(tilt.Reading, target) < start * 0.06f);
        Assert.Equal(1f, tilt.Reading.Length(), 3);
    }

    [Fact]
    public void Inputs_beyond_full_tilt_are_held_at_45_degrees()
    {
        Assert.Equal(TiltSimulator.Target(new Vector2(1, 0)), TiltSimulator.Target(new Vector2(3, 0)));
    }
}
