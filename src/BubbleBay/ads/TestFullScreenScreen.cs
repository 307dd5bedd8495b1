using System.Globalization;
using System.Numerics;
using Engine;

namespace BubbleBay.Ads;

/// <summary>
/// Draws the full-screen test advert that is on screen: a backdrop over the whole game, a card that
/// says plainly that it is a test advert and of which format (the unit for testers), a rewarded
/// advert's countdown, and the close button once the network lets it be closed. It lives in the
/// network's layer, which runs while the app beneath is paused, and takes every tap while it is
/// there: only a tap on the card is a click, a tap on the button closes it, the backdrop counts none.
/// </summary>
public sealed class TestFullScreenScreen : Component
{
    /// <summary>The close button's object name (the autoplay bot and the window tests press it).</summary>
    public const string CloseButtonName = "TestAdClose";
    public const string RootName = "TestFullScreenAd";

    public static readonly Rgba Backdrop = Rgba.Hex("#10263F");
    public static readonly Rgba CloseFace = Rgba.Hex("#F4F1E8");
    private static readonly TextMaterial DarkText = new(Rgba.Hex("#1B3A5C"), Rgba.Clear, 0);
    private static readonly TextMaterial LightText = new(Rgba.Hex("#F4F1E8"), Rgba.Clear, 0);

    private LocalFullScreenAd? _ad;
    // The screen is built at the first advert and kept, hidden, for the next: an advert a round makes no objects.
    private SceneObject? _root;
    private SceneObject? _close;
    private Label? _wait;
    private Label? _reward;
    private Label? _title, _format, _unit, _noLink;
    private TestFullScreenTap? _tap;
    private int _shownWait = -1;
    private int _shownReward = -1;
    // "Close in 3 s" and its kin, made once each.
    private readonly Dictionary<int, string> _waitTexts = [], _rewardTexts = [];

    public LocalAdNetwork Network { get; set; } = null!;

    /// <summary>The advert drawn now, or null.</summary>
    public LocalFullScreenAd? Showing => _ad;

    /// <summary>The close button of the advert drawn now (switched off until it may be pressed), or null.</summary>
    public SceneObject? CloseButton => _ad is null ? null : _close;

    protected override void OnEnabled()
    {
        Network.FullScreenPresented += Present;
        Network.FullScreenDismissed += Dismiss;
    }

    protected override void OnDisabled()
    {
        Network.FullScreenPresented -= Present;
        Network.FullScreenDismissed -= Dismiss;
    }

    protected override void OnFrame()
    {
        if (_ad is not { } ad || _close is null) return;
        var canClose = ad.CanClose;
        if (_close.ActiveSelf != canClose) _close.SetActive(canClose);
        var wait = canClose ? 0 : (int)Math.Ceiling(Math.Max(0, ad.CloseAt - Network.Now));
        if (_wait is not null && wait != _shownWait)
        {
            _shownWait = wait;
            _wait.Text = wait > 0 ? Once(_waitTexts, wait, "Close in {0} s") : "";
        }
        if (_reward is { SceneObject.ActiveSelf: true })
        {
            var left = (int)Math.Ceiling(ad.RewardIn);
            if (left != _shownReward)
            {
                _shownReward = left;
                _reward.Text = left > 0 ? Once(_rewardTexts, left, "Reward in {0} s") : "Reward granted";
            }
        }
        // The back key closes it too, once the button is there.
        if (canClose && Runtime.Input.GetKeyDown(Key.Escape)) ad.Close();
    }

    private static string Once(Dictionary<int, string> made, int seconds, string format)
    {
        if (!made.TryGetValue(seconds, out var text)) made[seconds] = text = string.Format(CultureInfo.InvariantCulture, format, seconds);
        return text;
    }

    private void Present(LocalFullScreenAd ad)
    {
        if (_root is null) Build();
        _ad = ad;
        _shownWait = _shownReward = -1;
        _tap!.Ad = ad;
        var details = TestAdLayer.ShowDetails;
        Place(_title!, new Vector2(0, details ? 0.66f : 0.5f), new Vector2(1, details ? 0.95f : 0.8f));
        Place(_format!, new Vector2(0, details ? 0.5f : 0.3f), new Vector2(1, details ? 0.64f : 0.46f));
        _format!.Text = Describe(ad.Format);
        if (details)
        {
            // For testers: which network's test advert (the local network or a brand it stands for) and its unit.
            var network = ad.Brand is { } brand ? $"a {brand} test advert" : "a test advert of the local network";
            _unit!.Text = $"{network} · {ad.UnitId}";
        }
        _unit!.SceneObject.SetActive(details);
        _noLink!.SceneObject.SetActive(details);
        _reward!.Text = "";
        _reward.SceneObject.SetActive(ad.IsRewarded);
        _wait!.Text = "";
        _close!.SetActive(false);
        _root!.SetActive(true);
    }

