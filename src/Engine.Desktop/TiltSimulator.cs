using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// A phone's accelerometer on a desktop: arrow keys, WASD or a stick tilt an imaginary device, and
/// the reading follows smoothly. Readings are in g, x right, y up, z out of the screen, as on a phone.
/// </summary>
public sealed class TiltSimulator
{
    /// <summary>
    /// The reading with nothing pressed: the device held a little tilted towards the child, so gravity
    /// pulls gently down the screen and bubbles drift and settle without sticking.
    /// </summary>
    public static readonly Vector3 RestReading = Vector3.Normalize(new Vector3(0f, -0.55f, -0.83f));

    /// <summary>How far a full press (or a stick at its edge) turns the device from rest.</summary>
    public const float MaxTiltDegrees = 45f;

    /// <summary>The reading gets within 5 % of a new target in this time.</summary>
    public const float SettleSeconds = 0.25f;

    // Three time constants of an exponential approach leave 5 %.
    private const float TimeConstant = SettleSeconds / 3f;

    public Vector3 Reading { get; private set; } = RestReading;

    /// <summary>The reading the device would settle at for this input (each axis −1..1; +x right, +y up).</summary>
    public static Vector3 Target(Vector2 input)
    {
        var x = Math.Clamp(input.X, -1f, 1f);
        var y = Math.Clamp(input.Y, -1f, 1f);
        var rad = MaxTiltDegrees * MathF.PI / 180f;
        // Tipping the top edge away turns gravity up the screen; tipping the right edge down turns it right.
        var pitch = Matrix4x4.CreateRotationX(y * rad);
        var roll = Matrix4x4.CreateRotationY(-x * rad);
        return Vector3.Normalize(Vector3.Transform(RestReading, pitch * roll));
    }

    /// <summary>Moves the reading towards the target for this input over <paramref name="dt"/> seconds.</summary>
    public Vector3 Update(Vector2 input, float dt)
    {
        var target = Target(input);
        if (dt <= 0) return Reading;
        var keep = MathF.Exp(-dt / TimeConstant);
        var next = target + (Reading - target) * keep;
        Reading = next.LengthSquared() > 1e-8f ? Vector3.Normalize(next) : target;
        return Reading;
    }

    public void Reset() => Reading = RestReading;
}
