using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>
/// The two shells on the sand (0 left, 1 right): a press opens the shell with the clam sound and a
/// burst of little bubbles, and for 300 ms its force object pushes the nearby bubbles away.
/// </summary>
public sealed class Ctrl_Botones : Component
{
    public const int FuerzaMs = 300;

    /// <summary>The force objects, 0 left and 1 right.</summary>
    public List<SceneObject> lGoFuerzas = [];
    /// <summary>The shells; each knows the trigger "open".</summary>
    public List<Animator> lAnimConchas = [];
    /// <summary>The effect of each shell.</summary>
    public List<ParticleEffect> lParticulas = [];

    public void CLickIzquierda() => ActivarBurbujas(0);

    public void CLickDerecha() => ActivarBurbujas(1);

    /// <summary>Opens shell <paramref name="iBurbujas"/> (0 or 1); presses that overlap are not coordinated.</summary>
    public void ActivarBurbujas(int iBurbujas)
    {
        if (iBurbujas < 0 || iBurbujas >= lGoFuerzas.Count)
        {
            Log.Warning($"Ctrl_Botones: there is no shell {iBurbujas}.");
            return;
        }
        _aperturas.Start(this, iBurbujas);
    }

    // Reused from one opening to the next.
    private readonly RoutinePool<int> _aperturas;

    public Ctrl_Botones() => _aperturas = new(Abriendo);

    private IEnumerator<Wait> Abriendo(RoutinePool<int>.Slot slot)
    {
        while (true)
        {
            var i = slot.Args;
            Ctrl_Game.Sonar(Ctrl_Game.Instance?.audio_almeja);
            lGoFuerzas[i].SetActive(true);
            if (i < lAnimConchas.Count) lAnimConchas[i].SetTrigger("open");
            if (i < lParticulas.Count) lParticulas[i].Play();
            yield return Wait.Ms(FuerzaMs);
            lGoFuerzas[i].SetActive(false);
            yield return Wait.Done;
        }
    }
}

/// <summary>
/// A shell's force object: while it is on, every bubble of the board within <see cref="radio"/> is
/// pushed straight away from it, hardest close by and fading to nothing at the edge, so the bubbles
/// scatter gently rather than fly.
/// </summary>
public sealed class FuerzaConcha : Component
{
    /// <summary>Reach in world units.</summary>
    public float radio = 3.6f;
    /// <summary>The push on a bubble right at the centre, in newtons (a bubble weighs 1 kg).</summary>
    public float fuerza = 14f;

    protected override void OnFrame()
    {
        if (Ctrl_Game.Instance is not { } g) return;
        var centro = Transform.Position;
        var bolas = g.lBurbujas;
        for (var i = 0; i < bolas.Count; i++)
        {
            var bola = bolas[i];
            if (bola.IsDestroyed || bola.Reventada) continue;
            var d = bola.Transform.Position - centro;
            var distancia = d.Length();
            if (distancia >= radio) continue;
            // A bubble right on the centre goes straight up, away from the sand.
            var dir = distancia > 1e-4f ? d / distancia : Vector2.UnitY;
            bola.GetComponent<Rigidbody2D>()?.AddForce(dir * (fuerza * (1 - distancia / radio)));
        }
    }
}

/// <summary>Hands a tap on a shell to the scene's shell controller.</summary>
public sealed class ToqueConcha : Component
{
    public Ctrl_Botones? botones;
    /// <summary>The right-hand shell (else the left).</summary>
    public bool derecha;

    protected override void OnTap(Tap tap)
    {
        if (botones is null) return;
        if (derecha) botones.CLickDerecha();
        else botones.CLickIzquierda();
    }
}
