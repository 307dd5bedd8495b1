using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>
/// Keeps a UI rectangle over a world object (the creature's hunger bar under the creature), growing
/// and shrinking with the object's scale. It follows at the end of every frame, after the
/// creature's own end-of-frame moves.
/// </summary>
public sealed class SeguirEnPantalla : Component
{
    public SceneObject? objetivo;
    /// <summary>Offset from the object in world units at <see cref="escalaBase"/>.</summary>
    public Vector2 desplazamiento;
    /// <summary>The object's scale at which the rectangle has its own size.</summary>
    public float escalaBase = 1f;
    /// <summary>Labels whose font grows with the rectangle.</summary>
    public List<(Label Label, float Size)> textos = [];

    private UiRect? _rect;

    protected override void OnEnabled()
    {
        _rect = GetComponent<UiRect>();
        StartRoutine(Seguir());
    }

    private IEnumerable<Wait> Seguir()
    {
        while (true)
        {
            Colocar();
            yield return Wait.EndOfFrame;
        }
    }

    private void Colocar()
    {
        if (_rect is null || objetivo is null || objetivo.IsDestroyed || Runtime.MainCamera is not { } cam) return;
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        var scale = canvas?.ScaleFactor ?? 1f;
        var k = escalaBase > 0 ? objetivo.Transform.LocalScale.X / escalaBase : 1f;
        var screen = cam.WorldToScreen(objetivo.Transform.Position + desplazamiento * k);
        _rect.AnchorMin = _rect.AnchorMax = Vector2.Zero;
        _rect.Pivot = new Vector2(0.5f, 0.5f);
        // Kept whole on the screen: near a wall the creature's middle is closer to the edge than half the bar.
        var ancho = Runtime.Screen.Width / scale;
        var alto = Runtime.Screen.Height / scale;
        var medio = new Vector2(MathF.Abs(_rect.SizeDelta.X * k) / 2, MathF.Abs(_rect.SizeDelta.Y * k) / 2);
        _rect.AnchoredPosition = new Vector2(
            Dentro(screen.X / scale, medio.X, ancho - medio.X),
            Dentro((Runtime.Screen.Height - screen.Y) / scale, medio.Y, alto - medio.Y));
        Transform.LocalScale = new Vector2(k, k);
        foreach (var (label, size) in textos) label.FontSize = size * k;
    }

    /// <summary>Holds v between lo and hi; a rectangle wider than the screen is centred.</summary>
    private static float Dentro(float v, float lo, float hi) => lo > hi ? (lo + hi) / 2 : Math.Clamp(v, lo, hi);
}

/// <summary>
/// The dolphin always looks towards the middle of the screen, so its speech bubble (on the side it
/// faces) stays on screen; turning mirrors the body and every attachment on its side.
/// </summary>
public sealed class DelfinAspecto : Component
{
    private const float Histeresis = 0.6f;

    public SpriteRenderer? cuerpo;
    public SpriteRenderer? burbuja;
    /// <summary>Children mirrored (x and turn) when the dolphin turns: spawn point, blowhole, speech bubble.</summary>
    public List<SceneObject> lados = [];

    private readonly List<float> _baseX = [];
    private readonly List<float> _baseRot = [];
    private bool _mirandoIzquierda;

    public bool MirandoIzquierda => _mirandoIzquierda;

    protected override void OnCreated()
    {
        foreach (var o in lados)
        {
            _baseX.Add(MathF.Abs(o.Transform.LocalPosition.X));
            _baseRot.Add(o.Transform.LocalRotation);
        }
    }

    protected override void OnFirstFrame() => Aplicar();

    protected override void OnFrame()
    {
        var x = Transform.Position.X;
        var izquierda = _mirandoIzquierda ? x > -Histeresis : x > Histeresis;
        if (izquierda == _mirandoIzquierda) return;
        _mirandoIzquierda = izquierda;
        Aplicar();
    }

    private void Aplicar()
    {
        if (cuerpo is not null) cuerpo.FlipX = _mirandoIzquierda;
        if (burbuja is not null) burbuja.FlipX = _mirandoIzquierda;
        var sign = _mirandoIzquierda ? -1f : 1f;
        for (var i = 0; i < lados.Count; i++)
        {
            var t = lados[i].Transform;
            t.LocalPosition = new Vector2(sign * _baseX[i], t.LocalPosition.Y);
            t.LocalRotation = sign * _baseRot[i];
        }
    }
}
