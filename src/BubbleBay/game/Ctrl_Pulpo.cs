using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>
/// The hungry sea creature and referee of the game: plays in rounds, asks for one item at a
/// time in its speech bubble, launches bubbles in pairs from its blowhole, counts right answers
/// on its hunger bar, celebrates a full bar and starts the next round; between answers it
/// wanders slowly across the screen.
/// </summary>
public sealed class Ctrl_Pulpo : Component
{
    /// <summary>The scale of the creature while it asks and while it celebrates.</summary>
    public const float EscalaLlamada = 0.3f;
    private const float FuerzaLanzamiento = 200f;
    private const float SeparacionPar = 0.4f;
    private const float LlegadaObjetivo = 0.05f;
    private const int PreguntaMs = 2000;
    private const int EntreLanzamientosMs = 220;
    private const int AbrirRondaMs = 500;
    private const int ListoTrasAciertoMs = 1000;
    private const int CelebrarMs = 500;
    private const int EntreEstallidosMs = 120;
    private const int AlabanzaMs = 1500;
    private const int SiguienteRondaMs = 2000;
    private const int ConfetiMs = 1500;

    public Vector2 vPosObj;
    public float fVel = 0.1f;
    public SpriteRenderer? srColorQuerido;
    public int iColorSelec;
    public int iHambreIni = 8;
    public int iHambreAct;
    public Image? imgBarra;
    public SceneObject? goBurbuja;
    public bool ready;
    public bool completo;
    public WorldText? txtLetra;
    public SceneObject? goColor;
    public SpriteRenderer? srForma;
    /// <summary>The asked colour's pattern in the speech bubble (colour-blind help).</summary>
    public SpriteRenderer? srPatronQuerido;
    /// <summary>The eating animation: triggers "eat", "click", "win".</summary>
    public Animator? animComer;
    /// <summary>The creature's own controller: triggers "loop", "win".</summary>
    public Animator? animDelfin;
    public SceneObject? goPuntoSpawn;
    public float fRetrasoSpawn;
    public SceneObject? goPartEspiraculo;
    public Vector2 rangoPosX;
    public Vector2 rangoPosY;
    public int indexRondaAct = -1;
    public List<SceneObject> lGoSerpentinas = [];

    internal bool started;
    internal float delfinBaseScale = 1f;

    /// <summary>Counts completions: a right answer may reopen answers only in the round it was given in.</summary>
    private int _ronda;
    /// <summary>The target is being asked: from its showing to the completion.</summary>
    private bool _preguntando;


    private static Ctrl_Game? Board => Ctrl_Game.Instance;

    // The routines of rounds, answers and animations, reused from one start to the next.
    private readonly record struct Escala(float Target, float Duration, Action? AlAcabar);
    private readonly record struct Movimiento(Vector2 Target, float Duration);
    private readonly record struct Objetivo(float Tras, int Ronda, int Indice);
    private readonly RoutinePool<bool> _rondas;
    private readonly RoutinePool<bool> _aciertos;
    private readonly RoutinePool<bool> _completos;
    private readonly RoutinePool<bool> _confetis;
    private readonly RoutinePool<Escala> _escalas;
    private readonly RoutinePool<Movimiento> _movimientos;
    private readonly RoutinePool<Objetivo> _objetivos;
    private readonly Action _alEmpezar;

    public Ctrl_Pulpo()
    {
        _rondas = new(_ => Ronda());
        // Right answers close together (a tap and bubbles drifting in) overlap their passes, and each
        // asks again: a question waits a moment before it is said, so several may wait at once.
        _aciertos = new(_ => Acertando(), ahead: 3);
        _completos = new(_ => Completando());
        _confetis = new(_ => Confetis());
        // A wander or a call may still be moving the creature when the next one starts.
        _escalas = new(Escalando, ahead: 2);
        _movimientos = new(Moviendo, ahead: 2);
        _objetivos = new(DecirObjetivo, ahead: 4);
        _alEmpezar = () => started = true;
    }

    /// <summary>F: the delay before each launch, in whole milliseconds.</summary>
    public int RetrasoMs => (int)(fRetrasoSpawn * 1000);

    protected override void OnFirstFrame()
    {
        delfinBaseScale = Transform.LocalScale.X;
        CalcularRangoPosX();
        iHambreAct = iHambreIni;
        goBurbuja?.SetActive(false);
    }

