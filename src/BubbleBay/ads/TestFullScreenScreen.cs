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
    private SceneObject? _root;
    private SceneObject? _close;
    private Label? _wait;
    private Label? _reward;
    private int _shownWait = -1;
    private int _shownReward = -1;

    public LocalAdNetwork Network { get; set; } = null!;

    /// <summary>The advert drawn now, or null.</summary>
    public LocalFullScreenAd? Showing => _ad;

    /// <summary>The close button of the advert drawn now (switched off until it may be pressed), or null.</summary>
    public SceneObject? CloseButton => _close;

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
            _wait.Text = wait > 0 ? string.Create(CultureInfo.InvariantCulture, $"Close in {wait} s") : "";
        }
        if (_reward is not null)
        {
            var left = (int)Math.Ceiling(ad.RewardIn);
            if (left != _shownReward)
            {
                _shownReward = left;
                _reward.Text = left > 0 ? string.Create(CultureInfo.InvariantCulture, $"Reward in {left} s") : "Reward granted";
            }
        }
        // The back key closes it too, once the button is there.
        if (canClose && Runtime.Input.GetKeyDown(Key.Escape)) ad.Close();
    }

    private void Present(LocalFullScreenAd ad)
    {
        if (_root is not null) Runtime.Destroy(_root);
        _ad = ad;
        _shownWait = _shownReward = -1;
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
        card.AddComponent(new TestFullScreenTap { Ad = ad });
        var details = TestAdLayer.ShowDetails;
        Text(card, "Title", TestAdLayer.Title, new Vector2(0, details ? 0.66f : 0.5f), new Vector2(1, details ? 0.95f : 0.8f), font, 130, DarkText);
        Text(card, "Format", Describe(ad.Format), new Vector2(0, details ? 0.5f : 0.3f), new Vector2(1, details ? 0.64f : 0.46f), font, 56, DarkText);
        if (details)
        {
            // For testers: which network's test advert (the local network or a brand it stands for) and its unit.
            var network = ad.Brand is { } brand ? $"a {brand} test advert" : "a test advert of the local network";
            Text(card, "Unit", $"{network} · {ad.UnitId}", new Vector2(0, 0.38f), new Vector2(1, 0.5f), font, 36, DarkText);
            Text(card, "NoLink", "Tapping it opens no link", new Vector2(0, 0.26f), new Vector2(1, 0.38f), font, 36, DarkText);
        }
        _reward = ad.IsRewarded ? Text(card, "Reward", "", new Vector2(0, 0.06f), new Vector2(1, 0.24f), font, 60, DarkText) : null;

        var waitObj = new SceneObject(rt, "CloseWait", _root);
        waitObj.AddComponent(new UiRect().At(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(420, 90)));
        _wait = waitObj.AddComponent(new Label { Text = "", Font = font, FontSize = 44, Material = LightText, Align = TextAlign.Right });

        _close = new SceneObject(rt, CloseButtonName, _root);
        _close.AddComponent(new UiRect().At(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(260, 120)));
        _close.AddComponent(new Image { Color = CloseFace, RaycastTarget = true });
        _close.AddComponent(new Button()).Clicked += () => ad.Close();
        Text(_close, "Label", "Close  X", Vector2.Zero, Vector2.One, font, 56, DarkText);
        _close.SetActive(false);
    }

    private void Dismiss(LocalFullScreenAd ad)
    {
        if (!ReferenceEquals(ad, _ad)) return;
        if (_root is not null) Runtime.Destroy(_root);
        _root = _close = null;
        _wait = _reward = null;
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
