/*
 * Drives the audio manager frame by frame through an AppHarness and checks volumes, clips and list
 * contents at exact frames. Time passes only when a test steps the harness, so a fade or a clip's
 * end can be pinned to a frame. xUnit builds a new instance of the class for each test, which
 * gives each one its own harness, disposed afterwards. Music, one-shot sounds and manual channels
 * are told apart throughout, since scene loads, the sound switch and stops treat them differently.
 */
using Engine;

namespace BubbleBay.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    private const float Fade = 0.3f;
    /// <summary>
    /// Rounded, not cast alone: a float product just under a whole number would lose a frame. At 60
    /// frames a second, 0.3 s would give 18.
    /// </summary>
    private static readonly int FadeFrames = (int)Math.Round(Fade * AppHarness.Fps);

    private readonly AppHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The lists describe one sound by a shared index, so an entry removed from one list alone
    /// would leave the flags on the wrong sounds.
    /// </summary>
    private void AssertListsParallel()
    {
        var a = _h.Audio;
        Assert.Equal(a.fxSources_.Count, a.fxSources_SceneDependant.Count);
        Assert.Equal(a.fxSources_.Count, a.fxSources_BajarVolumen.Count);
    }

    [Fact]
    public void Another_piece_fades_the_music_out_over_the_fade_time_then_starts_at_its_own_volume()
    {
        var audio = _h.AddAudioManager();
        var sea = AppHarness.Clip("sea", 60);
        var waves = AppHarness.Clip("waves", 60);
        audio.PlayMusic(sea, 1f);
        _h.Step(30);

        // The same piece again neither restarts nor changes anything.
        var into = audio.musicSource_!.Time;
        audio.PlayMusic(sea, 0.2f);
        _h.Step();
        Assert.False(audio.changingMusic_);
        Assert.Equal(1f, audio.musicSource_.Volume);
        Assert.True(audio.musicSource_.Time > into);

        audio.PlayMusic(waves, 0.6f);
        // Stops one frame short of the end. After f frames the volume is 1 - f / FadeFrames, so
        // with 18 frames the ninth gives 0.5; the step after the loop is the one that swaps the
        // clip.
        for (var f = 1; f < FadeFrames; f++)
        {
            _h.Step();
            Assert.Same(sea, audio.musicSource_.Clip);
            Assert.Equal(1f - f / (float)FadeFrames, audio.musicSource_.Volume, 3);
        }
        _h.Step();
        Assert.Same(waves, audio.musicSource_.Clip);
        Assert.True(audio.musicSource_.IsPlaying);
        Assert.Equal(0.6f, audio.musicSource_.Volume, 5);
        Assert.Equal(0.6f, audio.currentMusicVolume_, 5);
        Assert.False(audio.changingMusic_);
    }

    [Fact]
    public void A_scene_load_fades_only_the_scene_dependant_one_shots()
    {
        _h.Runtime.Scenes.Register("A", _ => { });
        _h.Runtime.Scenes.Register("B", _ => { });
        _h.Runtime.Start("A");
        var audio = _h.AddAudioManager();
        audio.PlayMusic(AppHarness.Clip("music", 60), 0.8f);
        // Play order sets the index: this sound is entry 0 and the next one entry 1, which the
        // flags after the scene load rely on.
        var scene = audio.PlaySound(AppHarness.Clip("scene", 10), sceneDependant: true)!;
        var kept = audio.PlaySound(AppHarness.Clip("kept", 1), sceneDependant: false)!;
        var manual = audio.PlayManualSound(AppHarness.Clip("manual", 10), null, 1f)!;
        _h.Step(6);

        _h.Runtime.Scenes.Load("B");
        _h.Step();
        Assert.Equal("B", _h.Runtime.Scenes.ActiveScene.Name);
        // Just two entries, because the manual channel lives in a list of its own and takes no
        // part in the fade.
        Assert.Equal([true, false], audio.fxSources_BajarVolumen);

        // Silent after the fade time, let go one frame later: stopped and kept for the next sound.
        _h.Step(FadeFrames);
        Assert.Equal(0f, scene.Volume);
        Assert.Contains(scene, audio.fxSources_);
        _h.Step();
        Assert.DoesNotContain(scene, audio.fxSources_);
        Assert.False(scene.IsDestroyed);
        Assert.False(scene.IsPlaying);
        AssertListsParallel();

        Assert.Equal(1f, kept.Volume);
        Assert.True(kept.IsPlaying);
        Assert.True(manual.IsPlaying);
        Assert.Equal(1f, manual.Volume);
        Assert.True(audio.musicSource_!.IsPlaying);
        Assert.Equal(0.8f, audio.musicSource_.Volume, 5);

        // The unflagged one plays to its end (1 s from its start, before frame 1) and is swept then.
        _h.StepUntil(() => !audio.fxSources_.Contains(kept), 1, "the channel let go");
        // The spare frame allows for a clip that ends on one frame and is swept on the next.
        Assert.InRange(_h.Frame, AppHarness.Fps, AppHarness.Fps + 1);
        Assert.True(manual.IsPlaying);
        Assert.Contains(manual, audio.fxSourcesManual_);

        // The next sounds take the channels let go (the faded one among them) at their own volume: none is made.
        var channels = audio.SceneObject.GetComponents<AudioSource>().Count;
        var next = new[] { audio.PlaySound(AppHarness.Clip("next", 1), 0.5f, true)!, audio.PlaySound(AppHarness.Clip("after", 1), 0.5f, true)! };
        Assert.Contains(scene, next);
        Assert.All(next, s => Assert.Equal((0.5f, true), (s.Volume, s.IsPlaying)));
        Assert.Equal(channels, audio.SceneObject.GetComponents<AudioSource>().Count);
    }

    [Fact]
    public void The_three_lists_stay_parallel_while_sounds_come_and_go()
    {
        _h.Runtime.Scenes.Register("A", _ => { });
        _h.Runtime.Start("A");
        var audio = _h.AddAudioManager();
        // Sounds start on every seventh frame and index this by frame % 5, so frames 0, 7, 14, 21
        // and 28 take entries 0, 2, 4, 1 and 3: each length gets used, the empty clip included.
        var lengths = new[] { 0.1f, 0.5f, 0f, 2f, 0.25f };
        for (var frame = 0; frame < 120; frame++)
        {
            if (frame % 7 == 0) audio.PlaySound(AppHarness.Clip("s", lengths[frame % lengths.Length]), frame % 2 == 0);
            if (frame % 11 == 0) audio.PlaySoundPitchRandomize(AppHarness.Clip("p", 0.4f), 0.2f, 1f);
            if (frame == 40) _h.Runtime.Scenes.Load("A");
            // Removing the front entry shifts all later ones, where lists out of step would show
            // first.
            if (frame == 60 && audio.fxSources_.Count > 0) audio.StopSound(audio.fxSources_[0]);
            AssertListsParallel();
            _h.Step();
            AssertListsParallel();
        }
        // Three seconds outlast the longest clip, 2 s, even if it started on the last frame of the
        // loop.
        _h.RunFor(3);
        Assert.Empty(audio.fxSources_);
        AssertListsParallel();
    }

    [Fact]
    public void The_sound_switch_mutes_and_restores_every_channel()
    {
        var audio = _h.AddAudioManager();
        audio.PlayMusic(AppHarness.Clip("music", 60), 0.7f);
        var half = audio.PlaySound(AppHarness.Clip("half", 5), 0.5f, true)!;
        var manual = audio.PlayManualSound(AppHarness.Clip("manual", 5), null, 0.5f)!;
        _h.Step();

        audio.SetVolume(false);
        var silent = audio.PlaySound(AppHarness.Clip("silent", 0.5f), true)!;
        // A sound requested while the switch is off is still started, only at volume 0, so it can
        // be heard once the switch is back on.
        Assert.Equal([0f, 0f, 0f], new[] { half.Volume, manual.Volume, silent.Volume });
        Assert.True(silent.IsPlaying);
        Assert.Equal(0.7f, audio.musicSource_!.Volume, 5); // the caller stops the music itself

        audio.SetVolume(true);
        // Switching on sets the full volume 1, not the 0.5 that two of these channels were started
        // with.
        Assert.Equal([1f, 1f, 1f], new[] { half.Volume, manual.Volume, silent.Volume });
        Assert.Equal(0.7f, audio.musicSource_.Volume, 5);

        // A channel started while sound is off still ends with its clip.
        audio.SetVolume(false);
        // No frame has passed since the 0.5 s clip started, so its whole length is still to run;
        // two more frames leave room for the sweep.
        _h.RunFor(0.5 + 2.0 / AppHarness.Fps);
        Assert.DoesNotContain(silent, audio.fxSources_);
    }

    [Fact]
    public void A_faded_stop_while_sound_is_off_keeps_the_volume_then_stops()
    {
        var audio = _h.AddAudioManager();
        audio.PlayMusic(AppHarness.Clip("music", 60), 1f);
        _h.Step();
        audio.SetVolume(false);
        audio.StopMusic(withFade: true);
        // One frame before the fade ends. The volume holds at 1 instead of sinking, yet the stop
        // still waits for the full fade time.
        _h.Step(FadeFrames - 1);
        Assert.True(audio.musicSource_!.IsPlaying);
        Assert.Equal(1f, audio.musicSource_.Volume);
        _h.Step();
        Assert.False(audio.musicSource_.IsPlaying);
    }

    [Fact]
    public void Music_off_ignores_requests_and_turning_it_on_does_not_start_the_piece()
    {
        var audio = _h.AddAudioManager();
        audio.SetMusicaOn(false);
        audio.PlayMusic(AppHarness.Clip("music", 60), 1f);
        audio.SetMusicaOn(true);
        // Longer than a fade, so a piece that had been remembered while music was off would be
        // playing by now.
        _h.Step(FadeFrames + 2);
        Assert.False(audio.musicSource_!.IsPlaying);
    }

    [Fact]
    public void Manual_channels_are_only_those_the_manager_made()
    {
        var audio = _h.AddAudioManager();
        var oneShot = audio.PlaySound(AppHarness.Clip("shot", 5), true)!;
        var stranger = new SceneObject(_h.Runtime, "Other").AddComponent(new AudioSource());

        Assert.Null(audio.PlayManualSound(AppHarness.Clip("x", 1), stranger, 1f));
        // Being made by the manager isn't enough: a one-shot channel is refused as well, since its
        // life is managed through the other lists.
        Assert.Null(audio.PlayManualSound(AppHarness.Clip("x", 1), oneShot, 1f));
        Assert.False(stranger.IsPlaying);
        Assert.False(audio.DeleteManualAudioSource(oneShot));

        var manual = audio.PlayManualSound(AppHarness.Clip("voice", 1), null, 1f)!;
        Assert.True(audio.IsManualSoundPlaying(manual));
        Assert.False(audio.IsManualSoundPlaying(oneShot));
        // Handing back a manual channel reuses it for the new clip and returns the same object.
        Assert.Same(manual, audio.PlayManualSound(AppHarness.Clip("voice2", 1), manual, 1f));
        Assert.True(audio.DeleteManualAudioSource(manual));
        Assert.Empty(audio.fxSourcesManual_);
        // A deleted channel is unknown to the manager, so stopping it reports false.
        Assert.False(audio.StopSound(manual));
    }

    [Fact]
    public void Playing_a_voice_clip_writes_a_trace_line_naming_it()
    {
        var audio = _h.AddAudioManager();
        var pack = so_sonidos.Load(_h.Runtime.Resources, "sonidos_es", GameItems.Load(_h.Runtime.Resources))!;
        var clip = pack.lAudiosColores[0];
        // Static, so it reaches beyond this harness. It must be set before the sound starts, as
        // the line is expected from the call itself with no frame stepped.
        Log.TraceEnabled = true;

        audio.PlaySound(clip, true);

        Assert.Contains(_h.Log.Lines, l => l.StartsWith($"[trace] sound: {clip.Name} (", StringComparison.Ordinal));
    }
}
