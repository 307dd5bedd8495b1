using Engine;

namespace BubbleBay;

/// <summary>
/// The one place the game makes sound: a looping music channel, one-shot channels made per
/// request and swept when silent, caller-owned manual channels, and the sound and music switches
/// kept in the settings store. Lives on an object kept across scene loads.
/// </summary>
public sealed class AudioManager : Component
{
    public const string KeySound = "PP_audioOnOff";
    public const string KeyMusic = "musica";

    public static AudioManager? Instance { get; private set; }

    // One-shot channels made ahead: more than a round plays at once, so that a sound that brings
    // the most channels yet adds none in play.
    private const int CanalesAntes = 16;
    public readonly List<AudioSource> fxSources_ = new(CanalesAntes);
    public readonly List<bool> fxSources_SceneDependant = new(CanalesAntes);
    public readonly List<bool> fxSources_BajarVolumen = new(CanalesAntes);
    public readonly List<AudioSource> fxSourcesManual_ = [];
    public AudioSource? musicSource_;
    public AudioClip? nextMusicClip_;
    public bool changingMusic_;
    public float fadeTimeInSeconds_ = 0.3f;
    public float startTime_;
    public bool volume_ = true;
    public bool musicaON_ = true;
    public float currentMusicVolume_ = 1f;
    public float nextMusicVolume_ = 1f;

    public AudioClip? audioClick;
    public AudioClip? audioTurno;
    public AudioClip? audioJuegoTerminado;

    static AudioManager() => Statics.Register(typeof(AudioManager));

    private float Now => (float)Runtime.Clock.Time;

    // The fade's times are single floats: absorb their rounding so a 0.3 s fade ends on the frame that reaches 0.3 s.
    private const float FadeEpsilon = 1e-4f;

    protected override void OnCreated()
    {
        if (Instance is not null && !Instance.IsDestroyed) return; // a duplicate stays inert
        Instance = this;
        musicSource_ = SceneObject.AddComponent(new AudioSource { PlayOnAwake = false, Loop = true });
        for (var i = 0; i < CanalesAntes; i++) fxLibres_.Push(SceneObject.AddComponent(new AudioSource()));
        Runtime.Scenes.SceneLoaded += OnLevelFinishedLoading;
        var store = Runtime.Settings;
        musicaON_ = store.GetInt(KeyMusic, 1) == 1;
        volume_ = store.GetInt(KeySound, 1) == 1;
    }

    private bool IsLive => Instance == this;

    protected override void OnFrame()
    {
        if (!IsLive) return;
        // Sweep: channels whose clip has ended (or that were stopped) go.
        for (var i = fxSources_.Count - 1; i >= 0; i--)
            if (!fxSources_[i].IsPlaying) RemoveAt(i, keep: true);

        // Fade the channels told to fade; a silent one goes.
        var dt = Runtime.Clock.DeltaTime;
        for (var i = fxSources_.Count - 1; i >= 0; i--)
        {
            if (!fxSources_BajarVolumen[i]) continue;
            var s = fxSources_[i];
            if (s.Volume <= 0) RemoveAt(i, keep: true);
            else s.Volume = Math.Max(0, s.Volume - dt / fadeTimeInSeconds_);
        }

        if (changingMusic_ && musicSource_ is not null)
        {
            var t = (Now - startTime_) / fadeTimeInSeconds_;
            if (volume_) musicSource_.Volume = 1 - Math.Clamp(t, 0, 1);
            if (t + FadeEpsilon >= 1)
            {
                musicSource_.Stop();
                if (nextMusicClip_ is not null)
                {
                    currentMusicVolume_ = nextMusicVolume_;
                    musicSource_.Volume = volume_ ? nextMusicVolume_ : 0;
                    musicSource_.Clip = nextMusicClip_;
                    musicSource_.Play();
                }
                changingMusic_ = false;
            }
        }
    }

