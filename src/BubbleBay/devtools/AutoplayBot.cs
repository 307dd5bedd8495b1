using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>
/// A player for demos and soak runs (--autoplay). In the menu it picks the next mode; in the game,
/// while the creature accepts answers, it taps a bubble that shows the asked item now and then,
/// sometimes a wrong one (more often for the few items it finds hard, as a child does); every few rounds it goes home during the celebration. It presses the
/// screen through the same input path as a finger, so it only hits what a child could hit.
/// </summary>
public sealed class AutoplayBot : Component
{
    private const float MinPausa = 0.6f;
    private const float MaxPausa = 1.5f;
    private const float MenuPausa = 1.5f;
    private const float ProbFallo = 0.15f;
    /// <summary>The chance of a wrong tap while one of the bot's hard items is asked.</summary>
    private const float ProbFalloDificil = 0.5f;
    private const int RondasPorVisita = 3;

    private readonly List<Collider2D> _hits = [];
    // Kept between taps: the bot plays inside the frames whose allocations the window counts.
    private readonly List<Ctrl_Bubble> _buenas = new(64), _malas = new(64);
    private double _siguiente;
    private bool _completoAntes;
    private int _rondas;
    private bool _aCasa;

    /// <summary>Rounds completed in this visit to the game scene.</summary>
    public int Rondas => _rondas;

    protected override void OnFirstFrame() => _siguiente = Runtime.Clock.Time + MenuPausa;

    protected override void OnFrame()
    {
        var now = Runtime.Clock.Time;
        if (Ctrl_Game.Instance is { pulpo: { } pulpo } board)
        {
            ContarRondas(pulpo);
            if (now < _siguiente) return;
            Jugar(board, pulpo);
        }
        else if (now >= _siguiente && Runtime.Scenes.ActiveScene.Name == MenuScene.Name)
        {
            ElegirModo();
        }
    }

    private int _aperturas;

    private void ContarRondas(Ctrl_Pulpo pulpo)
    {
        // A round is open once its bubbles are launched: steady play, for a bench (--bench-round), runs
        // from the second round's opening to the third's, a whole round with its advert between.
        if (!pulpo.completo && _completoAntes && ++_aperturas <= 2) Runtime.SteadyPlay = _aperturas == 1;
        if (pulpo.completo && !_completoAntes)
        {
            _rondas++;
            var audio = AudioManager.Instance;
            // Counts for soak runs, with --trace: the line is made only then (a round's frames make no garbage).
            if (Log.TraceEnabled)
                Log.Trace($"autoplay: round {_rondas} done; {Runtime.ObjectCount} objects, {Runtime.ComponentCount} components, " +
                          $"{audio?.fxSources_.Count ?? 0} sound channels, {Runtime.Audio.PlayingCount} sounds playing");
            _aCasa = _rondas % RondasPorVisita == 0;
        }
        _completoAntes = pulpo.completo;
    }

    private void Jugar(Ctrl_Game board, Ctrl_Pulpo pulpo)
    {
        var rng = Runtime.Rng;
        if (_aCasa && pulpo.completo)
        {
            // Home during the celebration, so every round started has been completed.
            _aCasa = false;
            if (PulsarBoton("Btn_Home")) _siguiente = Runtime.Clock.Time + 10;
            return;
        }
        if (!pulpo.ready) return;
        var buenas = _buenas;
        var malas = _malas;
        buenas.Clear();
        malas.Clear();
        foreach (var b in board.lBurbujas)
        {
            if (b.Reventada || !Pulsable(b)) continue;
            (b.iColor == pulpo.iColorSelec ? buenas : malas).Add(b);
        }
        var fallo = Dificil(board.IdCandidato(pulpo.iColorSelec)) ? ProbFalloDificil : ProbFallo;
        var lista = buenas.Count > 0 && (malas.Count == 0 || rng.Value >= fallo) ? buenas : malas;
        if (lista.Count == 0) return;
        Pulsar(lista[rng.Range(0, lista.Count)].Transform.Position);
        buenas.Clear();
        malas.Clear();
        _siguiente = Runtime.Clock.Time + rng.Range(MinPausa, MaxPausa);
    }

    /// <summary>About one item in five is hard for the bot: the same ones in every run.</summary>
    private static bool Dificil(string? id)
    {
        if (id is null) return false;
        var sum = 0;
        foreach (var c in id) sum += c;
        return sum % 5 == 2;
    }

    private void ElegirModo()
    {
        var modo = GameManager.Instance is { } gm ? (int)gm.modoSelect % 4 + 1 : 1;
        if (PulsarBoton("Btn_" + (Ctrl_Game.eModo)modo)) _siguiente = Runtime.Clock.Time + 10;
    }

    /// <summary>On screen, not under a control and not behind another bubble, as a finger would find it.</summary>
    private bool Pulsable(Ctrl_Bubble b)
    {
        if (Runtime.MainCamera is not { } cam) return false;
        var world = b.Transform.Position;
        var p = cam.WorldToScreen(world);
        var s = Runtime.Screen;
        if (p.X <= 0 || p.X >= s.Width || p.Y <= 0 || p.Y >= s.Height || Runtime.Ui.HitTest(p.X, p.Y) is not null) return false;
        Runtime.Physics.CollidersAt(world, _hits);
        var top = _hits.Count > 0 && _hits[0].SceneObject == b.SceneObject;
        _hits.Clear();
        return top;
    }

    private void Pulsar(Vector2 world)
    {
        if (Runtime.MainCamera is not { } cam) return;
        var p = cam.WorldToScreen(world);
        Runtime.Input.PointerPressed(p.X, p.Y);
    }

    /// <summary>
    /// Presses a control when a finger would reach it. When something else lies over it (the rating
    /// window, the consent question) the player presses nothing there: a press would land on that
    /// window's button instead. It answers the rating window with "Not now", as the grown-up beside
    /// the child would, and otherwise waits for the cover to go.
    /// </summary>
    private bool PulsarBoton(string name)
    {
        if (Activo(name) is not { } rect) return false;
        var r = rect.ScreenRect;
        var (x, y) = (r.X + r.Width / 2, r.Y + r.Height / 2);
        var encima = Runtime.Ui.HitTest(x, y);
        if (encima is not null && !Dentro(encima, rect.SceneObject))
        {
            if (name != NoAhora && Activo(NoAhora) is { } later && Runtime.Ui.HitTest(later.ScreenRect.X + later.ScreenRect.Width / 2, later.ScreenRect.Y + later.ScreenRect.Height / 2) is { } arriba && Dentro(arriba, later.SceneObject))
                return PulsarBoton(NoAhora);
            Log.Info($"autoplay: {name} is covered by {encima.Name}; waiting");
            return true;
        }
        Runtime.Input.PointerPressed(x, y);
        Log.Info($"autoplay: pressing {name}");
        return true;
    }

    private const string NoAhora = "Btn_Later";

    private static bool Dentro(SceneObject o, SceneObject control)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p == control) return true;
        return false;
    }

    private UiRect? Activo(string name)
    {
        foreach (var rect in Runtime.FindAll<UiRect>())
            if (rect.SceneObject.Name == name && rect.SceneObject.ActiveInHierarchy) return rect;
        return null;
    }
}
