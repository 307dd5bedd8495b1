using System.Numerics;
using Engine;
using LanguageCode = Texts.LanguageCode;

namespace BubbleBay;

/// <summary>
/// The game scene's board: the mode and the items in play, the voice pack, the live bubbles, the
/// templates and clips the bubbles and the creature share, the tilting gravity, the walls and the
/// corner pieces, the touch effect, the fish and snail spawning, the mode change and the way home.
/// </summary>
public partial class Ctrl_Game : Component
{
    private const float Gravedad = 9.8f;
    private const int OcultarEsquinasMs = 500;
    private const int PezMinSegundos = 5;
    private const int PezMaxSegundos = 9;
    private const int CaracolMinEspera = 3;
    private const int CaracolMaxEspera = 5;

    public static Ctrl_Game? Instance { get; protected set; }

    public eModo modoAct;

    public List<string> lLetras = [];
    public List<string> lNumeros = [];
    public List<string> lLetrasSelec = [];
    public List<string> lNumerosSelec = [];
    // Sized for a board's bubbles, so neither grows in play.
    public readonly List<Ctrl_Bubble> lBurbujas = new(64);
    // Burst bubbles waiting to be launched again: a round makes and bursts dozens.
    private readonly Stack<Ctrl_Bubble> _bolasLibres = new(64);

    /// <summary>
    /// A bubble at <paramref name="position"/>: a burst one from the pool, else a new copy of
    /// <see cref="pfBola"/>, made with its burst effects unless <paramref name="estallidos"/> is false
    /// (a crowd's bubbles, mostly never popped, make theirs at their first pop).
    /// </summary>
    public SceneObject? NuevaBola(Vector2 position, bool estallidos = true)
    {
        while (_bolasLibres.TryPop(out var b))
        {
            if (b.IsDestroyed || b.SceneObject.IsDestroyed) continue;
            b.Reutilizar(position);
            return b.SceneObject;
        }
        if (pfBola is not { } pf) return null;
        _bolasHechas++;
        var made = Runtime.Instantiate(pf, position);
        // The board's bubbles are all popped sooner or later: their burst effects are made with
        // them, so that no pop makes an object.
        if (made.GetComponent<Ctrl_Bubble>() is { } nueva)
        {
            if (estallidos) nueva.PrepararEstallidos();
            PedirLetras(nueva);
        }
        return made;
    }

    private bool _letrasPedidas;

    /// <summary>
    /// With the board's first bubble: every letter and digit of the language's items is rasterised
    /// ahead, as the bubbles' faces and the creature's window draw them (with each outline of the
    /// items' materials), so a round that brings new letters rasterises none.
    /// </summary>
    private void PedirLetras(Ctrl_Bubble b)
    {
        if (_letrasPedidas || b.txtLetra is not { } cara || Runtime.Glyphs is not { } glyphs) return;
        _letrasPedidas = true;
        var letras = new System.Text.StringBuilder();
        foreach (var item in lLetras.Concat(lNumeros))
            foreach (var c in item)
                if (letras.ToString().IndexOf(c) < 0) letras.Append(c);
        var todas = letras.ToString();
        // The glyphs differ by outline only; the face's colour is the draw's. The creature's window
        // keeps its own outline until an item's material replaces it (an item without one).
        var materiales = lMaterialesText.DistinctBy(m => m.OutlineWidth).DefaultIfEmpty(cara.Material).ToList();
        var ventana = pulpo?.txtLetra;
        foreach (var material in materiales)
        {
            if (ventana is not null) glyphs.Ahead(ventana, todas, material);
            glyphs.Ahead(cara, todas, material);
        }
        if (ventana is not null && !materiales.Exists(m => m.OutlineWidth == ventana.Material.OutlineWidth)) glyphs.Ahead(ventana, todas, ventana.Material);
    }

    /// <summary>The bubbles the board makes ahead: a visit's rounds need about seventeen at once (on the board and bursting).</summary>
    public const int BolasDeReserva = 20;