    private void RemoveAt(int i, bool keep = false)
    {
        var s = fxSources_[i];
        s.Stop();
        // A channel whose clip ended or faded out is kept, silent, for the next one-shot sound: one
        // made per sound would be garbage, and channels that went with a scene's fade would be made
        // again in the next scene's loudest moment.
        if (keep) fxLibres_.Push(s);
        else Runtime.Destroy(s);
        fxSources_.RemoveAt(i);
        fxSources_SceneDependant.RemoveAt(i);
        fxSources_BajarVolumen.RemoveAt(i);
    }

    private void OnLevelFinishedLoading(Scene scene)
    {
        if (!IsLive || IsDestroyed) return;
        for (var i = 0; i < fxSources_.Count; i++)
            if (fxSources_SceneDependant[i]) fxSources_BajarVolumen[i] = true;
    }

    // ------------------------------------------------------------------ one-shot sounds

    private bool warnedNoClip_;
    private readonly Stack<AudioSource> fxLibres_ = new(CanalesAntes);

    public AudioSource? PlaySound(AudioClip? clip, float playVolume, bool sceneDependant)
    {
        if (clip is null)
        {
            // A missing clip is asked for again every round; once a run is enough to say so.
            if (!warnedNoClip_)
            {
                warnedNoClip_ = true;
                Log.Warning("PlaySound: no clip (a sound is missing; later requests for missing sounds are not reported)");
            }
            return null;
        }
        AudioSource? source = null;
        while (source is null && fxLibres_.TryPop(out var libre))
            if (libre.IsActiveAndEnabled && libre.SceneObject == SceneObject) source = libre;
        if (source is null) source = SceneObject.AddComponent(new AudioSource());
        source.Clip = clip;
        source.Pitch = 1f;
        source.Loop = false;
        source.Volume = volume_ ? playVolume : 0;
        source.Play();
        fxSources_.Add(source);
        fxSources_SceneDependant.Add(sceneDependant);
        fxSources_BajarVolumen.Add(false);
        return source;
    }

    public AudioSource? PlaySound(AudioClip? clip, bool sceneDependant) => PlaySound(clip, 1f, sceneDependant);

    public AudioSource? PlayClick(float playVolume) => PlaySound(audioClick, playVolume, true);

    public AudioSource? PlaySoundPitchRandomize(AudioClip? clip, float rPitch, float playVolume)
    {
        var source = PlaySound(clip, playVolume, true);
        if (source is not null) source.Pitch = Runtime.Rng.Range(1 - rPitch, 1 + rPitch);
        return source;
    }

    public bool StopSound(AudioSource? AS)
    {
        if (AS is null || !fxSources_.Contains(AS)) return false;
        AS.Stop();
        return true;
    }

    // ------------------------------------------------------------------ manual channels

    public AudioSource? PlayManualSound(AudioClip? clip, AudioSource? AS, float playVolume)
    {
        AudioSource source;
        if (AS is not null)
        {
            if (!fxSourcesManual_.Contains(AS)) return null;
            source = AS;
        }
        else
        {
            source = SceneObject.AddComponent(new AudioSource());
            fxSourcesManual_.Add(source);
        }
        source.Clip = clip;
        source.Volume = volume_ ? playVolume : 0;
        if (clip is not null) source.Play();
        return source;
    }

    public bool IsManualSoundPlaying(AudioSource? AS) => AS is not null && fxSourcesManual_.Contains(AS) && AS.IsPlaying;

    public bool DeleteManualAudioSource(AudioSource? AS)
    {
        if (AS is null || !fxSourcesManual_.Remove(AS)) return false;
        AS.Stop();
        Runtime.Destroy(AS);
        return true;
    }

    // ------------------------------------------------------------------ music

