using Microsoft.Xna.Framework.Audio;

namespace Engine.Desktop;

/// <summary>
/// Plays clips through the sound card. The silent device underneath keeps every voice's id and
/// time, so when the sound card is missing (or fails) the game carries on silently with the same
/// voices, and clips still end when their length has passed.
/// A clip's first play decodes it on a worker (a whole clip, or a stream's opening and first buffers), and the voice
/// starts on the first frame after that is done, a few milliseconds late, so the frame that asks
/// for a new sound (a scene's first, a round's first word) never waits for its decoding.
/// </summary>
internal sealed class DesktopAudioDevice : SilentAudioDevice, IDisposable
{
    /// <summary>Clips longer than this (Ogg Vorbis) are decoded as they play instead of whole, up front.</summary>
    public const float StreamAboveSeconds = 8f;
    private const int StreamBufferFrames = 4096;

    private readonly Dictionary<AudioClip, SoundEffect?> _effects = new(ReferenceEqualityComparer.Instance);
    // Streamed clips whose file or opening failed: said once, then silent at every later play.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<AudioClip, bool> _brokenStreams = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, StreamFeeder> _feeders = [];
    private readonly Dictionary<int, SoundEffectInstance> _instances = new(VoicesAhead);
    private readonly List<int> _finished = new(VoicesAhead);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private bool _enabled = true;
    private bool _paused;
    private readonly HashSet<int> _held = [];
    // Clips being decoded on a worker, and the voices waiting for them (in the order they were asked for).
    private readonly Dictionary<AudioClip, Task<Decoded>> _decoding = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, Task<byte[]?>> _streamReads = new(ReferenceEqualityComparer.Instance);
    private readonly List<Waiting> _waiting = [];

    /// <summary>A clip decoded off the frame thread: 16-bit PCM ready for the device, or why it cannot play.</summary>
    private sealed record Decoded(byte[] Pcm, int Bytes, int Rate, AudioChannels Channels, string? Error);

    /// <summary>A voice whose clip is still decoding: a whole clip's, or a stream's opening.</summary>
    private readonly record struct Waiting(int Id, AudioClip Clip, Task<Decoded>? Effect, Task<StreamFeeder?>? Stream);