    protected override void OnFrame()
    {
        var p = Transform.Position;
        var step = fVel * Runtime.Clock.DeltaTime;
        var toward = vPosObj - p;
        var dist = toward.Length();
        Transform.Position = dist <= step ? vPosObj : p + toward / dist * step;
        if (started && Vector2.Distance(Transform.Position, vPosObj) < LlegadaObjetivo) CalcularNuevoObj();
    }

    /// <summary>
    /// The x range of wander targets, one unit inside the screen's edges; the board calls it again
    /// whenever the screen's size changes. A target left outside the new range is drawn anew.
    /// </summary>
    public void CalcularRangoPosX()
    {
        var (l, r) = Ctrl_Game.Bordes(Runtime);
        rangoPosX = new Vector2(l.X + 1, r.X - 1);
        if (vPosObj.X >= rangoPosX.X && vPosObj.X <= rangoPosX.Y) return;
        if (started) CalcularNuevoObj();
        else vPosObj = new Vector2(Math.Clamp(vPosObj.X, rangoPosX.X, Math.Max(rangoPosX.X, rangoPosX.Y)), vPosObj.Y);
    }

    private void CalcularNuevoObj()
    {
        var rng = Runtime.Rng;
        var x = rng.Range(rangoPosX.X, rangoPosX.Y);
        var y = rng.Range(rangoPosY.X, rangoPosY.Y);
        vPosObj = new Vector2(x, y);
    }

    // ------------------------------------------------------------------ rounds

    public void IniciarRonda() => _rondas.Start(this, true);

    private IEnumerator<Wait> Ronda()
    {
        var crono = new Cronometro(Runtime);
        while (true)
        {
            crono.Reiniciar();
            Log.Info(">>INICIAR RONDA");
            AnimarEscala(EscalaLlamada, 0.5f, _alEmpezar);
            yield return crono.Ms(PreguntaMs);

            iHambreAct = iHambreIni;
            if (imgBarra is not null) imgBarra.FillAmount = 0;
            var n = Board?.NumCandidatos() ?? 0;
            if (n > 0) indexRondaAct = ElegirObjetivo(n);
            RandomColor();
            yield return crono.Ms(PreguntaMs);

            AnimarEscala(delfinBaseScale, 1.5f);
            Board?.ReiniciarEsquinas();
            for (var k = 0; k < 4; k++)
            {
                if (k > 0) yield return crono.Ms(EntreLanzamientosMs);
                animDelfin?.SetTrigger("loop");
                animComer?.SetTrigger("eat");
                yield return crono.Ms(RetrasoMs);
                CrearNuevasBolas();
            }
            completo = false;
            yield return crono.Ms(AbrirRondaMs);
            ready = true;
            EmpiezaPregunta();
            yield return Wait.Done;
        }
    }

    // The last two rounds' targets in this mode, for practice (never a third round in a row); -1: none.
    private int _ultimo = -1, _penultimo = -1;
    // Per candidate: still being learnt, by the record (reused from round to round).
    private bool[] _aprendiendo = [];

    /// <summary>
    /// The round's target: the plain uniform draw, or with the parents' practice switch on, one that
    /// favours the items the child is still learning (never excluding one).
    /// </summary>
    private int ElegirObjetivo(int n)
    {
        var practica = GrownUpSettings.PracticeOn(Runtime);
        if (practica && Board is { } g)
        {
            if (_aprendiendo.Length < n) _aprendiendo = new bool[n];
            var record = PlayRecorder.Instance;
            for (var i = 0; i < n; i++) _aprendiendo[i] = record?.StillLearning(g.modoAct, g.IdCandidato(i)) == true;
        }
        var elegido = PracticePicker.Pick(Runtime.Rng, n, practica, _aprendiendo.AsSpan(0, Math.Min(n, _aprendiendo.Length)), _ultimo, _penultimo);
        _penultimo = _ultimo;
        _ultimo = elegido;
        return elegido;
    }

    /// <summary>Answers are open for the target: the record counts an ask from now.</summary>
    private void EmpiezaPregunta()
    {
        if (PlayRecorder.Instance is { } record && Board is { } g) record.AskBegins(g.modoAct, g.IdCandidato(iColorSelec));
    }

    /// <summary>Shows the round's target in the speech bubble and says its name.</summary>
    public void RandomColor() => MostrarObjetivo(hablar: true);