    private static void Place(Label label, Vector2 min, Vector2 max)
    {
        var rect = label.GetComponent<UiRect>()!;
        rect.AnchorMin = min;
        rect.AnchorMax = max;
    }

    private void Build()
    {
        var rt = Runtime;
        var font = rt.Resources.LoadFont("Andika-Bold");

        _root = new SceneObject(rt, RootName, SceneObject);
        _root.AddComponent(new UiRect().Stretch());
        // The backdrop takes the taps beside the card, so nothing under the advert is pressed, and counts none.
        _root.AddComponent(new Image { Color = Backdrop, RaycastTarget = true });

        var card = new SceneObject(rt, "Card", _root);
        card.AddComponent(new UiRect().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 640)));
        card.AddComponent(new Image { Color = TestAdLayer.StripFace, RaycastTarget = true });
        // Only the advert itself is a click, as on a phone.
        _tap = card.AddComponent(new TestFullScreenTap());
        _title = Text(card, "Title", TestAdLayer.Title, new Vector2(0, 0.5f), new Vector2(1, 0.8f), font, 130, DarkText);
        _format = Text(card, "Format", "", new Vector2(0, 0.3f), new Vector2(1, 0.46f), font, 56, DarkText);
        _unit = Text(card, "Unit", "", new Vector2(0, 0.38f), new Vector2(1, 0.5f), font, 36, DarkText);
        _noLink = Text(card, "NoLink", "Tapping it opens no link", new Vector2(0, 0.26f), new Vector2(1, 0.38f), font, 36, DarkText);
        _reward = Text(card, "Reward", "", new Vector2(0, 0.06f), new Vector2(1, 0.24f), font, 60, DarkText);

        var waitObj = new SceneObject(rt, "CloseWait", _root);
        waitObj.AddComponent(new UiRect().At(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(420, 90)));
        _wait = waitObj.AddComponent(new Label { Text = "", Font = font, FontSize = 44, Material = LightText, Align = TextAlign.Right });

        _close = new SceneObject(rt, CloseButtonName, _root);
        _close.AddComponent(new UiRect().At(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(260, 120)));
        _close.AddComponent(new Image { Color = CloseFace, RaycastTarget = true });
        _close.AddComponent(new Button()).Clicked += () => _ad?.Close();
        Text(_close, "Label", "Close  X", Vector2.Zero, Vector2.One, font, 56, DarkText);
        _close.SetActive(false);
    }

    private void Dismiss(LocalFullScreenAd ad)
    {
        if (!ReferenceEquals(ad, _ad)) return;
        _root?.SetActive(false);
        _ad = null;
    }

    private static string Describe(FullScreenFormat format) => format switch
    {
        FullScreenFormat.Interstitial => "Interstitial",
        FullScreenFormat.Rewarded => "Rewarded",
        FullScreenFormat.RewardedInterstitial => "Rewarded interstitial",
        _ => "App open",
    };

    private static Label Text(SceneObject parent, string name, string text, Vector2 min, Vector2 max, FontAsset? font, float size, TextMaterial material)
    {
        var o = new SceneObject(parent.Runtime, name, parent);
        o.AddComponent(new UiRect { AnchorMin = min, AnchorMax = max, SizeDelta = new Vector2(-40, 0), Pivot = new Vector2(0.5f, 0.5f) });
        return o.AddComponent(new Label { Text = text, Font = font, FontSize = size, Material = material, Align = TextAlign.Center, AutoFit = true });
    }
}

/// <summary>A tap on the full-screen test advert's face: the network reports a click; no link opens.</summary>
public sealed class TestFullScreenTap : Component
{
    public LocalFullScreenAd Ad { get; set; } = null!;

    protected override void OnTap(Tap tap) => Ad.Click();
}
