using System.Numerics;
using Engine;
using Engine.Hosting;

namespace BubbleBay.Tests.Game;

/// <summary>
/// The game scene as the app builds it, on the kit's rig: the app's scenes and templates, the
/// persistent managers with the chosen mode, the real resources and a fixed seed. The scene is built
/// before the first frame, so a test can change editor values (the launch delay, the gravity switch)
/// before the board starts.
/// </summary>
internal sealed class GameWorld : Rig
{
    public GameWorld(Ctrl_Game.eModo mode, int seed = 7, global::Texts.LanguageCode? language = null, ScreenInfo? screen = null, bool autoplay = false,
        SettingsStore? settings = null, IDateSource? dates = null)
        : base(new RuntimeOptions
        {
            Seed = seed,
            Dates = dates,
            Settings = settings ?? SettingsStore.InMemory(),
            Resources = new Resources(ShippedResources),
            Screen = screen,
        })
    {
        new BubbleBayApp().Configure(Runtime, new HostOptions { Autoplay = autoplay });
        Runtime.Instantiate(Runtime.GetTemplate(ManagersTemplate.Name)!);
        GameManager.Instance!.modoSelect = mode;
        if (language is { } l) GameManager.Instance.language_ = l;
        Runtime.Start(GameScene.Name);
        // The board's tests count the bubbles and fish it makes as they come: none made ahead here.
        Board.bolasDeReserva = 0;
        Board.pecesDeReserva = 0;
    }

    public Ctrl_Game Board => Ctrl_Game.Instance ?? throw new InvalidOperationException("no board");
    public Ctrl_Pulpo Pulpo => Board.pulpo ?? throw new InvalidOperationException("no creature");
    public List<Ctrl_Bubble> Bubbles => Board.lBurbujas;

    /// <summary>Called after every frame with the frame's time.</summary>
    public Action<double>? AfterEveryFrame { get; set; }

    protected override void AfterFrame() => AfterEveryFrame?.Invoke(Time);

    /// <summary>Runs until the round is open, with the bubbles held still (no tilt) so taps land where they aim.</summary>
    public void OpenRound()
    {
        Board.acel = false;
        Runtime.Physics.Gravity = Vector2.Zero;
        StepUntil(() => Pulpo.ready, 8, "round open");
    }

    /// <summary>A listed bubble that a finger can reach: on screen, not under a button, not behind another bubble.</summary>
    public Ctrl_Bubble? Reachable(Func<Ctrl_Bubble, bool> which)
    {
        var cam = Runtime.MainCamera!;
        var hits = new List<Collider2D>();
        foreach (var b in Bubbles)
        {
            if (!which(b)) continue;
            var p = cam.WorldToScreen(b.Transform.Position);
            if (p.X < 0 || p.Y < 0 || p.X > Runtime.Screen.Width || p.Y > Runtime.Screen.Height) continue;
            if (Runtime.Ui.HitTest(p.X, p.Y) is not null) continue;
            Runtime.Physics.CollidersAt(b.Transform.Position, hits);
            if (hits.Count == 0 || hits[0].SceneObject != b.SceneObject) continue;
            return b;
        }
        return null;
    }

    /// <summary>Taps a reachable bubble showing the asked item, waiting for one if needed.</summary>
    public Ctrl_Bubble TapTarget()
    {
        Ctrl_Bubble? b = null;
        StepUntil(() => Pulpo.ready && (b = Reachable(x => x.iColor == Pulpo.iColorSelec)) is not null, 10, "a target bubble to tap");
        TapWorld(b!.Transform.Position);
        return b;
    }

    /// <summary>Names of the clips started from now until <paramref name="act"/> returns, looked at after every frame.</summary>
    public List<string> SoundsDuring(Action act)
    {
        var audio = AudioManager.Instance!;
        // A channel is reused for later sounds: each start counts once.
        var seen = audio.fxSources_.ToDictionary(s => s, s => s.Plays);
        var started = new List<string>();
        void Collect()
        {
            foreach (var s in audio.fxSources_)
            {
                if (seen.TryGetValue(s, out var plays) && plays == s.Plays) continue;
                seen[s] = s.Plays;
                started.Add(s.Clip?.Name ?? "?");
            }
        }
        var saved = AfterEveryFrame;
        AfterEveryFrame = t =>
        {
            Collect();
            saved?.Invoke(t);
        };
        try { act(); }
        finally { AfterEveryFrame = saved; }
        Collect();
        return started;
    }

    /// <summary>Removes every bubble from the board without bursting it (no refill), so a test starts from a known board.</summary>
    public void ClearBoard()
    {
        foreach (var b in Bubbles.ToArray()) Runtime.Destroy(b.SceneObject);
        Step();
    }
}