    /// <summary>
    /// After the board changed mode: while a target is being asked, a new one is drawn from the new
    /// mode, shown at once and said once the mode's announcement (<paramref name="esperaVoz"/> seconds)
    /// is over; the board keeps a bubble that shows it.
    /// </summary>
    public void CambioDeModo(float esperaVoz)
    {
        if (!_preguntando || Board is not { } g) return;
        var n = g.NumCandidatos();
        if (n <= 0) return;
        indexRondaAct = Runtime.Rng.Range(0, n);
        _ultimo = _penultimo = -1;
        MostrarObjetivo(hablar: false);
        PlayRecorder.Instance?.EndAsk();
        if (ready) EmpiezaPregunta();
        if (!HayPelotasValidas())
        {
            foreach (var b in g.lBurbujas)
            {
                if (b.iColor < 0 || b.Reventada) continue;
                b.iColor = indexRondaAct;
                b.MostrarItem(indexRondaAct);
                break;
            }
        }
        _objetivos.Start(this, new Objetivo(esperaVoz, _ronda, indexRondaAct));
    }

    private IEnumerator<Wait> DecirObjetivo(RoutinePool<Objetivo>.Slot slot)
    {
        while (true)
        {
            var (tras, ronda, objetivo) = slot.Args;
            yield return Wait.Seconds(tras);
            // Said only if it is still what is asked (no completion, no later change meanwhile).
            if (ronda == _ronda && _preguntando && objetivo == indexRondaAct) Ctrl_Game.Sonar(VozObjetivo());
            yield return Wait.Done;
        }
    }

    /// <summary>The voice clip of the asked item in the current mode, or null.</summary>
    private AudioClip? VozObjetivo()
    {
        if (Board is not { } g) return null;
        var i = indexRondaAct;
        switch (g.modoAct)
        {
            case Ctrl_Game.eModo.colores:
                return Dentro(i, g.lSpriteBurbujasColores) ? g.VozDe(i) : null;
            case Ctrl_Game.eModo.letras:
            case Ctrl_Game.eModo.numeros:
                var sel = g.modoAct == Ctrl_Game.eModo.letras ? g.lLetrasSelec : g.lNumerosSelec;
                var full = g.modoAct == Ctrl_Game.eModo.letras ? g.lLetras : g.lNumeros;
                return Dentro(i, sel) ? g.VozDe(full.IndexOf(sel[i])) : null;
            case Ctrl_Game.eModo.formas:
                return Dentro(i, g.lSpritesSelect) ? g.VozDe(g.lSpritesFormas.IndexOf(g.lSpritesSelect[i])) : null;
            default:
                return null;
        }
    }

    private void MostrarObjetivo(bool hablar)
    {
        var g = Board;
        var i = indexRondaAct;
        switch (g?.modoAct)
        {
            case Ctrl_Game.eModo.colores:
                iColorSelec = i;
                if (srColorQuerido is not null && Dentro(i, g.lSpriteBurbujasColores)) srColorQuerido.Sprite = g.lSpriteBurbujasColores[i];
                if (srPatronQuerido is not null)
                {
                    var patron = g.PatronDe(i);
                    if (patron is not null) srPatronQuerido.Sprite = patron;
                    srPatronQuerido.SceneObject.SetActive(patron is not null);
                }
                goColor?.SetActive(true);
                txtLetra?.SceneObject.SetActive(false);
                srForma?.SceneObject.SetActive(false);
                break;
            case Ctrl_Game.eModo.letras:
            case Ctrl_Game.eModo.numeros:
                iColorSelec = i;
                var sel = g.modoAct == Ctrl_Game.eModo.letras ? g.lLetrasSelec : g.lNumerosSelec;
                goColor?.SetActive(false);
                if (txtLetra is not null)
                {
                    txtLetra.SceneObject.SetActive(true);
                    txtLetra.Text = Dentro(i, sel) ? sel[i] : "";
                    if (Dentro(i, g.lMaterialesText)) txtLetra.Material = g.lMaterialesText[i];
                }
                srForma?.SceneObject.SetActive(false);
                break;
            case Ctrl_Game.eModo.formas:
                iColorSelec = i;
                goColor?.SetActive(false);
                txtLetra?.SceneObject.SetActive(false);
                if (srForma is not null)
                {
                    if (Dentro(i, g.lSpritesSelect)) srForma.Sprite = g.lSpritesSelect[i];
                    srForma.SceneObject.SetActive(true);
                }
                break;
        }
        goBurbuja?.SetActive(true);
        _preguntando = true;
        if (hablar) Ctrl_Game.Sonar(VozObjetivo());
    }

