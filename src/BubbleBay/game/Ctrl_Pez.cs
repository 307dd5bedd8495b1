using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>
/// A fish that swims across the screen at its height; tapped, it darts on at six times its speed
/// and leaves a bubble behind. It goes once it is two units past either screen edge.
/// </summary>
public sealed class Ctrl_Pez : Component
{
    /// <summary>How far outside the screen a fish starts and goes.</summary>
    public const float Margen = 2f;
    private const float Arrancada = 6f;

    /// <summary>The height range of the path (x min, y max).</summary>
    public Vector2 rangoPosY;
    /// <summary>Signed horizontal speed in units per second; a fish from the right needs it negative.</summary>
    public float velMov = 2f;
    /// <summary>Enters from the left, mirrored.</summary>
    public bool reves;
    public bool clickado;
    public Vector3 vPos1;
    public Vector3 vPos2;
    /// <summary>Knows the trigger "click".</summary>
    public Animator? anim;
    /// <summary>Where the bubble of a tapped fish appears.</summary>
    public SceneObject? goPuntoSpawn;
    /// <summary>The fish's picture, and the pictures a fish may wear.</summary>
    public SpriteRenderer? pinta;
    public Sprite[] aspectos = [];

    // The template's speed, for a fish from the board's pool swimming again.
    private float _velInicial;

    protected override void OnCreated()
    {
        _velInicial = velMov;
        reves = Runtime.Rng.Range(0, 100) > 50;
    }

    protected override void OnFirstFrame() => Colocar();

    /// <summary>
    /// A fish the board made ahead swims for the first time: it draws its picture and its side now,
    /// as a fish made at this moment would, and its height at its first frame.
    /// </summary>
    public void Estrenar()
    {
        var i = Runtime.Rng.Range(0, aspectos.Length);
        if (pinta is not null && i < aspectos.Length) pinta.Sprite = aspectos[i];
        reves = Runtime.Rng.Range(0, 100) > 50;
    }

    /// <summary>A fish from the board's pool swims in again as a new one would: a side, a height, its own speed, untapped.</summary>
    public void Reutilizar()
    {
        velMov = _velInicial;
        clickado = false;
        Transform.LocalScale = Vector2.One;
        reves = Runtime.Rng.Range(0, 100) > 50;
        Colocar();
    }

    private void Colocar()
    {
        var (l, r) = Ctrl_Game.Bordes(Runtime);
        vPos1 = new Vector3(l, 0);
        vPos2 = new Vector3(r, 0);
        var y = Runtime.Rng.Range(rangoPosY.X, rangoPosY.Y);
        if (reves)
        {
            velMov = -velMov;
            Transform.Position = new Vector2(vPos1.X - Margen, y);
            Transform.LocalScale = new Vector2(-1, 1);
        }
        else Transform.Position = new Vector2(vPos2.X + Margen, y);
        if (Log.TraceEnabled) Log.Trace(FormattableString.Invariant($"fish from the {(reves ? "left" : "right")} at height {y:0.00}, {velMov:0.00} units/s"));
    }

    protected override void OnFrame()
    {
        var p = Transform.Position;
        var x = p.X + velMov * Runtime.Clock.DeltaTime;
        Transform.Position = new Vector2(x, p.Y);
        // Past either edge, whichever way it swims: a speed that points away from the screen must not keep it for ever.
        if (x > vPos2.X + Margen || x < vPos1.X - Margen) Irse();
    }

    /// <summary>Off the screen: it waits in the board's pool for the next fish (without a board, it goes).</summary>
    private void Irse()
    {
        if (Ctrl_Game.Instance is { } g) g.GuardarPez(this);
        else Runtime.Destroy(SceneObject);
    }

    protected override void OnTap(Tap tap)
    {
        Log.Info("Click Pez!");
        if (clickado) return;
        clickado = true;
        velMov *= Arrancada;
        anim?.SetTrigger("click");
        var g = Ctrl_Game.Instance;
        g?.ClickPantalla();
        if (g is not null && goPuntoSpawn is not null) g.NuevaBola(goPuntoSpawn.Transform.Position);
        Ctrl_Game.Sonar(g?.audio_pez);
    }
}