    /// <summary>
    /// Bubbles made ahead into the pool, one a frame from the board's start, so that rounds launch
    /// them rather than make new ones (0: none, each is made at its first launch).
    /// </summary>
    public int bolasDeReserva;
    private int _bolasHechas;
    // Where a bubble made ahead waits, out of sight and out of reach.
    private static readonly Vector2 Reserva = new(0, -60);

    private void HacerBolaDeReserva()
    {
        if (pfBola is not { } pf) return;
        _bolasHechas++;
        var b = Runtime.Instantiate(pf, Reserva).GetComponent<Ctrl_Bubble>();
        if (b is null) return;
        PedirLetras(b);
        b.Reservar();
        _bolasLibres.Push(b);
    }

    /// <summary>Takes back a bubble whose burst has played out.</summary>
    public void GuardarBola(Ctrl_Bubble b)
    {
        if (!b.IsDestroyed) _bolasLibres.Push(b);
    }
    public Template? pfBola;
    public Ctrl_Pulpo? pulpo;
    public List<Sprite> lSpritesFormas = [];
    public List<Sprite> lSpritesFormasColores = [];
    public List<Sprite> lSpritesSelect = [];
    public List<Sprite> lSpritesSelectColores = [];
    public List<Sprite> lSpriteBurbujasColores = [];
    /// <summary>One pattern per colour, in the colours' order (colour-blind help).</summary>
    public List<Sprite> lSpritesPatrones = [];
    /// <summary>The colours carry their patterns (the parents' switch, read when the board starts).</summary>
    public bool bPatrones;
    public List<TextMaterial> lMaterialesText = [];
    public Sprite? spriteTransparente;
    public bool acel = true;
    /// <summary>How many letters, numbers or shapes are in play.</summary>
    public int numDiferentes { get; } = 6;

    public AudioClip? audio_romperBurbuja;
    public AudioClip? audio_almeja;
    public AudioClip? audio_puntos;
    public AudioClip? audio_objetivoCumplido;
    public AudioClip? audio_explosionBurbujas;
    public AudioClip? audio_pez;
    public AudioClip? audio_caracol;
    public AudioClip? audio_pompa_transparente;
    public List<AudioClip> lAudioDelfin = [];

    public SceneObject? goPartTouch;
    public Canvas? canvas;
    /// <summary>Side walls (0 left, 1 right) and four edge pieces (2, 3 left; 4, 5 right).</summary>
    public List<SceneObject> lGoParedesLados = [];
    public so_sonidos? pack_sonidos;
    /// <summary>The two corner pieces (0 left, 1 right); each knows the trigger "ocultarse".</summary>
    public List<SceneObject> lParedes = [];
    public Template? pfPez;
    public Template? pfCaracol;
    public int numCaracoles;
    public bool pecesIniciados;
    public bool caracolesIniciados;

    static Ctrl_Game() => Statics.Register(typeof(Ctrl_Game), static () => { lock (VocesAvisadas) VocesAvisadas.Clear(); });

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnFirstFrame()
    {
        GameManager.Instance?.SetTransicion(false);
        bPatrones = GrownUpSettings.ColourPatternsOn(Runtime);
        Runtime.Input.MultiTouchEnabled = true;
        Runtime.Screen.SleepTimeout = -1; // never dims while a child plays
        AjustarParedes();
        CargarSonidos();
        ComprobarListas();
        modoAct = GameManager.Instance?.modoSelect ?? default;
        ReducirPosibilidades();
        _ids = null;
        PlayRecorder.Instance?.KnowItems(this);
        AudioModo();
        pulpo?.IniciarRonda();
        if (!pecesIniciados) StartRoutine(LoopPeces());
        if (!caracolesIniciados) EsperarCreaCaracol();
    }

    protected override void OnFrame()
    {
        if (_bolasHechas < bolasDeReserva) HacerBolaDeReserva();
        else if (_pecesHechos < pecesDeReserva) HacerPezDeReserva();
        SeguirPantalla();
        if (!acel) return;
        var a = Runtime.Input.Acceleration;
        Runtime.Physics.Gravity = new Vector2(a.X * Gravedad, a.Y * Gravedad);
    }

    // ------------------------------------------------------------------ screen edges and walls

    /// <summary>The world points of the left and right screen edge at half the screen height.</summary>
    public (Vector2 L, Vector2 R) Bordes() => Bordes(Runtime);

