using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>
/// One bubble of the board: shows an item of the current mode (or nothing, when transparent),
/// floats under the tilting gravity, bursts when tapped and can be eaten by the creature once
/// it has been on the board for a second.
/// </summary>
public sealed class Ctrl_Bubble : Component
{
    public const string Tag = "bola";
    private const int ActivarMs = 1000;
    private const float DestruirTras = 2f;

    public SpriteRenderer? srColor;
    /// <summary>The item's index in the mode's candidate list; -1 for a transparent bubble.</summary>
    public int iColor;
    /// <summary>The item's voice index (its place in the mode's full list).</summary>
    public int iTotal;
    public SceneObject? goPart;
    public WorldText? txtLetra;
    public SpriteRenderer? srForma;
    public SceneObject? goPartOk;
    /// <summary>Makes <see cref="goPart"/> under the bubble when it is first needed (when it is not set).</summary>
    public Func<Runtime, SceneObject, SceneObject>? crearPart;
    /// <summary>Makes <see cref="goPartOk"/> under the bubble when it is first needed (when it is not set).</summary>
    public Func<Runtime, SceneObject, SceneObject>? crearPartOk;
    /// <summary>The colour's pattern over the body (colour-blind help); on only in the colours mode with the help on.</summary>
    public SpriteRenderer? srPatron;
    /// <summary>The content was fixed before the first frame (empty, or forced to the target).</summary>
    public bool transparente;
    /// <summary>The creature may eat the bubble on contact.</summary>
    public bool activado;

    private bool _reventada;
    private Sprite? _cuerpoInicial;
    // Engine time at which a burst bubble goes back to the board's pool; -1 while in play.
    private double _guardarEn = -1;
    // Real time at which the bubble may be eaten; -1 before it starts.
    private double _activarEn = -1;
    // A bubble taken from the pool starts as a new one in the frame after this one.
    private long _iniciarTras = -1;
    private bool _alejandose;

    /// <summary>True while the bubble drifts away at the end of play.</summary>
    public bool Alejandose => _alejandose;

    /// <summary>True once burst: out of the list, invisible and untouchable until it goes.</summary>
    public bool Reventada => _reventada;

    private static Ctrl_Game? Board => Ctrl_Game.Instance;

    protected override void OnCreated() => _cuerpoInicial = srColor?.Sprite;

    protected override void OnFirstFrame()
    {
        // Made ahead for the pool, or launched from it already: its launch starts it.
        if (_reserva || _iniciarTras >= 0) return;
        Iniciar();
    }

    private bool _reserva;

    /// <summary>
    /// Makes a new bubble one that waits in the board's pool, before its first frame: as a burst one
    /// (unseen, untouchable, still) with its burst effects made, until a launch takes it.
    /// </summary>
    public void Reservar()
    {
        PrepararEstallidos();
        _reserva = true;
        _reventada = true;
        activado = false;
        Ocultar();
    }

    /// <summary>A burst or waiting bubble: unseen, untouchable and still.</summary>
    private void Ocultar()
    {
        if (srColor is not null) srColor.Enabled = false;
        if (GetComponent<SpriteRenderer>() is { } own) own.Enabled = false;
        txtLetra?.SceneObject.SetActive(false);
        srForma?.SceneObject.SetActive(false);
        srPatron?.SceneObject.SetActive(false);
        if (GetComponent<CircleCollider2D>() is { } col) col.Enabled = false;
        if (GetComponent<Rigidbody2D>() is { } body)
        {
            body.Velocity = Vector2.Zero;
            body.Constraints = BodyConstraints.FreezeAll;
        }
    }

    /// <summary>What a new bubble does in its first frame: pick its item, join the board, and wait a second before it can be eaten.</summary>
    private void Iniciar()
    {
        RandomVuelta();
        Board?.lBurbujas.Add(this);
        _activarEn = Runtime.Clock.RealTime + ActivarMs / 1000.0;
    }