    public void PlayMusic(AudioClip? clip, float playVolume)
    {
        if (!musicaON_ || musicSource_ is null || clip is null) return;
        if (!musicSource_.IsPlaying)
        {
            if (volume_)
            {
                currentMusicVolume_ = playVolume;
                musicSource_.Volume = playVolume;
            }
            else musicSource_.Volume = 0;
            musicSource_.Clip = clip;
            musicSource_.Play();
        }
        else if (musicSource_.Clip != clip)
        {
            nextMusicClip_ = clip;
            changingMusic_ = true;
            nextMusicVolume_ = playVolume;
            startTime_ = Now;
        }
        else if (changingMusic_)
        {
            // The piece asked for is the one fading out (a faded stop, or a change to another piece):
            // it stays. Without this, sound switched back on during a faded stop ends with no music.
            changingMusic_ = false;
            nextMusicClip_ = null;
            if (volume_)
            {
                currentMusicVolume_ = playVolume;
                musicSource_.Volume = playVolume;
            }
        }
    }

    public void StopMusic(bool withFade)
    {
        if (musicSource_ is null) return;
        if (!withFade)
        {
            musicSource_.Stop();
            return;
        }
        nextMusicClip_ = null;
        changingMusic_ = true;
        startTime_ = Now;
    }

    public void ChangeMusicVolume(float volume)
    {
        if (musicSource_ is { IsPlaying: true } && volume_) musicSource_.Volume = volume;
    }

    // ------------------------------------------------------------------ winding down (the play-time limit)

    /// <summary>The music's pitch at the end of <see cref="Adormecer"/>: slower and lower, like a lullaby.</summary>
    public const float PitchDormido = 0.6f;
    private RoutineHandle? _adormeciendo;

    /// <summary>Slows the music and fades it out over <paramref name="seconds"/> of engine time, then stops it.</summary>
    public void Adormecer(float seconds)
    {
        if (musicSource_ is null) return;
        changingMusic_ = false;
        nextMusicClip_ = null;
        _adormeciendo?.Stop();
        _adormeciendo = StartRoutine(Adormeciendo(Math.Max(0.01f, seconds)));
    }

    private IEnumerable<Wait> Adormeciendo(float seconds)
    {
        var source = musicSource_!;
        var from = source.Volume;
        var start = Now;
        while (true)
        {
            var u = Math.Clamp((Now - start) / seconds, 0f, 1f);
            source.Pitch = 1 - (1 - PitchDormido) * u;
            source.Volume = from * (1 - u);
            if (u >= 1) break;
            yield return Wait.NextFrame;
        }
        source.Stop();
    }

    /// <summary>Undoes <see cref="Adormecer"/>: the music plays again at its own pace and volume.</summary>
    public void Despertar()
    {
        _adormeciendo?.Stop();
        _adormeciendo = null;
        if (musicSource_ is null) return;
        musicSource_.Pitch = 1;
        if (!musicaON_ || musicSource_.Clip is null) return;
        musicSource_.Volume = volume_ ? currentMusicVolume_ : 0;
        if (!musicSource_.IsPlaying) musicSource_.Play();
    }

    // ------------------------------------------------------------------ switches

    public void SetVolume(bool opt)
    {
        volume_ = opt;
        var v = opt ? 1f : 0f;
        foreach (var s in fxSources_) s.Volume = v;
        foreach (var s in fxSourcesManual_) s.Volume = v;
        if (opt && musicSource_ is not null) musicSource_.Volume = currentMusicVolume_;
        Store(KeySound, opt ? 1 : 0);
    }

    public void ToggleVolume()
    {
        volume_ = !volume_;
        var v = volume_ ? 1f : 0f;
        foreach (var s in fxSources_) s.Volume = v;
        if (musicSource_ is not null) musicSource_.Volume = v;
        Store(KeySound, volume_ ? 1 : 0);
    }

    public bool GetVolume() => volume_;

    public void SetMusicaOn(bool opt)
    {
        musicaON_ = opt;
        Runtime.Settings.SetInt(KeyMusic, opt ? 1 : 0);
        if (!opt) StopMusic(true);
        Runtime.Settings.Save();
    }

    public bool GetMusicON() => musicaON_;

    private void Store(string key, int value)
    {
        Runtime.Settings.SetInt(key, value);
        Runtime.Settings.Save();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Runtime.Scenes.SceneLoaded -= OnLevelFinishedLoading;
    }
}
