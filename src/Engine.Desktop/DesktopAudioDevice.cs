using Microsoft.Xna.Framework.Audio;

namespace Engine.Desktop;

/// <summary>
/// Plays clips through the sound card. The silent device underneath keeps every voice's id and
/// time, so when the sound card is missing (or fails) the game carries on silently with the same
/// voices, and clips still end when their length has passed.
/// </summary>
internal sealed class DesktopAudioDevice : SilentAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, SoundEffect?> _effects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, SoundEffectInstance> _instances = [];
    private readonly List<int> _finished = [];
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private bool _enabled = true;
    private bool _paused;
    private readonly HashSet<int> _held = [];

    /// <summary>Whether sound reaches a device (false once the device is found missing).</summary>
    public bool Enabled => _enabled;

    /// <summary>
    /// Opens the sound device now rather than at the first clip, so a missing one is reported at
    /// start-up, once, and the native audio libraries' own complaints stay off the console.
    /// </summary>
    public void Open()
    {
        if (!_enabled) return;
        var error = QuietStderr.Run<Exception?>(() =>
        {
            try
            {
                using var probe = new SoundEffect(new byte[4], 22050, AudioChannels.Mono);
                return null;
            }
            catch (Exception e) when (IsNoDevice(e)) { return e; }
        });
        if (error is not null) GoSilent();
    }

    public override int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var id = base.Play(clip, volume, pitch, loop);
        if (!_enabled || !IsPlaying(id)) return id;
        try
        {
            var effect = EffectFor(clip);
            if (effect is null) return id;
            var instance = effect.CreateInstance();
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.Pitch = ToMonoGamePitch(pitch);
            instance.IsLooped = loop;
            // Started while the app is paused: it waits for the pause to end.
            if (!_paused) instance.Play();
            else _held.Add(id);
            _instances[id] = instance;
        }
        catch (Exception e) when (IsNoDevice(e)) { GoSilent(); }
        catch (Exception e) when (e is InstancePlayLimitException or InvalidOperationException or ArgumentException)
        {
            ReportOnce($"play:{e.GetType().Name}", $"Sound '{clip.Name}' could not play: {e.Message}");
        }
        return id;
    }

    public override void Stop(int voice)
    {
        base.Stop(voice);
        Release(voice);
    }

    public override void SetVolume(int voice, float volume)
    {
        base.SetVolume(voice, volume);
        if (!_instances.TryGetValue(voice, out var i)) return;
        try { i.Volume = Math.Clamp(volume, 0f, 1f); }
        catch (Exception e) when (Handled(e)) { }
    }

    public override void SetPitch(int voice, float pitch)
    {
        base.SetPitch(voice, pitch);
        if (!_instances.TryGetValue(voice, out var i)) return;
        try { i.Pitch = ToMonoGamePitch(pitch); }
        catch (Exception e) when (Handled(e)) { }
    }

    public override void SetLoop(int voice, bool loop)
    {
        base.SetLoop(voice, loop);
        if (!_instances.TryGetValue(voice, out var i)) return;
        try { i.IsLooped = loop; }
        catch (Exception e) when (Handled(e)) { }
    }

    public override bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            base.Paused = value;
            foreach (var (id, instance) in _instances)
            {
                try
                {
                    if (value) { if (instance.State == SoundState.Playing) instance.Pause(); }
                    else if (_held.Contains(id)) instance.Play();
                    else if (instance.State == SoundState.Paused) instance.Resume();
                }
                catch (Exception e) when (Handled(e)) { }
            }
            if (!value) _held.Clear();
        }
    }

    public override void Update(float realDeltaSeconds)
    {
        base.Update(realDeltaSeconds);
        if (_instances.Count == 0) return;
        // The clock decides when a clip is over (so silent and real runs agree); a voice the device
        // already finished early is kept until then.
        foreach (var (id, instance) in _instances)
            if (!IsPlaying(id) || instance.IsDisposed) _finished.Add(id);
        foreach (var id in _finished) Release(id);
        _finished.Clear();
    }

    public void Dispose()
    {
        foreach (var id in _instances.Keys.ToArray()) Release(id);
        foreach (var effect in _effects.Values) effect?.Dispose();
        _effects.Clear();
    }

    /// <summary>A playback-rate factor (1 normal, 2 an octave up) as MonoGame's pitch in octaves, −1..1.</summary>
    public static float ToMonoGamePitch(float rate) =>
        rate <= 0 || !float.IsFinite(rate) ? (rate > 0 ? 1f : -1f) : Math.Clamp(MathF.Log2(rate), -1f, 1f);

    /// <summary>Interleaved float samples as 16-bit little-endian PCM, clipped to full scale.</summary>
    public static byte[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            var v = float.IsNaN(s) ? (short)0 : (short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        return bytes;
    }

    /// <summary>Keeps the first two channels of a clip with more (the device takes mono or stereo).</summary>
    public static float[] ToStereo(float[] samples, int channels)
    {
        if (channels <= 2) return samples;
        var frames = samples.Length / channels;
        var stereo = new float[frames * 2];
        for (var f = 0; f < frames; f++)
        {
            stereo[2 * f] = samples[f * channels];
            stereo[2 * f + 1] = samples[f * channels + 1];
        }
        return stereo;
    }

    private SoundEffect? EffectFor(AudioClip clip)
    {
        if (_effects.TryGetValue(clip, out var cached)) return cached;
        SoundEffect? effect = null;
        var (samples, rate, channels) = ClipDecoder.DecodeClip(clip);
        if (samples.Length > 0 && channels > 0)
        {
            samples = ToStereo(samples, channels);
            var outChannels = channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo;
            var pcm = ToPcm16(samples);
            var frameBytes = channels == 1 ? 2 : 4;
            effect = new SoundEffect(pcm, 0, pcm.Length - pcm.Length % frameBytes, rate, outChannels, 0, 0);
        }
        _effects[clip] = effect;
        return effect;
    }

    private void Release(int voice)
    {
        _held.Remove(voice);
        if (!_instances.Remove(voice, out var instance)) return;
        try
        {
            instance.Stop(true);
            instance.Dispose();
        }
        catch (Exception e) when (Handled(e)) { }
    }

    /// <summary>Deals with a voice call that threw: a lost device turns the sound off, anything else is reported once.</summary>
    private bool Handled(Exception e)
    {
        if (IsNoDevice(e)) { GoSilent(); return true; }
        if (e is not (InvalidOperationException or ObjectDisposedException)) return false;
        ReportOnce($"voice:{e.GetType().Name}", $"A sound voice failed: {e.Message}");
        return true;
    }

    private void GoSilent()
    {
        if (!_enabled) return;
        _enabled = false;
        Log.Warning("No sound device: playing silently.");
        foreach (var instance in _instances.Values)
        {
            try { instance.Dispose(); }
            catch (Exception) { /* the device is gone; nothing left to free */ }
        }
        _instances.Clear();
    }

    private void ReportOnce(string key, string line)
    {
        if (_reported.Add(key)) Log.Error(line);
    }

    private static bool IsNoDevice(Exception e) =>
        e is NoAudioHardwareException or DllNotFoundException or EntryPointNotFoundException
        || (e is TypeInitializationException t && t.InnerException is { } inner && IsNoDevice(inner));
}