    public static (Vector2 L, Vector2 R) Bordes(Runtime rt)
    {
        var cam = rt.MainCamera;
        if (cam is null) return (new Vector2(-8.9f, 0), new Vector2(8.9f, 0));
        var s = rt.Screen;
        return (cam.ScreenToWorld(new Vector2(0, s.Height / 2f)), cam.ScreenToWorld(new Vector2(s.Width, s.Height / 2f)));
    }

    private int _anchoAjustado, _altoAjustado;

    /// <summary>A window resized or switched to full screen moves the screen's edges: the walls, the corner pieces and the creature's range follow.</summary>
    private void SeguirPantalla()
    {
        var s = Runtime.Screen;
        if (s.Width == _anchoAjustado && s.Height == _altoAjustado) return;
        var (viejoL, viejoR) = (_anchoAjustado, _altoAjustado);
        AjustarParedes();
        if (lParedes.Count >= 2)
        {
            var (l, r) = Bordes();
            var p0 = lParedes[0].Transform.Position;
            var p1 = lParedes[1].Transform.Position;
            lParedes[0].Transform.Position = new Vector2(l.X - 1, p0.Y);
            lParedes[1].Transform.Position = new Vector2(r.X + 1, p1.Y);
        }
        pulpo?.CalcularRangoPosX();
        Log.Trace($"screen {viejoL}x{viejoR} -> {s.Width}x{s.Height}: walls and the creature's range refitted");
    }

    public void AjustarParedes()
    {
        _anchoAjustado = Runtime.Screen.Width;
        _altoAjustado = Runtime.Screen.Height;
        var (l, r) = Bordes();
        if (lGoParedesLados.Count > 0) lGoParedesLados[0].Transform.Position = new Vector2(l.X - 0.5f, l.Y);
        if (lGoParedesLados.Count > 1) lGoParedesLados[1].Transform.Position = new Vector2(r.X + 0.5f, r.Y);
        for (var i = 2; i < lGoParedesLados.Count && i < 6; i++)
        {
            var t = lGoParedesLados[i].Transform;
            t.Position = new Vector2(i < 4 ? l.X : r.X, t.Position.Y);
        }
    }

    // ------------------------------------------------------------------ voices and items

    /// <summary>The voice pack of each language; the languages without one speak English.</summary>
    public static string PackDe(LanguageCode language) => language switch
    {
        LanguageCode.ES => "sonidos_es",
        LanguageCode.FR => "sonidos_fr",
        LanguageCode.PT => "sonidos_pt",
        LanguageCode.IT => "sonidos_it",
        _ => "sonidos_en",
    };

    public void CargarSonidos()
    {
        var name = PackDe(GameManager.Instance?.language_ ?? LanguageCode.EN);
        pack_sonidos = so_sonidos.Load(Runtime.Resources, name, null);
        if (pack_sonidos is null)
        {
            Log.Warning($"Voice pack '{name}' is missing: the game plays without voices.");
            return;
        }
        // Every voice index a round can ask for must have its clip; say so once, here, not mid-round.
        ComprobarVoces(name, nameof(so_sonidos.lAudiosColores), pack_sonidos.lAudiosColores.Count, lSpriteBurbujasColores.Count);
        ComprobarVoces(name, nameof(so_sonidos.lAudiosLetras), pack_sonidos.lAudiosLetras.Count, lLetras.Count);
        ComprobarVoces(name, nameof(so_sonidos.lAudiosNumeros), pack_sonidos.lAudiosNumeros.Count, lNumeros.Count);
        ComprobarVoces(name, nameof(so_sonidos.lAudiosFormas), pack_sonidos.lAudiosFormas.Count, lSpritesFormas.Count);
    }

    /// <summary>Letters and numbers take their body and text material by their place among the items in play.</summary>
    private void ComprobarListas()
    {
        if (lSpriteBurbujasColores.Count < numDiferentes)
            Log.Warning($"Board: {nameof(lSpriteBurbujasColores)} has {lSpriteBurbujasColores.Count} bodies for {numDiferentes} items in play; the rest keep the plain body.");
        if (lMaterialesText.Count < numDiferentes)
            Log.Warning($"Board: {nameof(lMaterialesText)} has {lMaterialesText.Count} text materials for {numDiferentes} items in play; the rest keep the plain face.");
    }

