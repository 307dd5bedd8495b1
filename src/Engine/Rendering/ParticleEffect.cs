using System.Numerics;

namespace Engine;

/// <summary>
/// A small particle system simulated by the engine (so it runs headless and on the virtual clock).
/// It restarts each time its object is switched on; particles live in a fixed pool, so a running
/// effect allocates nothing.
/// </summary>
public sealed class ParticleEffect : WorldRenderer
{
    public struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Size, Spin, Rotation;
        public Rgba Tint;
        public bool Alive;
    }

    private Particle[] _pool = new Particle[64];
    private float _emitAccumulator;
    private float _elapsed;
    private int _burstsDone;

    public Sprite? Sprite { get; set; }
    public int MaxParticles { get => _pool.Length; set => _pool = new Particle[Math.Max(1, value)]; }
    /// <summary>How long the effect emits (seconds); with <see cref="Loop"/> it starts over.</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    /// <summary>Particles emitted at once when the effect starts.</summary>
    public int Burst { get; set; } = 12;
    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; }
    public float LifeMin { get; set; } = 0.5f;
    public float LifeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 3f;
    /// <summary>Direction of emission in degrees (90 = up) and the spread around it.</summary>
    public float Direction { get; set; } = 90f;
    public float Spread { get; set; } = 360f;
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0f;
    public Rgba StartColor { get; set; } = Rgba.White;
    public Rgba EndColor { get; set; } = Rgba.Clear;
    /// <summary>Random start colours; when set, each particle takes one and fades it by <see cref="EndColor"/>'s alpha.</summary>
    public Rgba[]? Palette { get; set; }
    public Vector2 Gravity { get; set; }
    public float SpinMax { get; set; }
    /// <summary>Radius of the disc the particles start in.</summary>
    public float EmitRadius { get; set; }
    public bool PlayOnEnable { get; set; } = true;

    public bool IsPlaying { get; private set; }
    public ReadOnlySpan<Particle> Particles => _pool;

    public void Play()
    {
        for (var i = 0; i < _pool.Length; i++) _pool[i].Alive = false;
        _elapsed = 0;
        _emitAccumulator = 0;
        _burstsDone = 0;
        IsPlaying = true;
    }

    public void Stop() => IsPlaying = false;

    public int AliveCount
    {
        get
        {
            var n = 0;
            foreach (ref readonly var p in _pool.AsSpan()) if (p.Alive) n++;
            return n;
        }
    }

    protected override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnFrame()
    {
        var dt = Runtime.Clock.DeltaTime;
        if (IsPlaying)
        {
            if (_burstsDone == 0 || (Loop && _elapsed >= Duration * _burstsDone))
            {
                for (var i = 0; i < Burst; i++) Emit();
                _burstsDone++;
            }
            if (Rate > 0 && (_elapsed < Duration || Loop))
            {
                _emitAccumulator += Rate * dt;
                while (_emitAccumulator >= 1) { Emit(); _emitAccumulator -= 1; }
            }
            _elapsed += dt;
            if (!Loop && _elapsed >= Duration) IsPlaying = false;
        }
        for (var i = 0; i < _pool.Length; i++)
        {
            ref var p = ref _pool[i];
            if (!p.Alive) continue;
            p.Age += dt;
            if (p.Age >= p.Life) { p.Alive = false; continue; }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
    }

    private void Emit()
    {
        for (var i = 0; i < _pool.Length; i++)
        {
            ref var p = ref _pool[i];
            if (p.Alive) continue;
            var rng = Runtime.Rng;
            var angle = (Direction + rng.Range(-Spread / 2, Spread / 2)) * MathF.PI / 180f;
            var speed = rng.Range(SpeedMin, SpeedMax);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            p.Position = Transform.Position + (EmitRadius > 0 ? dir * rng.Range(0, EmitRadius) : Vector2.Zero);
            p.Velocity = dir * speed;
            p.Age = 0;
            p.Life = rng.Range(LifeMin, LifeMax);
            p.Size = 1;
            p.Spin = SpinMax > 0 ? rng.Range(-SpinMax, SpinMax) : 0;
            p.Rotation = SpinMax > 0 ? rng.Range(0, 360f) : 0;
            p.Tint = Palette is { Length: > 0 } pal ? pal[rng.Range(0, pal.Length)] : StartColor;
            p.Alive = true;
            return;
        }
    }

    /// <summary>The colour and size of a particle now, for drawing.</summary>
    public (Rgba Colour, float Size) Look(in Particle p)
    {
        var t = p.Life <= 0 ? 1 : p.Age / p.Life;
        var size = StartSize + (EndSize - StartSize) * t;
        var end = Palette is { Length: > 0 } ? p.Tint with { A = EndColor.A } : EndColor;
        return (Rgba.Lerp(p.Tint, end, t), size);
    }
}
