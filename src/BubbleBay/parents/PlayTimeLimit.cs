using Engine;

namespace BubbleBay;

/// <summary>
/// Ends play gently when the parents' limit is reached: the dolphin yawns, the music slows and
/// fades, the bubbles drift away, and a calm "all done" screen stays until a grown-up's gesture,
/// which starts play again from the menu with a fresh count. Only play counts (the game scene
/// while the app runs), not the menu or the parents' area; the count survives a restart within
/// <see cref="CarryMinutes"/> minutes of the last play.
/// </summary>
public sealed class PlayTimeLimit : Component
{
    /// <summary>Whole seconds of play counted so far.</summary>
    public const string KeyPlayedSeconds = "playedSeconds";
    /// <summary>When that count was last saved, in whole minutes of UTC since 1970.</summary>
    public const string KeyPlayedAt = "playedAtMinute";
    public const int CarryMinutes = 60;
    /// <summary>Play is saved this often, and whenever the app pauses or play ends.</summary>
    public const float SaveEverySeconds = 30;
    /// <summary>From the yawn to the "all done" screen.</summary>
    public const float WindDownSeconds = 3f;

    public static PlayTimeLimit? Instance { get; private set; }

    /// <summary>The "all done" screen on the top layer.</summary>
    public SceneObject? allDone;

    private double _played;
    private float _sinceSave;

    /// <summary>Play has ended (from the yawn on) and waits for a grown-up.</summary>
    public bool Ending { get; private set; }
    /// <summary>The "all done" screen shows.</summary>
    public bool AllDone { get; private set; }
    public double PlayedSeconds => _played;

    static PlayTimeLimit() => Statics.Register(typeof(PlayTimeLimit));

    protected override void OnCreated()
    {
        if (Instance is not null && !Instance.IsDestroyed && Instance.Runtime == Runtime) return; // a duplicate stays inert
        Instance = this;
        var store = Runtime.Settings;
        var at = store.GetInt(KeyPlayedAt, 0);
        var now = NowMinute();
        var age = now - at;
        // A saved moment in the future means the clock was set back since: the count still carries,
        // or turning the clock back a minute would hand a child a fresh hour.
        _played = at > 0 && age < CarryMinutes ? Math.Max(0, store.GetInt(KeyPlayedSeconds, 0)) : 0;
        if (_played > 0) Log.Info($"Play time carried over from {age} min ago: {_played:0} s");
        allDone?.SetActive(false);
        Runtime.AppPaused += OnAppPaused;
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroyed()
    {
        if (Instance != this) return;
        Instance = null;
        Runtime.AppPaused -= OnAppPaused;
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private int NowMinute() => (int)Math.Min(int.MaxValue, Math.Max(0, (Runtime.Clock.UtcNow - DateTime.UnixEpoch).TotalMinutes));

    private bool InPlay => Runtime.Scenes.ActiveScene.Name == GameScene.Name && !Runtime.Clock.Paused && Ctrl_Game.Instance is not null;

    protected override void OnFrame()
    {
        if (Instance != this || Ending || !InPlay) return;
        var limit = GrownUpSettings.PlayLimitMinutes(Runtime) * 60;
        _played += Runtime.Clock.DeltaTime;
        _sinceSave += Runtime.Clock.DeltaTime;
        if (limit > 0 && _played >= limit) Begin();
        // In the middle of play the file is written off the frame's thread.
        else if (_sinceSave >= SaveEverySeconds) Save(soon: true);
    }

    private void OnAppPaused(bool paused)
    {
        // A full-screen advert pauses the app in the middle of play: written off the frame's thread.
        if (paused) Save(soon: true);
    }

    private void OnSceneLoaded(Scene scene)
    {
        // Leaving the game keeps what was played, written off the frame's thread: this is the frame that builds the next scene.
        if (scene.Name != GameScene.Name && _sinceSave > 0) Save(soon: true);
    }

    private void Save(bool soon = false)
    {
        _sinceSave = 0;
        Runtime.Settings.SetInt(KeyPlayedSeconds, (int)Math.Min(int.MaxValue, _played));
        Runtime.Settings.SetInt(KeyPlayedAt, NowMinute());
        if (soon) Runtime.Settings.SaveSoon();
        else Runtime.Settings.Save();
    }

    private void Begin()
    {
        Ending = true;
        Save();
        Log.Info($"Play time is up ({GrownUpSettings.PlayLimitMinutes(Runtime)} min): winding down");
        if (ChildLock.Instance is { } lockComponent) lockComponent.GestureOverride = Resume;
        StartRoutine(WindDown());
    }

    private IEnumerable<Wait> WindDown()
    {
        Ctrl_Game.Instance?.Descansar();
        AudioManager.Instance?.Adormecer(WindDownSeconds + 1);
        yield return Wait.Seconds(WindDownSeconds);
        AllDone = true;
        allDone?.SetActive(true);
        Log.Info("All done screen shown");
    }

    /// <summary>The grown-up's gesture while play has ended: a fresh count, and back to the menu.</summary>
    private bool Resume()
    {
        if (!Ending) return false;
        StopAllRoutines();
        Ending = AllDone = false;
        _played = 0;
        Save();
        allDone?.SetActive(false);
        if (ChildLock.Instance is { } lockComponent && lockComponent.GestureOverride == Resume) lockComponent.GestureOverride = null;
        AudioManager.Instance?.Despertar();
        Log.Info("Play resumed by a grown-up");
        Runtime.Scenes.Load(MenuScene.Name);
        return true;
    }
}