    // A short list is said once a run, not at every visit to the game.
    private static readonly HashSet<string> VocesAvisadas = new(StringComparer.Ordinal);

    private static void ComprobarVoces(string pack, string list, int clips, int items)
    {
        if (clips >= items) return;
        lock (VocesAvisadas)
            if (!VocesAvisadas.Add($"{pack}/{list}/{clips}/{items}")) return;
        Log.Warning($"Voice pack '{pack}': list {list} has {clips} clips for {items} items; the items past the end play no voice.");
    }

    /// <summary>Chooses the items in play for the current mode, keeping the order of the full list.</summary>
    public void ReducirPosibilidades()
    {
        var rng = Runtime.Rng;
        switch (modoAct)
        {
            case eModo.formas:
                lSpritesSelect = [.. lSpritesFormas];
                lSpritesSelectColores = [.. lSpritesFormasColores];
                while (lSpritesSelect.Count > numDiferentes)
                {
                    var i = rng.Range(0, lSpritesSelect.Count);
                    lSpritesSelect.RemoveAt(i);
                    if (i < lSpritesSelectColores.Count) lSpritesSelectColores.RemoveAt(i);
                }
                break;
            case eModo.numeros:
                lNumerosSelec = [.. lNumeros];
                while (lNumerosSelec.Count > numDiferentes) lNumerosSelec.RemoveAt(rng.Range(0, lNumerosSelec.Count));
                break;
            case eModo.letras:
                lLetrasSelec = [.. lLetras];
                while (lLetrasSelec.Count > numDiferentes) lLetrasSelec.RemoveAt(rng.Range(0, lLetrasSelec.Count));
                break;
        }
    }

    /// <summary>Announces the mode; returns how long the announcement lasts, in seconds.</summary>
    public float AudioModo()
    {
        Log.Info("AUDIO MODO! " + modoAct);
        var pack = pack_sonidos;
        if (pack is null) return 0;
        var clip = modoAct switch
        {
            eModo.colores => pack.audio_colores,
            eModo.letras => pack.audio_letras,
            eModo.numeros => pack.audio_numeros,
            eModo.formas => pack.audio_formas,
            _ => null,
        };
        Sonar(clip);
        return clip?.Length ?? 0;
    }

    /// <summary>How many items the current mode can put on a bubble (0 in no mode).</summary>
    public int NumCandidatos() => modoAct switch
    {
        eModo.colores => lSpriteBurbujasColores.Count,
        eModo.letras => lLetrasSelec.Count,
        eModo.numeros => lNumerosSelec.Count,
        eModo.formas => lSpritesSelect.Count,
        _ => 0,
    };

    /// <summary>The voice clip of an item by its voice index in the current mode, or null.</summary>
    public AudioClip? VozDe(int iTotal)
    {
        var pack = pack_sonidos;
        if (pack is null) return null;
        var list = modoAct switch
        {
            eModo.colores => pack.lAudiosColores,
            eModo.letras => pack.lAudiosLetras,
            eModo.numeros => pack.lAudiosNumeros,
            eModo.formas => pack.lAudiosFormas,
            _ => null,
        };
        return list is not null && iTotal >= 0 && iTotal < list.Count ? list[iTotal] : null;
    }

    /// <summary>The pattern of colour <paramref name="i"/>, or null when the help is off or it has none.</summary>
    public Sprite? PatronDe(int i) => bPatrones && i >= 0 && i < lSpritesPatrones.Count ? lSpritesPatrones[i] : null;

    /// <summary>
    /// Play time is over: the creature yawns and asks for nothing more, and every bubble drifts away.
    /// </summary>
    public void Descansar()
    {
        Log.Info(">>DESCANSAR");
        pulpo?.Bostezar();
        for (var i = lBurbujas.Count - 1; i >= 0; i--) lBurbujas[i].Alejarse();
    }

