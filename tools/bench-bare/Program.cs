/*
 * Runs a plain MonoGame window whose frame costs can be measured. Main turns the arguments into
 * settings, builds BareGame and blocks in Run, which calls Initialize and LoadContent, then
 * repeats Update, Draw and EndDraw. LoadContent picks one of two modes: with a replay path only
 * _replay is filled and Draw hands over to it, otherwise the textures and circle arrays are
 * filled. The meter exists only when a bench length was given, so its calls go through null
 * checks. Its Begin and End calls must stay paired on each path, and EndDraw closes the frame and
 * ends the run once the meter is done.
 */
using System.Globalization;
using Engine.Desktop.Bench;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace BenchBare;

/// <summary>
/// A bare MonoGame loop: a full-window background and N textured circles that drift and bounce
/// off the edges, paced as the game's window is (vsync, held at 60 fps where vsync does not pace),
/// or with --replay FILE a frame recorded from the game, drawn again every frame.
/// With --bench S it prints the same figures as the game's --bench in the window.
/// </summary>
public sealed class BareGame : Game
{
    private const int Fps = 60;
    private const double WarmSeconds = 5;

    private readonly GraphicsDeviceManager _graphics;
    private readonly int _count;
    private readonly FrameMeter? _meter;
    /// <summary>
    /// The fixed seed gives the same starting layout on each run with equal window size and count,
    /// so figures can be compared.
    /// </summary>
    private readonly Random _random = new(1);
    private SpriteBatch? _batch;
    private Texture2D? _background, _circle;
    /// <summary>
    /// Empty arrays rather than null let Update loop over nothing in replay mode.
    /// </summary>
    private Vector2[] _position = [], _velocity = [];
    private float _size;
    private readonly string? _replayPath;
    private Replay? _replay;