    protected override void OnFrame()
    {
        var clock = Runtime.Clock;
        if (_iniciarTras >= 0 && clock.FrameCount > _iniciarTras)
        {
            _iniciarTras = -1;
            Iniciar();
        }
        // Due to the millionth of a second, as timed waits are.
        if (!activado && _activarEn >= 0 && clock.RealTime >= _activarEn - 1e-6) activado = true;
        if (_guardarEn >= 0 && clock.Time >= _guardarEn - 1e-6)
        {
            _guardarEn = -1;
            if (Board is { } g) g.GuardarBola(this);
            else Runtime.Destroy(SceneObject);
        }
    }

    /// <summary>
    /// Makes a burst bubble from the board's pool a new one at <paramref name="position"/>: seen,
    /// touchable, floating, with no item yet; it starts (item, list, activation) in the next frame,
    /// as a new copy of the template would, so a caller may still make it transparent or the target.
    /// </summary>
    public void Reutilizar(Vector2 position)
    {
        _reserva = false;
        _reventada = false;
        activado = false;
        transparente = false;
        iColor = 0;
        iTotal = 0;
        _guardarEn = -1;
        _activarEn = -1;
        Transform.Position = position;
        goPart?.SetActive(false);
        goPartOk?.SetActive(false);
        if (srColor is not null)
        {
            srColor.Enabled = true;
            if (_cuerpoInicial is not null) srColor.Sprite = _cuerpoInicial;
        }
        if (GetComponent<SpriteRenderer>() is { } own) own.Enabled = true;
        txtLetra?.SceneObject.SetActive(false);
        srForma?.SceneObject.SetActive(false);
        Patron(null);
        if (GetComponent<CircleCollider2D>() is { } col) col.Enabled = true;
        if (GetComponent<Rigidbody2D>() is { } body)
        {
            body.Constraints = BodyConstraints.FreezeRotation;
            body.Velocity = Vector2.Zero;
        }
        _iniciarTras = Runtime.Clock.FrameCount;
    }

    protected override void OnDestroyed()
    {
        // However the bubble goes, the board's list must not keep it.
        Board?.lBurbujas.Remove(this);
    }

    private void RandomVuelta()
    {
        if (transparente || Board is not { } g) return;
        var n = g.NumCandidatos();
        if (n <= 0) return;
        iColor = Runtime.Rng.Range(0, n);
        MostrarItem(iColor);
    }

    /// <summary>Shows item <paramref name="i"/> of the current mode: body, face and voice index.</summary>
    public void MostrarItem(int i)
    {
        if (Board is not { } g) return;
        switch (g.modoAct)
        {
            case Ctrl_Game.eModo.colores:
                if (!Dentro(i, g.lSpriteBurbujasColores)) return;
                Cuerpo(g.lSpriteBurbujasColores[i]);
                iTotal = i;
                Texto(null, null);
                Forma(null);
                Patron(g.PatronDe(i));
                break;
            case Ctrl_Game.eModo.letras:
            case Ctrl_Game.eModo.numeros:
                var sel = g.modoAct == Ctrl_Game.eModo.letras ? g.lLetrasSelec : g.lNumerosSelec;
                var full = g.modoAct == Ctrl_Game.eModo.letras ? g.lLetras : g.lNumeros;
                if (!Dentro(i, sel)) return;
                if (Dentro(i, g.lSpriteBurbujasColores)) Cuerpo(g.lSpriteBurbujasColores[i]);
                Texto(sel[i], Dentro(i, g.lMaterialesText) ? g.lMaterialesText[i] : null);
                iTotal = full.IndexOf(sel[i]);
                Forma(null);
                Patron(null);
                break;
            case Ctrl_Game.eModo.formas:
                if (!Dentro(i, g.lSpritesSelect)) return;
                if (Dentro(i, g.lSpritesSelectColores)) Cuerpo(g.lSpritesSelectColores[i]);
                Forma(g.lSpritesSelect[i]);
                iTotal = g.lSpritesFormas.IndexOf(g.lSpritesSelect[i]);
                Texto(null, null);
                Patron(null);
                break;
        }
    }

    private static bool Dentro<T>(int i, List<T> list) => i >= 0 && i < list.Count;

    private void Patron(Sprite? sprite)
    {
        if (srPatron is null) return;
        if (sprite is not null) srPatron.Sprite = sprite;
        srPatron.SceneObject.SetActive(sprite is not null);
    }

