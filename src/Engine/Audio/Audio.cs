namespace Engine;

/// <summary>
/// Where sound goes. The desktop host plays through the sound card; the silent device only keeps
/// time, so a clip still stops playing once its length has passed.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Starts a voice; returns its id.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);
    /// <summary>Seconds into the clip.</summary>
    float GetTime(int voice);
    /// <summary>Called once per frame with the real time that passed.</summary>
    void Update(float realDeltaSeconds);
    int PlayingCount { get; }
    /// <summary>
    /// The global pause (the app is paused): every voice holds where it is, voices started meanwhile
    /// wait, and all go on from there when the pause ends.
    /// </summary>
    bool Paused { get; set; }
}

/// <summary>Plays nothing and keeps every voice's time.</summary>
public class SilentAudioDevice : IAudioDevice
{
    protected sealed class Voice
    {
        public AudioClip Clip = null!;
        public float Volume, Pitch;
        // Seconds into the clip, summed in double so frame deltas add up to the clip's length on time.
        public double Position;
        public bool Loop, Playing;
    }

    // More voices than a scene plays at once: made ahead, with room in every list, so that a sound
    // that brings the most voices yet allocates nothing.
    protected const int VoicesAhead = 32;
    private readonly Dictionary<int, Voice> _voices = new(VoicesAhead);
    private readonly List<int> _ended = new(VoicesAhead);
    // Ended voices are kept for the next sound, so playing allocates nothing once warm.
    private readonly Stack<Voice> _free = new(VoicesAhead);
    private int _next;

    public SilentAudioDevice()
    {
        for (var i = 0; i < VoicesAhead; i++) _free.Push(new Voice());
    }

    public virtual int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var id = ++_next;
        var v = _free.Count > 0 ? _free.Pop() : new Voice();
        v.Clip = clip;
        v.Volume = volume;
        v.Pitch = pitch;
        v.Loop = loop;
        v.Position = 0;
        v.Playing = clip.Length > 0;
        _voices[id] = v;
        return id;
    }

    public virtual void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v)) _free.Push(v);
    }
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && v.Playing;
    public virtual void SetVolume(int voice, float volume) { if (_voices.TryGetValue(voice, out var v)) v.Volume = volume; }
    public virtual void SetPitch(int voice, float pitch) { if (_voices.TryGetValue(voice, out var v)) v.Pitch = pitch; }
    public virtual void SetLoop(int voice, bool loop) { if (_voices.TryGetValue(voice, out var v)) v.Loop = loop; }
    public float GetTime(int voice) => _voices.TryGetValue(voice, out var v) ? (float)v.Position : 0;
    public int PlayingCount => _voices.Count;

    /// <summary>A playing voice's current volume, pitch and loop (a device that starts it late applies them then).</summary>
    protected bool TryGetSettings(int voice, out float volume, out float pitch, out bool loop)
    {
        var found = _voices.TryGetValue(voice, out var v);
        volume = found ? v!.Volume : 0;
        pitch = found ? v!.Pitch : 1;
        loop = found && v!.Loop;
        return found;
    }

    public virtual bool Paused { get; set; }

    public virtual void Update(float realDeltaSeconds)
    {
        // Paused voices keep their place.
        if (Paused) return;
        foreach (var (id, v) in _voices)
        {
            v.Position += realDeltaSeconds * (double)Math.Abs(v.Pitch);
            // A hair early, as timed waits are: frame deltas arrive as floats.
            if (v.Position + 1e-6 < v.Clip.Length) continue;
            if (v.Loop) v.Position %= Math.Max(v.Clip.Length, 1e-3f);
            else _ended.Add(id);
        }
        foreach (var id in _ended)
            if (_voices.Remove(id, out var v)) _free.Push(v);
        _ended.Clear();
    }
}

/// <summary>A sound channel on an object: a clip with volume, pitch and loop.</summary>
public sealed class AudioSource : Component
{
    private int _voice;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;

    public AudioClip? Clip { get; set; }
    /// <summary>Starts the clip when the object is first enabled.</summary>
    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); if (_voice != 0) Runtime.Audio.SetVolume(_voice, _volume); }
    }

    public float Pitch
    {
        get => _pitch;
        set { _pitch = value; if (_voice != 0) Runtime.Audio.SetPitch(_voice, value); }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; if (_voice != 0) Runtime.Audio.SetLoop(_voice, value); }
    }

    public bool IsPlaying => _voice != 0 && SceneObjectOrNull is not null && Runtime.Audio.IsPlaying(_voice);

    /// <summary>Seconds into the clip.</summary>
    public float Time => _voice == 0 ? 0 : Runtime.Audio.GetTime(_voice);

    /// <summary>How many times this source was started: a source reused for another sound counts again.</summary>
    public int Plays { get; private set; }

    public void Play()
    {
        if (Clip is null)
        {
            Log.Warning($"AudioSource on '{SceneObject.Name}' has no clip to play.");
            return;
        }
        if (_voice != 0) Runtime.Audio.Stop(_voice);
        _voice = Runtime.Audio.Play(Clip, _volume, _pitch, _loop);
        Plays++;
        if (Log.TraceEnabled) Log.Trace($"sound: {Clip.Name} (volume {_volume:0.00}, pitch {_pitch:0.00}{(_loop ? ", loop" : "")})");
    }

    public void Stop()
    {
        if (_voice == 0) return;
        Runtime.Audio.Stop(_voice);
        _voice = 0;
    }

    protected override void OnEnabled()
    {
        if (PlayOnAwake && !IsPlaying && Clip is not null) Play();
    }

    protected override void OnDisabled() => Stop();
}
