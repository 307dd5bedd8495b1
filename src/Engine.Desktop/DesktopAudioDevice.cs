using Microsoft.Xna.Framework.Audio;

namespace Engine.Desktop;

/// <summary>
/// Plays clips through the sound card. The silent device underneath keeps every voice's id and
/// time, so when the sound card is missing (or fails) the game carries on silently with the same
/// voices, and clips still end when their length has passed.
/// </summary>
internal sealed class DesktopAudioDevice : SilentAudioDevice, IDisposable
{
    /// <summary>Clips longer than this (Ogg Vorbis) are decoded as they play instead of whole, up front.</summary>
    public const float StreamAboveSeconds = 8f;
    private const int StreamBufferFrames = 4096;

    private readonly Dictionary<AudioClip, SoundEffect?> _effects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, byte[]?> _streamFiles = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, StreamFeeder> _feeders = [];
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
            if (ShouldStream(clip))
            {
                StartStream(id, clip, volume, pitch, loop);
                return id;
            }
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
        if (_feeders.TryGetValue(voice, out var feeder))
        {
            feeder.Loop = loop;
            return;
        }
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
        WritePcm16(samples, bytes);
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

    private static bool ShouldStream(AudioClip clip) =>
        clip.Length > StreamAboveSeconds && clip.Path is { } path && path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);

    /// <summary>A voice fed from the decoder a buffer at a time, as the device asks (on the frame loop's thread).</summary>
    private void StartStream(int id, AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!_streamFiles.TryGetValue(clip, out var data))
        {
            try { data = BoundedFile.ReadAll(clip.Path!, OggVorbis.MaxFileBytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                ReportOnce($"stream:{clip.Name}", $"Sound '{clip.Name}' cannot be read: {e.Message}");
                data = null;
            }
            _streamFiles[clip] = data;
        }
        if (data is null) return;
        OggStream stream;
        try { stream = new OggStream(data); }
        catch (InvalidDataException e)
        {
            ReportOnce($"stream:{clip.Name}", $"Sound '{clip.Name}' cannot be played: {e.Message}");
            _streamFiles[clip] = null;
            return;
        }
        var channels = Math.Min(2, stream.Info.Channels);
        var instance = new DynamicSoundEffectInstance(stream.Info.SampleRate, channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
        var feeder = new StreamFeeder(this, clip.Name, stream, instance) { Loop = loop };
        instance.BufferNeeded += feeder.Feed;
        instance.Volume = Math.Clamp(volume, 0f, 1f);
        instance.Pitch = ToMonoGamePitch(pitch);
        _feeders[id] = feeder;
        _instances[id] = instance;
        feeder.Feed(null, EventArgs.Empty);
        feeder.Feed(null, EventArgs.Empty);
        // Started while the app is paused: it waits for the pause to end.
        if (!_paused) instance.Play();
        else _held.Add(id);
    }

    /// <summary>Decodes the next stretch of a streamed clip into reused buffers and hands it to the device.</summary>
    private sealed class StreamFeeder(DesktopAudioDevice owner, string name, OggStream stream, DynamicSoundEffectInstance instance)
    {
        private readonly float[] _samples = new float[StreamBufferFrames * stream.Info.Channels];
        private readonly float[] _stereo = new float[StreamBufferFrames * 2];
        private readonly byte[] _pcm = new byte[StreamBufferFrames * 2 * 2];
        private bool _failed;

        public bool Loop;
        public OggStream Stream => stream;

        public void Feed(object? sender, EventArgs e)
        {
            if (_failed || instance.IsDisposed) return;
            try
            {
                var read = stream.Read(_samples);
                if (read == 0 && Loop)
                {
                    stream.Rewind();
                    read = stream.Read(_samples);
                }
                if (read == 0) return; // the device plays out what it holds and stops
                var channels = stream.Info.Channels;
                var frames = read / channels;
                ReadOnlySpan<float> src = _samples.AsSpan(0, read);
                var outChannels = Math.Min(2, channels);
                if (channels > 2)
                {
                    for (var f = 0; f < frames; f++)
                    {
                        _stereo[2 * f] = _samples[f * channels];
                        _stereo[2 * f + 1] = _samples[f * channels + 1];
                    }
                    src = _stereo.AsSpan(0, frames * 2);
                }
                var bytes = WritePcm16(src, _pcm);
                instance.SubmitBuffer(_pcm, 0, bytes - bytes % (outChannels * 2));
            }
            catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or ArgumentException)
            {
                _failed = true;
                owner.ReportOnce($"stream:{name}", $"Sound '{name}' stopped: {ex.Message}");
            }
        }
    }

    /// <summary>Interleaved float samples as 16-bit little-endian PCM into <paramref name="into"/>; returns the bytes written.</summary>
    public static int WritePcm16(ReadOnlySpan<float> samples, Span<byte> into)
    {
        var n = Math.Min(samples.Length, into.Length / 2);
        for (var i = 0; i < n; i++)
        {
            var s = samples[i];
            var v = float.IsNaN(s) ? (short)0 : (short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767);
            into[2 * i] = (byte)v;
            into[2 * i + 1] = (byte)(v >> 8);
        }
        return n * 2;
    }

    private void Release(int voice)
    {
        _held.Remove(voice);
        if (_feeders.Remove(voice, out var feeder)) feeder.Stream.Dispose();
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
