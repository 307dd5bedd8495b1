using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>
/// The stress case (--bubbles N): keeps N bubbles on the game board, laid out on a grid over the
/// sea and shrunk when that many would not fit at their normal size, so the physics measures many
/// moving bodies rather than one crushed heap. Popped bubbles are replaced a few per frame.
/// </summary>
public sealed class BubbleCrowd : Component
{
    private const float Margen = 1f;
    private const float SueloY = -4.25f;
    private const float TechoY = 5f;
    // Of the sea's area, the share the bubbles take up at most.
    private const float Ocupacion = 0.55f;
    private const int PorFrame = 50;

    public int iCantidad;

    private float _escala = 1f;
    private int _siguiente;
    private int _columnas;
    private float _paso;
    private Vector2 _origen;

    protected override void OnFirstFrame()
    {
        var half = 5f * Runtime.Screen.Width / Math.Max(1, Runtime.Screen.Height);
        var ancho = 2 * (half - Margen);
        var alto = TechoY - SueloY - Margen;
        var n = Math.Max(1, iCantidad);
        var celda = MathF.Sqrt(ancho * alto * Ocupacion / n);
        _escala = MathF.Min(1f, celda / BubbleTemplate.Diametro);
        _paso = MathF.Sqrt(ancho * alto / n);
        _columnas = Math.Max(1, (int)(ancho / _paso));
        _origen = new Vector2(-half + Margen + _paso / 2, SueloY + Margen / 2 + _paso / 2);
        Log.Info($"stress: {iCantidad} bubbles at scale {_escala:0.00}");
    }

    protected override void OnFrame()
    {
        if (Ctrl_Game.Instance is not { pfBola: not null } board) return;
        var faltan = iCantidad - board.lBurbujas.Count;
        for (var k = 0; k < Math.Min(faltan, PorFrame); k++)
        {
            var i = _siguiente++;
            var fila = i / _columnas % Math.Max(1, (int)((TechoY - SueloY - Margen) / _paso));
            var pos = _origen + new Vector2(i % _columnas * _paso, fila * _paso);
            if (board.NuevaBola(pos) is { } b) b.Transform.LocalScale = new Vector2(_escala, _escala);
        }
    }
}
