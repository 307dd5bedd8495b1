using System.Numerics;

namespace Engine;

/// <summary>An orthographic camera, y up; <see cref="OrthographicSize"/> is half the visible height in world units.</summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public Rgba Background { get; set; } = new(0.1f, 0.4f, 0.7f);

    private ScreenInfo Screen => Runtime.Screen;

    /// <summary>Visible world width for the current screen aspect.</summary>
    public float WorldWidth => OrthographicSize * 2 * Screen.Width / Math.Max(1, Screen.Height);
    public float WorldHeight => OrthographicSize * 2;
    public float PixelsPerUnit => Screen.Height / (OrthographicSize * 2);

    /// <summary>Screen pixels (origin top left, y down) to world units (y up).</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var c = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector2(c.X + (screen.X - Screen.Width / 2f) / ppu, c.Y - (screen.Y - Screen.Height / 2f) / ppu);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var c = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector2(Screen.Width / 2f + (world.X - c.X) * ppu, Screen.Height / 2f - (world.Y - c.Y) * ppu);
    }

    protected override void OnEnabled() => Runtime.MainCamera ??= this;

    protected override void OnDisabled()
    {
        if (Runtime.MainCamera == this) Runtime.MainCamera = null;
    }
}