    /// <summary>Plays one of the scene's sounds (volume 1, fading when the scene is left).</summary>
    public static void Sonar(AudioClip? clip)
    {
        if (clip is not null) AudioManager.Instance?.PlaySound(clip, 1f, true);
    }

    // ------------------------------------------------------------------ refill

    public void PocasBolas()
    {
        if (pulpo is null || pulpo.completo) return;
        pulpo.CrearNuevasBolas();
    }

    // ------------------------------------------------------------------ corner pieces

    public void ReiniciarEsquinas() => (_esquinas ??= new(_ => ReiniciandoEsquinas())).Start(this, true);

    // Reused from one round to the next.
    private RoutinePool<bool>? _esquinas;

    private IEnumerator<Wait> ReiniciandoEsquinas()
    {
        while (true)
        {
            foreach (var p in lParedes) p.GetComponentInChildren<Animator>(includeInactive: true)?.SetTrigger("ocultarse");
            yield return Wait.Ms(OcultarEsquinasMs);
            ColocarEsquinas();
            yield return Wait.Done;
        }
    }

    public void ColocarEsquinas()
    {
        if (lParedes.Count < 2) return;
        var (l, r) = Bordes();
        var rng = Runtime.Rng;
        var at0 = new Vector2(l.X - 1, rng.Range(1f, 5f));
        var at1 = new Vector2(r.X + 1, rng.Range(1f, 5f));
        ColocarEsquina(lParedes[0], at0, rng.Range(0, 100) > 50);
        ColocarEsquina(lParedes[1], at1, rng.Range(0, 100) > 50);
    }

    // A corner that sits a round out is parked this far below the sea, not switched off: a collider
    // switched on again has the physics world make its shape's entries anew, every round.
    private const float EsquinaAparcadaY = -1000f;

    /// <summary>Whether the corner is out this round (parked below the sea, its art hidden).</summary>
    public static bool EsquinaFuera(SceneObject esquina) => esquina.Transform.Position.Y < EsquinaAparcadaY / 2;

    /// <summary>A corner's place this round (parked ones keep their side).</summary>
    public static Vector2 SitioEsquina(SceneObject esquina) =>
        EsquinaFuera(esquina) ? esquina.Transform.Position - new Vector2(0, EsquinaAparcadaY) : esquina.Transform.Position;

    private static void ColocarEsquina(SceneObject esquina, Vector2 at, bool mostrada)
    {
        esquina.SetActive(true);
        esquina.Transform.Position = mostrada ? at : at + new Vector2(0, EsquinaAparcadaY);
        // Its art pops out again (the animator plays its first state when switched on) or stays hidden.
        var arte = esquina.GetComponentInChildren<Animator>(includeInactive: true)?.SceneObject;
        if (arte is null) return;
        arte.SetActive(false);
        arte.SetActive(mostrada);
    }

    // ------------------------------------------------------------------ touch effect

    public void ClickPantalla()
    {
        if (goPartTouch is not null && canvas is not null)
        {
            var screen = Runtime.Screen;
            var p = Runtime.Input.PointerPosition;
            var s = canvas.ScaleFactor;
            // The pointer is measured from the top; the canvas works upwards from its centre.
            var up = new Vector2(p.X, screen.Height - p.Y);
            var size = new Vector2(screen.Width / s, screen.Height / s);
            if (goPartTouch.GetComponent<UiRect>() is { } rect)
                rect.AnchoredPosition = new Vector2(up.X / s - size.X / 2, up.Y / s - size.Y / 2);
            goPartTouch.SetActive(false);
            goPartTouch.SetActive(true);
        }
        Sonar(audio_explosionBurbujas);
    }

    // ------------------------------------------------------------------ fish and snails

    private IEnumerable<Wait> LoopPeces()
    {
        pecesIniciados = true;
        while (true)
        {
            yield return Wait.Seconds(Runtime.Rng.Range(PezMinSegundos, PezMaxSegundos + 1));
            CrearPez();
        }
    }

    // Fish and snails that left, waiting to come again: each is a small tree of objects.
    private readonly Stack<Ctrl_Pez> _pecesLibres = new(8);
    // Fish made ahead that have not swum yet.
    private readonly Stack<Ctrl_Pez> _pecesNuevos = new(PecesDeReserva);

