using Engine;

namespace BubbleBay;

/// <summary>
/// Fills the record of play from the game as it is played, and keeps it saved. The creature tells
/// it when it starts asking for an item, the bubbles when a wrong one is tapped, and both when the
/// asked one is found; each visit to the game is a session, and the seconds of play (the game
/// scene while the app runs) are counted to the day. Lives on the top layer across scenes.
/// </summary>
/// <remarks>
/// An ask begins when answers open for the round's target, and again at each right answer while
/// the round goes on; it ends at the next right answer. It counts as asked when it begins. A find
/// with no wrong tap since the ask began counts as found the first time, whether tapped or tilted
/// into the creature; its time is engine time (an advert or a minimised window does not count).
/// Saved at each completed round, when play is left or paused, and every <see cref="SaveEverySeconds"/>
/// of play; the store writes on its own thread.
/// </remarks>
public sealed class PlayRecorder : Component
{
    public const string ObjectName = "PlayRecord";
    public const float SaveEverySeconds = 60;

    public static PlayRecorder? Instance { get; private set; }

    private PlayRecordStore? _store;
    private ItemRecord? _asking;
    private double _askedAt;
    private int _wrongTaps;
    private float _unsaved, _partSecond;
    private bool _dirty;

    public PlayRecord Record { get; private set; } = new();
    public PlayRecordStore? Store => _store;

    static PlayRecorder() => Statics.Register(typeof(PlayRecorder));

    /// <summary>Makes the recorder on the top layer with the store beside the settings file (in memory when the settings have none).</summary>
    public static PlayRecorder Install(Runtime rt)
    {
        if (Instance is { IsDestroyed: false } live && live.Runtime == rt) return live;
        var dataFolder = rt.Settings.FilePath is { } settings ? Path.GetDirectoryName(settings) : null;
        var store = new PlayRecordStore(dataFolder is null ? null : Path.Combine(dataFolder, PlayRecordFile.FileName));
        var o = new SceneObject(rt, ObjectName, BubbleBay.Services.TopLayer.Get(rt));
        return o.AddComponent(new PlayRecorder { _store = store });
    }

    /// <summary>Writes the record to another store from now on (tests: a file while the settings stay in memory).</summary>
    internal void UseStore(PlayRecordStore store)
    {
        _store?.Dispose();
        _store = store;
    }

    protected override void OnCreated()
    {
        if (Instance is not null && !Instance.IsDestroyed && Instance.Runtime == Runtime)
        {
            Runtime.Destroy(SceneObject);
            return;
        }
        Instance = this;
        if (_store is not null) Record = _store.Load(Today, Runtime.Clock.UtcNow);
        Runtime.AppPaused += OnAppPaused;
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    protected override void OnDestroyed()
    {
        if (Instance != this) return;
        Instance = null;
        Runtime.AppPaused -= OnAppPaused;
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        _store?.Dispose();
    }

    private int Today => PlayRecordFile.DayNumber(Runtime.Clock.LocalToday);

    private bool InPlay => Ctrl_Game.Instance is not null && !Runtime.Clock.Paused && Runtime.Scenes.ActiveScene.Name == GameScene.Name;

    protected override void OnFrame()
    {
        if (Instance != this || !InPlay) return;
        var dt = Runtime.Clock.DeltaTime;
        _partSecond += dt;
        _unsaved += dt;
        if (_partSecond >= 1)
        {
            var whole = (int)_partSecond;
            _partSecond -= whole;
            Record.AddSeconds(Today, whole);
            _dirty = true;
        }
        if (_unsaved >= SaveEverySeconds) Save();
    }

    private void OnSceneLoaded(Scene scene)
    {
        EndAsk();
        if (scene.Name == GameScene.Name)
        {
            Record.AddSession(Today);
            _dirty = true;
        }
        else Save();
    }

    private void OnAppPaused(bool paused)
    {
        if (paused) Save();
    }

    // After the main loop has ended nothing else touches the record: the last seconds are written too.
    private void OnProcessExit(object? sender, EventArgs e)
    {
        if (Instance != this) return;
        Save();
        _store?.Flush(TimeSpan.FromSeconds(2));
    }

    /// <summary>Has the record written now if it changed since the last save.</summary>
    public void Save()
    {
        _unsaved = 0;
        if (!_dirty) return;
        _dirty = false;
        _store?.Save(Record, Runtime.Clock.UtcNow);
    }

    // ------------------------------------------------------------------ what the game tells

    /// <summary>Makes every item of every mode known to the record, so that no ask during play adds one.</summary>
    public void KnowItems(Ctrl_Game board)
    {
        for (var m = Ctrl_Game.eModo.colores; m <= Ctrl_Game.eModo.formas; m++)
        {
            var n = board.NumItems(m);
            for (var i = 0; i < n; i++)
                if (board.IdDe(m, i) is { } id) Record.Item(m, id);
        }
    }

    /// <summary>The creature starts asking for <paramref name="itemId"/> of <paramref name="mode"/>.</summary>
    public void AskBegins(Ctrl_Game.eModo mode, string? itemId)
    {
        _asking = itemId is null ? null : Record.Item(mode, itemId);
        _wrongTaps = 0;
        _askedAt = Runtime.Clock.Time;
        if (_asking is null) return;
        PlayRecord.Asked(_asking);
        _dirty = true;
    }

    /// <summary>A bubble with another item was tapped while the creature asked.</summary>
    public void WrongTap()
    {
        if (_asking is not null) _wrongTaps++;
    }

    /// <summary>The asked item was found (tapped, or tilted into the creature); the ask ends.</summary>
    public void Found()
    {
        if (_asking is null) return;
        var ms = (int)Math.Min(int.MaxValue, Math.Round((Runtime.Clock.Time - _askedAt) * 1000));
        PlayRecord.Found(_asking, _wrongTaps, ms);
        _asking = null;
        _dirty = true;
    }

    /// <summary>The ask ends without a find (the round completed, the mode changed, play ended).</summary>
    public void EndAsk() => _asking = null;

    /// <summary>Still being learnt, by the record (false for an item it does not know).</summary>
    public bool StillLearning(Ctrl_Game.eModo mode, string? itemId) =>
        itemId is not null && Record.Find(mode, itemId) is { StillLearning: true };

    /// <summary>Forgets the whole record and saves the empty one (a grown-up's choice on the parents' page).</summary>
    public void Clear()
    {
        Record.Clear();
        _asking = null;
        _partSecond = 0;
        _dirty = true;
        Log.Info("The record of play was cleared by a grown-up");
        Save();
    }
}
