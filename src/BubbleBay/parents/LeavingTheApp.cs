using System.Numerics;
using BubbleBay.Services;
using Engine;

namespace BubbleBay;

/// <summary>
/// The one way an address leaves the app. Links of the parents' menu are behind its gate already
/// and open at once; every other one (the rating window, the cross-promotion card) asks the
/// grown-up gate first. An address the system cannot open shows one short line on screen.
/// </summary>
public static class LeavingTheApp
{
    /// <summary>Opens an address for a grown-up already checked; <paramref name="opened"/> runs on the main thread once it opened.</summary>
    public static void Open(Runtime rt, string? url, Action? opened = null)
    {
        rt.Platform.OpenUrl(url ?? "", ok => rt.Post(() =>
        {
            if (ok) opened?.Invoke();
            else LinkNotice.Show(rt);
        }));
    }

    /// <summary>The child's side of the app: the grown-up gate first, then the address; a closed or failed gate opens nothing.</summary>
    public static void OpenAfterGate(Runtime rt, string? url, Action? opened = null) =>
        GrownUpGate.Ask(rt, () => Open(rt, url, opened));
}

/// <summary>"This link cannot be opened on this computer", for a few seconds at the top of the screen, above the parents' area.</summary>
public sealed class LinkNotice : Component
{
    public const string ObjectName = "LinkNotice";
    public const float ShowSeconds = 5f;

    private float _left = ShowSeconds;

    public static void Show(Runtime rt)
    {
        foreach (var live in rt.FindAll<LinkNotice>())
            if (!live.IsDestroyed) { live._left = ShowSeconds; return; }
        rt.BuildScope(() =>
        {
            var root = new SceneObject(rt, ObjectName, TopLayer.Get(rt));
            root.AddComponent(new UiRect().At(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(1300, 84), new Vector2(0.5f, 1)));
            root.AddComponent(new Image { Sprite = Sprite.White, Color = new Rgba(0.04f, 0.12f, 0.25f, 0.85f), RaycastTarget = false });
            var text = Build.Label(root, "Text", ParentsTexts.For(rt)("link_failed"), new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(1260, 70), 40, "Andika-Bold");
            text.Material = new TextMaterial(Rgba.White, Rgba.Clear, 0);
            root.AddComponent(new LinkNotice());
        });
    }

    protected override void OnFrame()
    {
        _left -= Runtime.Clock.RealDeltaTime;
        if (_left <= 0) Runtime.Destroy(SceneObject);
    }
}
