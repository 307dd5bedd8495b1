/*
 * Steps an Animator through a TestWorld and checks which clip events fire and what the scale keys
 * do to a transform. Step counts stand for time at 60 frames a second, so they must change
 * together with the clip lengths.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class AnimatorTests
{
    /// <summary>
    /// The event ignores its object and adds one under its name; a name not yet seen counts from 0.
    /// </summary>
    private static Key<Action<SceneObject>> At(float time, string name, Dictionary<string, int> counts) =>
        new(time, _ => counts[name] = counts.GetValueOrDefault(name) + 1);

    [Fact]
    public void Clip_events_fire_once_each_including_those_at_the_start_and_the_end()
    {
        var counts = new Dictionary<string, int>();
        using var world = new TestWorld();
        Animator animator = null!;
        world.Start(_ =>
        {
            animator = world.Object("Star").AddComponent(new Animator()
                .AddState(new AnimClip("idle", 1f))
                .AddState(new AnimClip("pop", 0.5f) { Events = [At(0, "start", counts), At(0.25f, "middle", counts), At(0.5f, "end", counts)] })
                .AddTrigger("pop", "pop"));
        });
        world.Step();
        animator.SetTrigger("pop");
        // One second, twice the length of "pop", so a repeated end event or a failure to return to
        // "idle" would show.
        world.Step(60);

        Assert.Equal(new Dictionary<string, int> { ["start"] = 1, ["middle"] = 1, ["end"] = 1 }, counts);
        Assert.Equal("idle", animator.CurrentState);
    }

    [Fact]
    public void A_looping_clip_fires_its_events_once_a_round()
    {
        var counts = new Dictionary<string, int>();
        using var world = new TestWorld();
        world.Start(_ => world.Object("Blink").AddComponent(new Animator()
            .AddState(new AnimClip("blink", 0.4f, loop: true) { Events = [At(0, "start", counts), At(0.2f, "middle", counts)] })));
        // Starts fall at 0, 0.4 and so on to 6.0 s, which makes 16; middles run from 0.2 to 5.8 s,
        // which makes 15. Stopping 0.1 s past a round keeps rounding away from both counts.
        world.Step(366); // 6.1 s: 15 rounds begun after the first

        Assert.Equal(16, counts["start"]);
        Assert.Equal(15, counts["middle"]);
    }

    [Fact]
    public void Scale_keys_act_on_the_resting_scale_and_switching_off_restores_it()
    {
        using var world = new TestWorld();
        SceneObject obj = null!;
        world.Start(_ =>
        {
            obj = world.Object("Pulse");
            obj.Transform.LocalScale = new Vector2(2, 2);
            obj.AddComponent(new Animator().AddState(new AnimClip("pulse", 1f, loop: true)
            {
                Scale = [new(0, Vector2.One), new(0.5f, new Vector2(1.5f)), new(1, Vector2.One)],
            }));
        });
        // Half a second reaches the 1.5 key, which multiplies the resting scale: 2 × 1.5 = 3.
        world.Step(30);
        Assert.Equal(3f, obj.Transform.LocalScale.X, 0.01f);

        obj.SetActive(false);
        Assert.Equal(new Vector2(2, 2), obj.Transform.LocalScale);
    }
}