    /// <summary>
    /// Play is over: the bubble lets go of the board and floats up and away, past every wall, no longer
    /// tappable, and goes once it is out of sight.
    /// </summary>
    public void Alejarse()
    {
        if (_alejandose || _reventada) return;
        _alejandose = true;
        activado = false;
        Board?.lBurbujas.Remove(this);
        if (GetComponent<Collider2D>() is { } col) col.Enabled = false;
        if (GetComponent<Rigidbody2D>() is { } body)
        {
            body.Kind = BodyKind.Kinematic;
            body.Velocity = new Vector2(Runtime.Rng.Range(-0.35f, 0.35f), Runtime.Rng.Range(1.1f, 1.6f));
        }
        Runtime.Destroy(SceneObject, 9f);
    }

    private void Cuerpo(Sprite sprite)
    {
        if (srColor is not null) srColor.Sprite = sprite;
    }

    private void Texto(string? text, TextMaterial? material)
    {
        if (txtLetra is null) return;
        if (text is not null)
        {
            txtLetra.Text = text;
            if (material is not null) txtLetra.Material = material;
        }
        txtLetra.SceneObject.SetActive(text is not null);
    }

    private void Forma(Sprite? sprite)
    {
        if (srForma is null) return;
        if (sprite is not null) srForma.Sprite = sprite;
        srForma.SceneObject.SetActive(sprite is not null);
    }

    /// <summary>After a mode change: a bubble with an item shows a new one of the new mode; an empty one stays empty.</summary>
    public void CambioDeModo()
    {
        if (_reventada || iColor < 0 || Board is not { } g) return;
        var n = g.NumCandidatos();
        if (n <= 0) return;
        iColor = Runtime.Rng.Range(0, n);
        MostrarItem(iColor);
    }

    /// <summary>Makes a new bubble empty and see-through; call before its first frame.</summary>
    public void SetTransparente()
    {
        transparente = true;
        iColor = -1;
        if (srColor is not null && Board?.spriteTransparente is { } s) srColor.Sprite = s;
        Texto(null, null);
        Forma(null);
    }

    /// <summary>Makes a new bubble show the round's target; call before its first frame.</summary>
    public void ForzarPelotaValida()
    {
        transparente = true;
        iColor = Board?.pulpo?.indexRondaAct ?? -1;
        MostrarItem(iColor);
    }

    protected override void OnTap(Tap tap)
    {
        if (Board is not { } g || g.pulpo is not { } pulpo || !pulpo.ready) return;
        if (Log.TraceEnabled) Log.Trace($"bubble popped by a tap: item {iColor}{(iColor == pulpo.iColorSelec ? ", the asked one" : "")}");
        Ctrl_Game.Sonar(transparente ? g.audio_pompa_transparente : g.audio_romperBurbuja);
        if (iColor == pulpo.iColorSelec && pulpo.ready)
        {
            PrepararEstallidos();
            goPartOk?.SetActive(true);
            pulpo.Acierto();
            Destruir(true);
        }
        else
        {
            // An empty bubble shows nothing to mistake: only another item is a wrong answer.
            if (iColor >= 0) PlayRecorder.Instance?.WrongTap();
            Destruir(false);
        }
    }

    /// <summary>Makes the pop and the right-answer effects now, where they are not made yet.</summary>
    public void PrepararEstallidos()
    {
        if (goPart is null && crearPart is not null) goPart = crearPart(Runtime, SceneObject);
        if (goPartOk is null && crearPartOk is not null) goPartOk = crearPartOk(Runtime, SceneObject);
    }

    /// <summary>Bursts the bubble; with <paramref name="sonido"/> it also speaks its item.</summary>
    public void Destruir(bool sonido)
    {
        if (_reventada) return;
        _reventada = true;
        // Both are made with the first burst (a crowd's bubble), so a bubble back from the pool has both whatever its next pop.
        PrepararEstallidos();
        goPart?.SetActive(true);
        // The burst plays out, then the bubble waits in the board's pool for the next launch.
        _guardarEn = Runtime.Clock.Time + DestruirTras;
        Ocultar();
        var g = Board;
        if (g is not null)
        {
            g.lBurbujas.Remove(this);
            if (g.lBurbujas.Count <= 3) g.PocasBolas();
        }
        if (sonido) Ctrl_Game.Sonar(g?.VozDe(iTotal));
    }
}