    /// <summary>Voices asked for whose decoding has not finished yet.</summary>
    public int WaitingCount => _waiting.Count;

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
                _waiting.Add(new Waiting(id, clip, null, OpenStream(clip, loop)));
                return id;
            }
            if (_effects.TryGetValue(clip, out var effect))
            {
                if (effect is not null) StartEffect(id, clip, effect, volume, pitch, loop);
                return id;
            }
            if (!_decoding.TryGetValue(clip, out var decoding)) _decoding[clip] = decoding = StartDecoding(clip);
            _waiting.Add(new Waiting(id, clip, decoding, null));
        }
        catch (Exception e) when (IsNoDevice(e)) { GoSilent(); }
        catch (Exception e) when (e is InstancePlayLimitException or InvalidOperationException or ArgumentException)
        {
            ReportOnce($"play:{e.GetType().Name}", $"Sound '{clip.Name}' could not play: {e.Message}");
        }
        return id;
    }

    // Apart from Play: a lambda's captured parameter is made on entry to the method that holds it, for every sound played.
    private static Task<Decoded> StartDecoding(AudioClip clip) => Task.Run(() => Decode(clip));

    private void StartEffect(int id, AudioClip clip, SoundEffect effect, float volume, float pitch, bool loop)
    {
        try
        {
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
    }

    /// <summary>Starts the voices whose clips finished decoding; drops those stopped or over meanwhile.</summary>
    private void StartDecoded()
    {
        for (var i = 0; i < _waiting.Count; i++)
        {
            var w = _waiting[i];
            if (!IsPlaying(w.Id))
            {
                DropWaiting(i--);
                continue;
            }
            if (w.Effect is { IsCompleted: false } || w.Stream is { IsCompleted: false }) continue;
            _waiting.RemoveAt(i--);
            TryGetSettings(w.Id, out var volume, out var pitch, out var loop);
            if (w.Stream is { } stream)
            {
                if (stream.IsCompletedSuccessfully && stream.Result is { } opened) StartStream(w.Id, w.Clip, opened, volume, pitch, loop);
                continue;
            }
            if (!_effects.TryGetValue(w.Clip, out var effect))
            {
                var decoded = w.Effect!.IsCompletedSuccessfully ? w.Effect.Result
                    : new Decoded([], 0, 0, AudioChannels.Mono, w.Effect.Exception?.InnerException?.Message ?? "its decoding failed");
                effect = EffectFrom(w.Clip, decoded);
                _effects[w.Clip] = effect;
                _decoding.Remove(w.Clip);
            }
            if (effect is not null) StartEffect(w.Id, w.Clip, effect, volume, pitch, loop);
            if (!_enabled) return;
        }
    }

    private void DropWaiting(int index)
    {
        // A stream opened for a voice that will not play is closed once its opening is done.
        if (_waiting[index].Stream is { } stream) _ = stream.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result?.Stream.Dispose(); }, TaskScheduler.Default);
        _waiting.RemoveAt(index);
    }

    public override void Stop(int voice)
    {
        base.Stop(voice);
        Release(voice);
        for (var i = 0; i < _waiting.Count; i++)
            if (_waiting[i].Id == voice) DropWaiting(i--);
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
        if (_waiting.Count > 0) StartDecoded();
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

    /// <summary>A whole clip decoded to the device's PCM (on a worker: touches nothing of the device's).</summary>
    private static Decoded Decode(AudioClip clip)
    {
        try
        {
            var (samples, rate, channels) = ClipDecoder.DecodeClip(clip);
            if (samples.Length == 0 || channels <= 0) return new Decoded([], 0, rate, AudioChannels.Mono, null);
            samples = ToStereo(samples, channels);
            var pcm = ToPcm16(samples);
            var frameBytes = channels == 1 ? 2 : 4;
            return new Decoded(pcm, pcm.Length - pcm.Length % frameBytes, rate, channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            return new Decoded([], 0, 0, AudioChannels.Mono, e.Message);
        }
    }

    private SoundEffect? EffectFrom(AudioClip clip, Decoded decoded)
    {
        if (decoded.Error is { } error) ReportOnce($"clip:{clip.Name}", $"Sound '{clip.Name}' cannot be played: {error}");
        if (decoded.Bytes == 0) return null;
        try { return new SoundEffect(decoded.Pcm, 0, decoded.Bytes, decoded.Rate, decoded.Channels, 0, 0); }
        catch (Exception e) when (IsNoDevice(e)) { GoSilent(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            ReportOnce($"clip:{clip.Name}", $"Sound '{clip.Name}' cannot be played: {e.Message}");
        }
        return null;
    }

    private static bool ShouldStream(AudioClip clip) =>
        clip.Length > StreamAboveSeconds && clip.Path is { } path && path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Reads a streamed clip's file (once), opens a decoder on it and decodes its first buffers, on a
    /// worker (the decoder's first read sets up its tables: 10-20 ms); null when it cannot play.
    /// </summary>
    private Task<StreamFeeder?> OpenStream(AudioClip clip, bool loop)
    {
        if (_brokenStreams.ContainsKey(clip)) return Task.FromResult<StreamFeeder?>(null);
        if (!_streamReads.TryGetValue(clip, out var read))
            _streamReads[clip] = read = Task.Run(() =>
            {
                try { return BoundedFile.ReadAll(clip.Path!, OggVorbis.MaxFileBytes); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    if (_brokenStreams.TryAdd(clip, true)) Log.Error($"Sound '{clip.Name}' cannot be read: {e.Message}");
                    return null;
                }
            });
        return read.ContinueWith(t =>
        {
            if (t.Result is not { } data) return null;
            OggStream stream;
            try { stream = new OggStream(data); }
            catch (InvalidDataException e)
            {
                if (_brokenStreams.TryAdd(clip, true)) Log.Error($"Sound '{clip.Name}' cannot be played: {e.Message}");
                return (StreamFeeder?)null;
            }
            var feeder = new StreamFeeder(this, clip.Name, stream) { Loop = loop };
            feeder.DecodeAhead();
            return feeder;
        }, TaskScheduler.Default);
    }

    /// <summary>A voice fed from the decoder a buffer at a time, as the device asks (on the frame loop's thread).</summary>
    private void StartStream(int id, AudioClip clip, StreamFeeder feeder, float volume, float pitch, bool loop)
    {
        var stream = feeder.Stream;
        try
        {
            var channels = Math.Min(2, stream.Info.Channels);
            var instance = new DynamicSoundEffectInstance(stream.Info.SampleRate, channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
            feeder.Loop = loop;
            feeder.Instance = instance;
            instance.BufferNeeded += feeder.Feed;
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.Pitch = ToMonoGamePitch(pitch);
            _feeders[id] = feeder;
            _instances[id] = instance;
            feeder.SubmitAhead();
            // Started while the app is paused: it waits for the pause to end.
            if (!_paused) instance.Play();
            else _held.Add(id);
        }
        catch (Exception e) when (IsNoDevice(e)) { GoSilent(); }
        catch (Exception e) when (e is InstancePlayLimitException or InvalidOperationException or ArgumentException)
        {
            ReportOnce($"play:{e.GetType().Name}", $"Sound '{clip.Name}' could not play: {e.Message}");
        }
    }

    /// <summary>
    /// Decodes the next stretch of a streamed clip into reused buffers and hands it to the device. The
    /// first buffers are decoded ahead on the worker that opened the stream, before the voice exists.
    /// </summary>
    private sealed class StreamFeeder(DesktopAudioDevice owner, string name, OggStream stream)
    {
        // The device starts a stream with this many buffers queued.
        private const int BuffersAhead = 2;

        private readonly float[] _samples = new float[StreamBufferFrames * stream.Info.Channels];
        private readonly float[] _stereo = new float[StreamBufferFrames * 2];
        private readonly byte[] _pcm = new byte[StreamBufferFrames * 2 * 2];
        private readonly byte[][] _ahead = new byte[BuffersAhead][];
        private readonly int[] _aheadBytes = new int[BuffersAhead];
        // Failures met while decoding ahead, reported from the frame thread when the voice starts.
        private string? _aheadFailure;
        private bool _failed;

        public bool Loop;
        public OggStream Stream => stream;
        public DynamicSoundEffectInstance? Instance;

        /// <summary>On the worker: the first buffers, decoded before the voice exists.</summary>
        public void DecodeAhead()
        {
            for (var i = 0; i < BuffersAhead; i++)
            {
                int bytes;
                try { bytes = Decode(); }
                catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or ArgumentException)
                {
                    _aheadFailure = ex.Message;
                    return;
                }
                if (bytes == 0) return;
                _ahead[i] = _pcm[..bytes];
                _aheadBytes[i] = bytes;
            }
        }

        /// <summary>On the frame thread, once the voice exists: queues the buffers decoded ahead.</summary>
        public void SubmitAhead()
        {
            if (_aheadFailure is { } failure) Fail(failure);
            for (var i = 0; i < BuffersAhead && !_failed; i++)
            {
                if (_ahead[i] is not { } pcm) break;
                try { Instance!.SubmitBuffer(pcm, 0, _aheadBytes[i]); }
                catch (Exception ex) when (ex is InvalidOperationException or ArgumentException) { Fail(ex.Message); }
                _ahead[i] = null!;
            }
        }

        public void Feed(object? sender, EventArgs e)
        {
            if (_failed || Instance is not { IsDisposed: false } instance) return;
            try
            {
                var bytes = Decode();
                if (bytes > 0) instance.SubmitBuffer(_pcm, 0, bytes);
            }
            catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or ArgumentException) { Fail(ex.Message); }
        }

        /// <summary>The next stretch as 16-bit PCM in the reused buffer; 0 at the end (the device plays out what it holds and stops).</summary>
        private int Decode()
        {
            var read = stream.Read(_samples);
            if (read == 0 && Loop)
            {
                stream.Rewind();
                read = stream.Read(_samples);
            }
            if (read == 0) return 0;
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
            return bytes - bytes % (outChannels * 2);
        }

        private void Fail(string why)
        {
            _failed = true;
            owner.ReportOnce($"stream:{name}", $"Sound '{name}' stopped: {why}");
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
        for (var i = _waiting.Count - 1; i >= 0; i--) DropWaiting(i);
    }

    private void ReportOnce(string key, string line)
    {
        if (_reported.Add(key)) Log.Error(line);
    }

    private static bool IsNoDevice(Exception e) =>
        e is NoAudioHardwareException or DllNotFoundException or EntryPointNotFoundException
        || (e is TypeInitializationException t && t.InnerException is { } inner && IsNoDevice(inner));
}
