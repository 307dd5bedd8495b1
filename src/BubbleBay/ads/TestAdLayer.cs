using System.Numerics;
using Engine;

namespace BubbleBay.Ads;

/// <summary>The network the AdMob back end talks to in this run (the local test network here).</summary>
public static class MobileAdNetwork
{
    public static IMobileAdNetwork? Current { get; set; }

    // Between tests the network's thread stops before the network is forgotten.
    static MobileAdNetwork() => Statics.Register(typeof(MobileAdNetwork), static () => (Current as IDisposable)?.Dispose());
}

/// <summary>
/// The local network's place on screen: a canvas above every scene (a high sort order) that draws
/// each banner view that is loaded and shown as a strip at its position and size, marked as a test
/// advert, and takes the strip's taps as clicks. It also drives the
/// network's timeline once a frame. The strips cover the game; they never move its layout.
/// </summary>
public sealed class TestAdLayer : Component
{
    public const string ObjectName = "TestAdNetwork";
    /// <summary>
    /// Above the game's canvases and its transition overlay (500), just below the services' own
    /// screens (the consent question, full-screen adverts), which cover a banner as they do on a phone.
    /// </summary>
    public const int SortOrder = BubbleBay.Services.TopLayer.SortOrder - 1;

    /// <summary>What every drawn test advert says first.</summary>
    public const string Title = "Test advert";

    public static readonly Rgba StripFace = Rgba.Hex("#FFE27A");
    public static readonly Rgba StripEdge = Rgba.Hex("#1B3A5C");
    private static readonly TextMaterial StripText = new(Rgba.Hex("#1B3A5C"), Rgba.Clear, 0);

    private readonly Dictionary<LocalBannerView, Strip> _strips = [];
    private readonly List<LocalBannerView> _gone = [];
    private int _seenVersion = -1;

    public LocalAdNetwork Network { get; set; } = null!;

    /// <summary>The network's second front end, shaped like the LevelPlay SDK.</summary>
    public LocalLevelPlay? LevelPlay { get; private set; }

    /// <summary>Names the phase tier of a unit id for the strip's label (the app knows its units).</summary>
    public Func<string, string>? TierOf { get; set; }

    /// <summary>
    /// Testers' details on the drawn adverts (the tier and the unit id); a parent sees only "Test
    /// advert" and the format. On with --trace.
    /// </summary>
    public static bool ShowDetails { get; set; }

    static TestAdLayer() => Statics.Register(typeof(TestAdLayer));

    /// <summary>Makes the layer's object (kept across scenes) for a network and makes it the current one.</summary>
    public static TestAdLayer Install(Runtime runtime, LocalAdNetwork network, Func<string, string>? tierOf = null)
    {
        // The network's screens run while the app is paused beneath them (a full-screen advert pauses it).
        var obj = new SceneObject(runtime, ObjectName) { RunsWhilePaused = true };
        obj.AddComponent(new Canvas { SortOrder = SortOrder });
        var layer = obj.AddComponent(new TestAdLayer { Network = network, TierOf = tierOf });
        obj.AddComponent(new TestFullScreenScreen { Network = network });
        runtime.Scenes.KeepAcrossScenes(obj);
        MobileAdNetwork.Current = network;
        LevelPlayNetwork.Current = layer.LevelPlay = new LocalLevelPlay(network);
        return layer;
    }

    /// <summary>The strip drawn for a view, or null.</summary>
    public SceneObject? StripOf(IBannerView view) => view is LocalBannerView v && _strips.TryGetValue(v, out var s) ? s.Root : null;

