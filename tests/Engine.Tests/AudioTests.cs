/*
 * Steps a TestWorld frame by frame and checks when an AudioSource counts as playing. World.Start
 * adds the source with PlayOnAwake set, Step then advances the clock, and both the source and the
 * runtime's PlayingCount must agree once the sound ends or its object is switched off.
 */
namespace Engine.Tests;

public sealed class AudioTests
{
    /// <summary>A clip started while the scene is built, on the silent device at 60 fps.</summary>
    [Theory]
    [InlineData(1f, 1f, false, 60)]
    [InlineData(1f, 2f, false, 30)]
    [InlineData(0.5f, 0.5f, false, 60)]
    [InlineData(2f, 1f, false, 120)]
    [InlineData(1f, 1f, true, -1)]
    [InlineData(0.25f, 2f, true, -1)]
    public void A_clip_plays_for_its_length_over_the_pitch(float length, float pitch, bool loop, int endsAtFrame)
    {
        using var world = new TestWorld();
        AudioSource source = null!;
        world.Start(_ => source = world.Object("Speaker").AddComponent(new AudioSource
        {
            Clip = new AudioClip("tone", null, length),
            Pitch = pitch,
            Loop = loop,
            PlayOnAwake = true,
        }));

        // A negative frame marks a looping case: after 600 frames, 10 s, it must still play with
        // Time inside the clip.
        if (endsAtFrame < 0)
        {
            world.Step(600);
            Assert.True(source.IsPlaying);
            Assert.InRange(source.Time, 0, length);
            return;
        }
        world.Step(endsAtFrame - 1);
        Assert.True(source.IsPlaying, $"ended before frame {endsAtFrame}");
        // Time counts clip seconds and moves pitch / 60 a frame: at pitch 2, frame 29 is near
        // 0.967, within the two-frame margin from 0.933 to 1.
        Assert.InRange(source.Time, length - 2 * pitch / 60f, length);
        world.Step();
        Assert.False(source.IsPlaying, $"still playing at frame {endsAtFrame}");
        Assert.Equal(0, world.Runtime.Audio.PlayingCount);
    }

    [Fact]
    public void Switching_the_object_off_stops_its_sound()
    {
        using var world = new TestWorld();
        AudioSource source = null!;
        world.Start(_ => source = world.Object("Speaker").AddComponent(new AudioSource { Clip = new AudioClip("loop", null, 1), Loop = true, PlayOnAwake = true }));
        world.Step(10);
        source.SceneObject.SetActive(false);

        Assert.False(source.IsPlaying);
        Assert.Equal(0, world.Runtime.Audio.PlayingCount);
        source.SceneObject.SetActive(true); // plays on awake again
        Assert.True(source.IsPlaying);
    }
}