    public BareGame(int width, int height, int count, double? bench, string? replay)
    {
        _count = count;
        _replayPath = replay;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = true,
        };
        IsFixedTimeStep = true;
        // Whole-number division: 10,000,000 / 60 gives 166,666 ticks, about 16.67 ms.
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / Fps);
        if (bench is { } s) _meter = new FrameMeter(WarmSeconds, s);
    }

    protected override void Initialize()
    {
        // Must come before base.Initialize, which calls LoadContent, so loading happens after this
        // mark.
        _meter?.WindowShown();
        base.Initialize();
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        if (_replayPath is not null)
        {
            _replay = new Replay(GraphicsDevice, _replayPath);
            // The circle textures stay null from here on, which is why Draw has to test _replay
            // first.
            return;
        }
        var dir = Path.Combine(AppContext.BaseDirectory, "art");
        // Premultiplied colour is what BlendState.AlphaBlend in Draw expects; without it soft
        // edges would blend wrongly.
        _background = Texture2D.FromFile(GraphicsDevice, Path.Combine(dir, "background.png"), DefaultColorProcessors.PremultiplyAlpha);
        _circle = Texture2D.FromFile(GraphicsDevice, Path.Combine(dir, "circle.png"), DefaultColorProcessors.PremultiplyAlpha);
        var vp = GraphicsDevice.Viewport;
        // The game's bubble: an eighth of the height, shrunk as the game's stress case shrinks it.
        var cell = MathF.Sqrt(vp.Width * vp.Height * 0.55f / Math.Max(1, _count));
        // At 1280x720, 40 circles give a cell of about 112.6, so the height limit of 93.6 wins;
        // 100 circles give about 71.2, and the cell wins. Math.Max above avoids dividing by zero
        // when there are no circles.
        _size = MathF.Min(vp.Height * 0.13f, cell);
        _position = new Vector2[_count];
        _velocity = new Vector2[_count];
        for (var i = 0; i < _count; i++)
        {
            // Positions are top-left corners, so taking _size off the range starts each circle
            // fully inside the window.
            _position[i] = new Vector2(_random.NextSingle() * (vp.Width - _size), _random.NextSingle() * (vp.Height - _size));
            // Each axis gets a speed from -60 up to 60 pixels per second.
            _velocity[i] = new Vector2(_random.NextSingle() - 0.5f, _random.NextSingle() - 0.5f) * 120f;
        }
    }

    protected override void Update(GameTime gameTime)
    {
        // With a fixed time step MonoGame may call Update several times before one Draw, so this
        // phase can open and close more than once per frame.
        _meter?.Begin(FrameMeter.Phase.Update);
        var dt = (float)gameTime.ElapsedGameTime.TotalSeconds;
        var vp = GraphicsDevice.Viewport;
        for (var i = 0; i < _position.Length; i++)
        {
            var p = _position[i] + _velocity[i] * dt;
            if (p.X < 0 || p.X > vp.Width - _size) _velocity[i].X = -_velocity[i].X;
            if (p.Y < 0 || p.Y > vp.Height - _size) _velocity[i].Y = -_velocity[i].Y;
            // The step is kept even when it crosses an edge; the reversed velocity takes effect
            // from the next update.
            _position[i] = p;
        }
        base.Update(gameTime);
        _meter?.End(FrameMeter.Phase.Update);
    }

    protected override void Draw(GameTime gameTime)
    {
        _meter?.Begin(FrameMeter.Phase.Draw);
        if (_replay is not null)
        {
            _replay.Draw(GraphicsDevice, _batch!);
            base.Draw(gameTime);
            // The early return needs its own End, or the Draw phase would stay open.
            _meter?.End(FrameMeter.Phase.Draw);
            return;
        }
        var vp = GraphicsDevice.Viewport;
        GraphicsDevice.Clear(Color.Black);
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(_background, new Rectangle(0, 0, vp.Width, vp.Height), Color.White);
        // Only the width sets the scale: a 200-pixel texture at size 93.6 is drawn at 0.468.
        var scale = _size / _circle!.Width;
        for (var i = 0; i < _count; i++)
            _batch.Draw(_circle, _position[i], null, Color.White, 0, Vector2.Zero, scale, SpriteEffects.None, 0);
        _batch.End();
        base.Draw(gameTime);
        _meter?.End(FrameMeter.Phase.Draw);
    }

    protected override void EndDraw()
    {
        if (_meter is { } counting)
        {
            // Read before base.EndDraw, because presenting resets the device's metrics.
            var metrics = GraphicsDevice.Metrics;
            counting.Counted(metrics.DrawCount, metrics.TextureCount);
        }
        _meter?.Begin(FrameMeter.Phase.Present);
        base.EndDraw();
        if (_meter is not { } meter) return;
        meter.End(FrameMeter.Phase.Present);
        meter.FrameEnded();
        if (!meter.Done) return;
        Console.Out.Write(meter.Report("bare MonoGame loop", _replay is { } r ? $"replay of {r.QuadCount} recorded quads" : $"{_count} circles on a background"));
        Exit();
    }

    public static int Main(string[] args)
    {
        double? bench = null;
        string? replay = null;
        int count = 40, width = 1280, height = 720;
        // Arguments are read as name and value pairs; with none, the defaults above apply.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            switch (args[i])
            {
                case "--bench": bench = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--replay": replay = value; break;
                // A count of -5 becomes 0, which draws the background alone.
                case "--bubbles": count = Math.Clamp(int.Parse(value, CultureInfo.InvariantCulture), 0, 100000); break;
                case "--window":
                    var p = value.Split('x');
                    width = int.Parse(p[0], CultureInfo.InvariantCulture);
                    height = int.Parse(p[1], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine("Usage: BenchBare [--bench S] [--bubbles N | --replay FILE] [--window WxH]");
                    return 2;
            }
        }
        using var game = new BareGame(width, height, count, bench, replay);
        game.Run();
        return 0;
    }
}
