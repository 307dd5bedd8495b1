using System.Globalization;
using System.Numerics;
using Engine.Hosting;

namespace Engine.Desktop.Tests;

/// <summary>
/// The child process of the window tests: this test assembly started again with
/// <c>--window key=value ...</c>, running the real desktop host on <see cref="SmokeApp"/>.
/// </summary>
public static class WindowChild
{
    public const string Flag = "--window";

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] != Flag)
        {
            Console.Error.WriteLine($"This is the window tests' helper; start it as: {Flag} dir=FOLDER [shot=FILE at=S] [seconds=S]");
            return 2;
        }
        var values = args.Skip(1).Select(a => a.Split('=', 2)).ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : "");
        double Number(string key, double fallback) =>
            values.TryGetValue(key, out var v) ? double.Parse(v, CultureInfo.InvariantCulture) : fallback;
        var dir = values["dir"];
        var options = new HostOptions
        {
            WindowWidth = SmokeApp.Width,
            WindowHeight = SmokeApp.Height,
            DataDir = Path.Combine(dir, "data"),
            ScreenshotPath = values.GetValueOrDefault("shot"),
            ScreenshotAt = Number("at", 1.5),
            Seconds = values.ContainsKey("seconds") ? Number("seconds", 1) : null,
            // The tests read the information lines (the screenshot, the sound device) from the console.
            Verbose = true,
            ScriptPath = values.GetValueOrDefault("script"),
        };
        HostSetup.ConfigureLog(options);
        var stats = new DesktopRunStats();
        var code = DesktopHost.Run(options, new SmokeApp(dir), stats);
        Console.Out.WriteLine($"stats: frames={stats.FramesDrawn} measured={stats.MeasuredFrames} draw-bytes={stats.DrawAllocatedBytes} update-bytes={stats.UpdateAllocatedBytes}");
        Console.Out.WriteLine($"sizes: back={stats.BackBuffer.W}x{stats.BackBuffer.H} x11={stats.XWindow.W}x{stats.XWindow.H} desktop={stats.Desktop.W}x{stats.Desktop.H}");
        return code;
    }
}

/// <summary>
/// A scene with one of each thing the host draws, each in a known place, so a screenshot can be
/// checked point by point. Window 640×360, camera 5 units half-height: 36 pixels per unit, the
/// world origin at pixel (320, 180).
/// </summary>
public sealed class SmokeApp(string fixtureDir) : IApp
{
    public const int Width = 640;
    public const int Height = 360;
    public const string SpriteFile = "halves.png";
    public const string ClipFile = "blip.wav";
    public const float ClipSeconds = 0.3f;
    public static readonly Rgba Background = Rgba.Hex("#1C7FB8");
    public static readonly Rgba SpriteColour = Rgba.Hex("#E61E28");

    public string FirstScene => "Smoke";

    public void Configure(Runtime runtime, HostOptions options) => runtime.Scenes.Register("Smoke", Build);

    private void Build(Scene scene)
    {
        var cam = new SceneObject(scene.Runtime, "Camera");
        cam.AddComponent(new Camera { OrthographicSize = 5, Background = Background });

        // 64×64: the left half opaque, the right half at half alpha.
        var halves = new Sprite("halves", Path.Combine(fixtureDir, SpriteFile), 64, 64, 64f / 3f);
        var plain = new SceneObject(scene.Runtime, "Plain");
        plain.Transform.Position = new Vector2(-6, 1);
        plain.AddComponent(new SpriteRenderer { Sprite = halves });
        var flipped = new SceneObject(scene.Runtime, "Flipped");
        flipped.Transform.Position = new Vector2(-2, 1);
        flipped.AddComponent(new SpriteRenderer { Sprite = halves, FlipX = true });

        var fx = new SceneObject(scene.Runtime, "Sparkle");
        fx.Transform.Position = new Vector2(3, 2);
        fx.AddComponent(new ParticleEffect
        {
            Burst = 5, Duration = 100, LifeMin = 100, LifeMax = 100, SpeedMin = 0, SpeedMax = 0, Spread = 0,
            StartSize = 1.5f, EndSize = 1.5f, StartColor = Rgba.Hex("#FF00FF"), EndColor = Rgba.Hex("#FF00FF"),
        });

        var word = new SceneObject(scene.Runtime, "Word");
        word.Transform.Position = new Vector2(3, -2);
        word.AddComponent(new WorldText { Text = "WWW", Size = 1.2f, Color = Rgba.Hex("#FFE000") });

        var sound = new SceneObject(scene.Runtime, "Sound");
        var source = sound.AddComponent(new AudioSource { Clip = new AudioClip("blip", Path.Combine(fixtureDir, ClipFile), ClipSeconds, 22050) });
        sound.AddComponent(new ClipWatcher { Source = source });

        // Canvas at 1920×1080 reference pixels: a third of a reference pixel per screen pixel here.
        var canvas = new SceneObject(scene.Runtime, "Canvas");
        canvas.AddComponent(new Canvas());
        Ui(canvas, "Hello", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(900, 150))
            .AddComponent(new Label { Text = "Hello!", FontSize = 120, Material = new TextMaterial(Rgba.White, Rgba.Hex("#102030"), 6) });
        var rich = Ui(canvas, "Rich", new Vector2(0, 0), new Vector2(30, 30), new Vector2(600, 150));
        rich.AddComponent(new Label { Text = "<color=#00FF00>GGGG</color>", Rich = true, FontSize = 120 });
        rich.AddComponent(new LayoutProbe());
        Ui(canvas, "Bar", new Vector2(1, 0), new Vector2(-30, 30), new Vector2(600, 150))
            .AddComponent(new Image { Fill = FillMethod.Horizontal, FillAmount = 0.5f });
        Ui(canvas, "Ring", new Vector2(1, 1), new Vector2(-30, -200), new Vector2(300, 300))
            .AddComponent(new Image { Fill = FillMethod.Radial360, FillAmount = 0.25f });
    }

    private static SceneObject Ui(SceneObject canvas, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, canvas);
        obj.AddComponent(new UiRect().At(anchor, position, size));
        return obj;
    }

    /// <summary>Once laid out, writes which character the host's text layout finds at points across the label's middle.</summary>
    private sealed class LayoutProbe : Component
    {
        public const int Points = 40;
        private int _frames;

        protected override void OnFrame()
        {
            if (++_frames != 3) return;
            var label = GetComponent<Label>()!;
            var r = GetComponent<UiRect>()!.ScreenRect;
            var found = new List<int>();
            for (var i = 0; i < Points; i++)
                found.Add(Runtime.TextLayout.CharacterAt(label, r.X + (i + 0.5f) * r.Width / Points, r.Y + r.Height / 2));
            Log.Info("smoke: characters across the rich label: " + string.Join(' ', found));
        }
    }

    /// <summary>Plays the clip on the first frame and writes a line when it has stopped playing.</summary>
    private sealed class ClipWatcher : Component
    {
        public AudioSource? Source;
        private bool _ended;

        protected override void OnFirstFrame() => Source!.Play();

        protected override void OnFrame()
        {
            if (_ended || Source!.IsPlaying) return;
            _ended = true;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"smoke: clip ended at {Runtime.Clock.RealTime:0.000}"));
        }
    }
}