    private static bool Dentro<T>(int i, List<T> list) => i >= 0 && i < list.Count;

    /// <summary>Launches a pair of bubbles from the spawn point, keeping the target answerable.</summary>
    public void CrearNuevasBolas()
    {
        var g = Board;
        if (g?.pfBola is null || goPuntoSpawn is null) return;
        Ctrl_Game.Sonar(g.audio_almeja);
        var spawn = goPuntoSpawn.Transform.Position;
        if (g.NuevaBola(spawn + new Vector2(SeparacionPar, 0)) is not { } a || g.NuevaBola(spawn - new Vector2(SeparacionPar, 0)) is not { } b) return;
        var push = FuerzaLanzamiento * goPuntoSpawn.Transform.Up;
        a.GetComponent<Rigidbody2D>()?.AddForce(push);
        b.GetComponent<Rigidbody2D>()?.AddForce(push);
        if (goPartEspiraculo is not null)
        {
            goPartEspiraculo.SetActive(false);
            goPartEspiraculo.SetActive(true);
        }
        // Neither of the pair is in the list yet (they join on their first frame).
        if (HayPelotasValidas()) a.GetComponent<Ctrl_Bubble>()?.SetTransparente();
        else b.GetComponent<Ctrl_Bubble>()?.ForzarPelotaValida();
    }

    public bool HayPelotasValidas()
    {
        if (Board is not { } g) return false;
        foreach (var b in g.lBurbujas)
            if (b.iColor == indexRondaAct) return true;
        return false;
    }

    // ------------------------------------------------------------------ answers and completion

    public void Acierto()
    {
        PlayRecorder.Instance?.Found();
        // The bar is not yet full: the creature goes on asking for the same item.
        if (iHambreAct > 1) EmpiezaPregunta();
        _aciertos.Start(this, true);
    }

    private IEnumerator<Wait> Acertando()
    {
        var crono = new Cronometro(Runtime);
        while (true)
        {
            crono.Reiniciar();
            var ronda = _ronda;
            Ctrl_Game.Sonar(Board?.audio_puntos);
            SonidoDelfinRandom();
            iHambreAct--;
            if (imgBarra is not null && iHambreIni != 0) imgBarra.FillAmount = (iHambreIni - iHambreAct) / (float)iHambreIni;
            animComer?.SetTrigger("eat");
            if (iHambreAct <= 0)
            {
                Completo();
                yield return Wait.Done;
                continue;
            }
            yield return crono.Ms(RetrasoMs);
            CrearNuevasBolas();
            yield return crono.Ms(ListoTrasAciertoMs);
            // A round completed meanwhile keeps answers closed until the next round opens them itself.
            if (ronda == _ronda) ready = true;
            yield return Wait.Done;
        }
    }

    /// <summary>Play is over: no more answers, rounds or new bubbles, and a long, slow yawn into sleep.</summary>
    public void Bostezar()
    {
        PlayRecorder.Instance?.EndAsk();
        ready = false;
        completo = true;
        StopAllRoutines();
        // Nothing is asked any more: the speech bubble goes.
        goBurbuja?.SetActive(false);
        animComer?.SetTrigger("yawn");
    }

    public void Completo() => _completos.Start(this, true);