    /// <summary>The fish the board makes ahead: now and then three swim at once, and one more in case.</summary>
    public const int PecesDeReserva = 4;

    /// <summary>Fish made ahead, one a frame once the bubbles are made (0: none, each is made when it first comes).</summary>
    public int pecesDeReserva;
    private int _pecesHechos;

    // Made on the random source's side stream: the fish that comes later draws its picture, side and
    // height when it comes, so the play is the one it would be without the fish made ahead.
    private void HacerPezDeReserva()
    {
        _pecesHechos++;
        if (pfPez is null) return;
        Ctrl_Pez? pez;
        using (Runtime.Rng.Aside()) pez = Runtime.Instantiate(pfPez).GetComponent<Ctrl_Pez>();
        if (pez is null) return;
        pez.SceneObject.SetActive(false);
        _pecesNuevos.Push(pez);
    }
    private readonly Stack<Ctrl_Caracol> _caracolesLibres = new(4);

    public void CrearPez()
    {
        while (_pecesLibres.TryPop(out var pez))
        {
            if (pez.IsDestroyed) continue;
            pez.SceneObject.SetActive(true);
            pez.Reutilizar();
            return;
        }
        while (_pecesNuevos.TryPop(out var nuevo))
        {
            if (nuevo.IsDestroyed) continue;
            nuevo.Estrenar();
            nuevo.SceneObject.SetActive(true);
            return;
        }
        if (pfPez is null) return;
        Runtime.Instantiate(pfPez).SetActive(true);
    }

    /// <summary>Takes back a fish that swam off the screen.</summary>
    public void GuardarPez(Ctrl_Pez pez)
    {
        pez.SceneObject.SetActive(false);
        _pecesLibres.Push(pez);
    }

    /// <summary>Takes back a snail that has gone.</summary>
    public void GuardarCaracol(Ctrl_Caracol caracol)
    {
        caracol.SceneObject.SetActive(false);
        _caracolesLibres.Push(caracol);
    }

    public void EsperarCreaCaracol() => (_esperasCaracol ??= new(_ => EsperandoCaracol())).Start(this, true);

    // Reused from one snail to the next.
    private RoutinePool<bool>? _esperasCaracol;

    private IEnumerator<Wait> EsperandoCaracol()
    {
        while (true)
        {
            caracolesIniciados = true;
            yield return Wait.Ms(1000 * Runtime.Rng.Range(CaracolMinEspera, CaracolMaxEspera + 1));
            if (numCaracoles <= 0) CrearCaracol();
            yield return Wait.Done;
        }
    }

    public void CrearCaracol()
    {
        var reusado = false;
        while (_caracolesLibres.TryPop(out var caracol))
        {
            if (caracol.IsDestroyed) continue;
            caracol.SceneObject.SetActive(true);
            caracol.Reutilizar();
            reusado = true;
            break;
        }
        if (!reusado)
        {
            if (pfCaracol is null) return;
            Runtime.Instantiate(pfCaracol).SetActive(true);
        }
        numCaracoles++;
    }

    // ------------------------------------------------------------------ grown-ups' controls

    /// <summary>
    /// Switches to another mode at random. The round goes on, but in the new mode from now: the
    /// bubbles on the board show items of the new mode and the creature asks again for one of them,
    /// so what is asked, what is said and what counts always agree.
    /// </summary>
    public void CambiarModo()
    {
        eModo nuevo;
        do nuevo = (eModo)Runtime.Rng.Range(1, 5);
        while (nuevo == modoAct);
        modoAct = nuevo;
        ReducirPosibilidades();
        if (!pecesIniciados) StartRoutine(LoopPeces());
        if (!caracolesIniciados) EsperarCreaCaracol();
        var anuncio = AudioModo();
        foreach (var b in lBurbujas) b.CambioDeModo();
        pulpo?.CambioDeModo(anuncio);
    }

    public void ClickHome()
    {
        Runtime.Scenes.Load(MenuScene.Name);
        Zorvani.AdsManager.Instance?.DestroyBanner();
        Zorvani.AdsManager.Instance?.ShowInterstitialAd();
    }
}