    protected override void OnFrame()
    {
        Network.Pump();
        if (Network.ViewsVersion != _seenVersion) Resync();
        var screen = Runtime.Screen;
        var scale = SceneObject.GetComponent<Canvas>()!.ScaleFactor;
        foreach (var strip in _strips.Values) strip.Update(screen, scale);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(MobileAdNetwork.Current, Network)) MobileAdNetwork.Current = null;
        if (LevelPlay is not null && ReferenceEquals(LevelPlayNetwork.Current, LevelPlay)) LevelPlayNetwork.Current = null;
    }

    private void Resync()
    {
        _seenVersion = Network.ViewsVersion;
        foreach (var view in Network.Views)
            if (!view.IsDestroyed && !_strips.ContainsKey(view)) _strips[view] = new Strip(this, view);
        foreach (var (view, strip) in _strips)
            if (view.IsDestroyed) { Runtime.Destroy(strip.Root); _gone.Add(view); }
        foreach (var view in _gone) _strips.Remove(view);
        _gone.Clear();
    }

    private static Vector2 AnchorOf(AdPosition position) => position switch
    {
        AdPosition.Top => new(0.5f, 1),
        AdPosition.Bottom => new(0.5f, 0),
        AdPosition.TopLeft => new(0, 1),
        AdPosition.TopRight => new(1, 1),
        AdPosition.BottomLeft => new(0, 0),
        AdPosition.BottomRight => new(1, 0),
        _ => new(0.5f, 0.5f),
    };

    /// <summary>One drawn strip: an edge, a face, "Test advert" and the format (with the tier and unit for testers).</summary>
    private sealed class Strip
    {
        private readonly LocalBannerView _view;
        private readonly UiRect _rect;
        private readonly Label _title;
        private readonly Label _detail;

        public Strip(TestAdLayer layer, LocalBannerView view)
        {
            _view = view;
            var res = layer.Runtime.Resources;
            var font = res.LoadFont("Andika-Bold");
            Root = new SceneObject(layer.Runtime, "TestBanner", layer.SceneObject);
            var anchor = AnchorOf(view.Position);
            _rect = Root.AddComponent(new UiRect().At(anchor, Vector2.Zero, new Vector2(10, 10)));
            Root.AddComponent(new Image { Color = StripEdge, RaycastTarget = true });
            Root.AddComponent(new TestBannerTap { View = view });

            var face = new SceneObject(layer.Runtime, "Face", Root);
            face.AddComponent(new UiRect().Stretch(3));
            face.AddComponent(new Image { Color = StripFace, RaycastTarget = false });

            _title = Text(layer.Runtime, face, "Title", Title, new Vector2(0, 0), new Vector2(0.28f, 1), font, TextAlign.Center);
            _detail = Text(layer.Runtime, face, "Detail", ShowDetails ? "Banner  ·  " + Detail(layer, view) : "Banner", new Vector2(0.28f, 0), new Vector2(1, 1), font, TextAlign.Left);
            Root.SetActive(false);
        }

        public SceneObject Root { get; }

        /// <summary>The first front end's strips name the unit's phase tier and the unit; the second's name their network and size.</summary>
        private static string Detail(TestAdLayer layer, LocalBannerView view)
        {
            if (view.Brand is { } brand) return $"{brand}  ·  {view.Size}  ·  no link";
            var tier = layer.TierOf?.Invoke(view.UnitId) ?? "";
            return $"{(tier.Length > 0 ? tier : "tier unknown")}  ·  {view.UnitId}  ·  no link";
        }

        private static Label Text(Runtime rt, SceneObject parent, string name, string text, Vector2 min, Vector2 max, FontAsset? font, TextAlign align)
        {
            var o = new SceneObject(rt, name, parent);
            o.AddComponent(new UiRect { AnchorMin = min, AnchorMax = max, SizeDelta = new Vector2(-16, -4), Pivot = new Vector2(0.5f, 0.5f) });
            return o.AddComponent(new Label { Text = text, Font = font, Material = StripText, Align = align, AutoFit = true });
        }

        public void Update(ScreenInfo screen, float scale)
        {
            var show = _view.IsOnScreen;
            if (Root.ActiveSelf != show) Root.SetActive(show);
            if (!show || scale <= 0) return;
            var dp = (screen.Dpi > 0 ? screen.Dpi : 160) / 160f;
            var size = _view.Size;
            var widthPx = size.FullWidth ? screen.Width : size.WidthDp * dp;
            var heightPx = size.HeightDp * dp;
            _rect.SizeDelta = new Vector2(widthPx / scale, heightPx / scale);
            var h = heightPx / scale;
            _title.FontSize = h * 0.55f;
            _detail.FontSize = h * (ShowDetails ? 0.38f : 0.5f);
        }
    }
}

/// <summary>Takes a tap on a drawn test banner: the network reports a click; no link opens.</summary>
public sealed class TestBannerTap : Component
{
    public LocalBannerView View { get; set; } = null!;

    protected override void OnTap(Tap tap) => View.Tap();
}