    private IEnumerator<Wait> Completando()
    {
        var crono = new Cronometro(Runtime);
        while (true)
        {
            crono.Reiniciar();
            Log.Info(">>>>COMPLETOOO");
            PlayRecorder.Instance?.EndAsk();
            PlayRecorder.Instance?.Save();
            _ronda++;
            _preguntando = false;
            ready = false;
            started = false;
            iHambreAct = iHambreIni;
            AnimarEscala(EscalaLlamada, 0.5f);
            AnimarMovimiento(Vector2.Zero, 0.5f);
            yield return crono.Ms(CelebrarMs);

            var g = Board;
            Ctrl_Game.Sonar(g?.audio_objetivoCumplido);
            ActivarConfetis();
            goBurbuja?.SetActive(false);
            completo = true;
            animComer?.SetTrigger("win");
            animDelfin?.SetTrigger("win");
            SonidoDelfinRandom();
            if (g is not null)
            {
                while (g.lBurbujas.Count > 0)
                {
                    var b = g.lBurbujas[0];
                    b.Destruir(false);
                    g.lBurbujas.Remove(b);
                    yield return crono.Ms(EntreEstallidosMs);
                }
            }

            animDelfin?.SetTrigger("win");
            if (g?.pack_sonidos?.lAudiosBien is { Count: > 0 } bien) Ctrl_Game.Sonar(bien[Runtime.Rng.Range(0, bien.Count)]);
            SonidoDelfinRandom();
            yield return crono.Ms(AlabanzaMs);
            SonidoDelfinRandom();
            yield return crono.Ms(SiguienteRondaMs);
            Zorvani.AdsManager.Instance?.ShowInterstitialAd();
            IniciarRonda();
            yield return Wait.Done;
        }
    }

    public void ActivarConfetis() => _confetis.Start(this, true);

    private IEnumerator<Wait> Confetis()
    {
        while (true)
        {
            foreach (var s in lGoSerpentinas) s.SetActive(true);
            yield return Wait.Ms(ConfetiMs);
            foreach (var s in lGoSerpentinas) s.SetActive(false);
            yield return Wait.Done;
        }
    }

    public void SonidoDelfinRandom()
    {
        if (Board?.lAudioDelfin is { Count: > 0 } calls) Ctrl_Game.Sonar(calls[Runtime.Rng.Range(0, calls.Count)]);
    }

    // ------------------------------------------------------------------ engine notifications

    protected override void OnContactBegin(SceneObject other)
    {
        if (other.Tag != Ctrl_Bubble.Tag || !ready) return;
        if (other.GetComponent<Ctrl_Bubble>() is not { Reventada: false } b) return;
        if (b.iColor != iColorSelec || !b.activado) return;
        b.Destruir(true);
        Acierto();
    }

    protected override void OnTap(Tap tap)
    {
        Log.Info("Click Pulpo!");
        animComer?.SetTrigger("click");
        SonidoDelfinRandom();
    }

    // ------------------------------------------------------------------ animations

    /// <summary>Scales the creature linearly to <paramref name="targetScale"/>, then runs <paramref name="executeAtFinish"/>.</summary>
    public void AnimarEscala(float targetScale, float duration, Action? executeAtFinish = null) =>
        _escalas.Start(this, new Escala(targetScale, duration, executeAtFinish));

    private IEnumerator<Wait> Escalando(RoutinePool<Escala>.Slot slot)
    {
        while (true)
        {
            var (target, duration, executeAtFinish) = slot.Args;
            var start = Runtime.Clock.Time;
            var from = Transform.LocalScale.X;
            while (true)
            {
                var t = Progreso(start, duration);
                PonerEscala(from + (target - from) * Math.Clamp(t, 0f, 1f));
                if (t >= 1) break;
                yield return Wait.EndOfFrame;
            }
            yield return Wait.EndOfFrame;
            PonerEscala(target);
            executeAtFinish?.Invoke();
            yield return Wait.Done;
        }
    }

    /// <summary>Moves the creature linearly to <paramref name="targetPosition"/>; overrides the wandering meanwhile.</summary>
    public void AnimarMovimiento(Vector2 targetPosition, float duration) => _movimientos.Start(this, new Movimiento(targetPosition, duration));

    private IEnumerator<Wait> Moviendo(RoutinePool<Movimiento>.Slot slot)
    {
        while (true)
        {
            var (target, duration) = slot.Args;
            var start = Runtime.Clock.Time;
            var from = Transform.Position;
            while (true)
            {
                var t = Progreso(start, duration);
                Transform.Position = Vector2.Lerp(from, target, Math.Clamp(t, 0f, 1f));
                if (t >= 1) break;
                yield return Wait.EndOfFrame;
            }
            yield return Wait.EndOfFrame;
            Transform.Position = target;
            yield return Wait.Done;
        }
    }

    private float Progreso(double start, float duration) =>
        duration <= 0 ? 1f : (float)((Runtime.Clock.Time - start) / duration);

    private void PonerEscala(float s)
    {
        // The engine rebuilds the collider's shape at the new scale.
        Transform.LocalScale = new Vector2(s, s);
    }
}
