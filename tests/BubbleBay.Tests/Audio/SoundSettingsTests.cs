/*
 * Checks how the sound and music switches travel between the audio manager and its settings store.
 * The restart test runs two harnesses over one file, the theory seeds an in-memory store before
 * the manager is added, and the last test reads the file anew after each change.
 */
using Engine;

namespace BubbleBay.Tests.Audio;

public sealed class SoundSettingsTests
{
    [Fact]
    public void The_sound_switch_survives_a_restart()
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, "settings.json");
        using (var first = new AppHarness(new SettingsStore(file)))
        {
            first.AddAudioManager().SetVolume(false);
        }

        // A new run: a new store reads the file the first one saved.
        using var second = new AppHarness(new SettingsStore(file));
        var audio = second.AddAudioManager();
        Assert.False(audio.volume_);
        Assert.False(audio.GetVolume());
        Assert.True(audio.musicaON_);
    }

    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData(1, 1, true, true)]
    [InlineData(0, 0, false, false)]
    [InlineData(2, -1, false, false)]
    public void Only_a_stored_1_reads_as_on(int? sound, int? music, bool soundOn, bool musicOn)
    {
        var store = SettingsStore.InMemory();
        // Null leaves the key unset, so the first row tests the default, which is on. The 2 and -1
        // rows show that a nonzero value is not enough.
        if (sound is { } s) store.SetInt(AudioManager.KeySound, s);
        if (music is { } m) store.SetInt(AudioManager.KeyMusic, m);
        using var h = new AppHarness(store);

        var audio = h.AddAudioManager();

        Assert.Equal(soundOn, audio.volume_);
        Assert.Equal(musicOn, audio.musicaON_);
    }

    [Fact]
    public void Each_switch_writes_its_key_and_saves_at_once()
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, "settings.json");
        using var h = new AppHarness(new SettingsStore(file));
        var audio = h.AddAudioManager();

        (Action Change, string Key, int Stored)[] steps =
        [
            (() => audio.SetVolume(false), AudioManager.KeySound, 0),
            (() => audio.ToggleVolume(), AudioManager.KeySound, 1),
            (() => audio.SetMusicaOn(false), AudioManager.KeyMusic, 0),
            (() => audio.SetMusicaOn(true), AudioManager.KeyMusic, 1),
        ];
        // The order matters: the toggle stores 1 only because the step before it switched sound
        // off.
        foreach (var (change, key, stored) in steps)
        {
            // The fallback -9 matches no expected value, so a key that was never written fails
            // instead of passing as 0.
            change();
            // What is on disk, not what is in memory.
            Assert.Equal(stored, new SettingsStore(file).GetInt(key, -9));
        }
    }
}
