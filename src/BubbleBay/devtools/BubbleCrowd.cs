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
    private const float Margin = 1f;
    private const float FloorY = -4.25f;
    private const float CeilingY = 5f;
    // Of the sea's area, the share the bubbles take up at most.
    private const float Coverage = 0.55f;
    private const int PerFrame = 50;

    public int Count;

    private float _scale = 1f;
    private int _next;
    private int _columns;
    private float _step;
    private Vector2 _origin;

    protected override void OnFirstFrame()
    {
        var half = 5f * Runtime.Screen.Width / Math.Max(1, Runtime.Screen.Height);
        var width = 2 * (half - Margin);
        var height = CeilingY - FloorY - Margin;
        var n = Math.Max(1, Count);
        var cell = MathF.Sqrt(width * height * Coverage / n);
        _scale = MathF.Min(1f, cell / BubbleTemplate.Diameter);
        _step = MathF.Sqrt(width * height / n);
        _columns = Math.Max(1, (int)(width / _step));
        _origin = new Vector2(-half + Margin + _step / 2, FloorY + Margin / 2 + _step / 2);
        Log.Info($"stress: {Count} bubbles at scale {_scale:0.00}");
    }

    protected override void OnFrame()
    {
        if (Ctrl_Game.Instance is not { pfBola: not null } board) return;
        var missing = Count - board.lBurbujas.Count;
        for (var k = 0; k < Math.Min(missing, PerFrame); k++)
        {
            var i = _next++;
            var row = i / _columns % Math.Max(1, (int)((CeilingY - FloorY - Margin) / _step));
            var pos = _origin + new Vector2(i % _columns * _step, row * _step);
            if (board.NuevaBola(pos, estallidos: false) is { } b) b.Transform.LocalScale = new Vector2(_scale, _scale);
        }
    }
}
