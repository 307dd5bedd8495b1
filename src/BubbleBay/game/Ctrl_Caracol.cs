using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>
/// A snail that climbs one side of the screen. Tapped, or on reaching the top, it stops, hides in
/// its shell, and after a while leaves; the board then sends the next one.
/// </summary>
public sealed class Ctrl_Caracol : Component
{
    public const float AlturaInicio = -1.3f;
    public const float AlturaSalida = 3.7f;
    public const int EsperaSalidaMs = 6500;
    public const float DestruirTras = 1f;

    /// <summary>Climbing speed in units per second (upward when positive).</summary>
    public float velMov = 2f;
    /// <summary>Climbs the left edge, mirrored.</summary>
    public bool reves;
    /// <summary>Tapped, or at the top: the exit has begun.</summary>
    public bool clickado;
    public Vector3 vPos1;
    public Vector3 vPos2;
    /// <summary>Knows the triggers "click" and "go".</summary>
    public Animator? anim;

    // The template's speed, for a snail from the board's pool climbing again.
    private float _velInicial;
    private readonly RoutinePool<bool> _salidas;

    public Ctrl_Caracol() => _salidas = new(_ => Saliendo());

    protected override void OnCreated()
    {
        _velInicial = velMov;
        reves = Runtime.Rng.Range(0, 100) > 50;
    }

    protected override void OnFirstFrame() => Colocar();

    /// <summary>A snail from the board's pool climbs again as a new one would: a side, the bottom, its own speed, untapped.</summary>
    public void Reutilizar()
    {
        velMov = _velInicial;
        clickado = false;
        _irseEn = -1;
        Transform.LocalScale = Vector2.One;
        // Its last state faded it out.
        if (anim?.GetComponent<SpriteRenderer>() is { } sr) sr.Color = sr.Color with { A = 1 };
        reves = Runtime.Rng.Range(0, 100) > 50;
        Colocar();
    }

    private void Colocar()
    {
        var (l, r) = Ctrl_Game.Bordes(Runtime);
        vPos1 = new Vector3(l, 0);
        vPos2 = new Vector3(r, 0);
        if (reves)
        {
            Transform.Position = new Vector2(vPos1.X, AlturaInicio);
            Transform.LocalScale = new Vector2(-1, 1);
        }
        else Transform.Position = new Vector2(vPos2.X, AlturaInicio);
    }

    protected override void OnFrame()
    {
        var p = Transform.Position;
        var y = p.Y + velMov * Runtime.Clock.DeltaTime;
        Transform.Position = new Vector2(p.X, y);
        // Nobody tapped it: at the top it leaves just the same.
        if (!clickado && y > AlturaSalida) Destruir();
        // Due to the millionth of a second, as timed waits are.
        if (_irseEn >= 0 && Runtime.Clock.Time >= _irseEn - 1e-6) Irse();
    }

    protected override void OnTap(Tap tap)
    {
        Log.Info("Click Caracol!");
        if (!clickado) Destruir();
    }

    /// <summary>The snail's exit: it stops and hides now, shows "go" 6.5 s later and goes a second after that.</summary>
    public void Destruir() => _salidas.Start(this, true);

    private IEnumerator<Wait> Saliendo()
    {
        while (true)
        {
            var g = Ctrl_Game.Instance;
            if (g is not null) g.numCaracoles--;
            Ctrl_Game.Sonar(g?.audio_caracol);
            clickado = true;
            velMov = 0;
            anim?.SetTrigger("click");
            yield return Wait.Ms(EsperaSalidaMs);
            anim?.SetTrigger("go");
            g = Ctrl_Game.Instance;
            g?.ClickPantalla();
            g?.EsperarCreaCaracol();
            // Gone a second later (see OnFrame): the pass ends here, so the routine is reused.
            _irseEn = Runtime.Clock.Time + DestruirTras;
            yield return Wait.Done;
        }
    }

    // Engine time at which the snail, hidden and faded, leaves the screen; -1 before its exit.
    private double _irseEn = -1;

    /// <summary>It waits in the board's pool for the next snail (without a board, it goes).</summary>
    private void Irse()
    {
        _irseEn = -1;
        if (Ctrl_Game.Instance is { } g) g.GuardarCaracol(this);
        else Runtime.Destroy(SceneObject);
    }
}
