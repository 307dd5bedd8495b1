using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>
/// What the child lock and the play-time limit show, on the top layer above every scene: the ring of
/// the grown-ups' hold, the one-line hint, the ripples of a mashed keyboard and the calm "all done"
/// screen.
/// </summary>
public static class GrownUpLayer
{
    public const string Name = "GrownUps";
    public const string HoldRing = "ui_hold_ring";
    public const string HoldTrack = "ui_hold_track";
    private const string TitleFont = "Comfortaa-Bold";
    private const string BodyFont = "Andika-Bold";
    private const int Ripples = 8;
    private static readonly Rgba Night = new(0.03f, 0.10f, 0.24f, 0.92f);
    private static readonly Rgba HintBack = new(0.04f, 0.12f, 0.25f, 0.72f);

    /// <summary>Makes the layer's object under the top layer (kept across scenes) with its two components.</summary>
    public static ChildLock Install(Runtime rt)
    {
        if (ChildLock.Instance is { IsDestroyed: false } live && live.Runtime == rt) return live;
        var res = rt.Resources;
        ChildLock? made = null;
        rt.BuildScope(() =>
        {
            var root = new SceneObject(rt, Name, BubbleBay.Services.TopLayer.Get(rt));
            root.AddComponent(new UiRect().Stretch());

            var allDone = AllDoneScreen(rt, root);

            var pops = new List<AudioClip>();
            foreach (var name in new[] { "sfx_pop_1", "sfx_pop_2", "sfx_pop_3" })
                if (res.LoadClip(name) is { } clip) pops.Add(clip);
            var ripples = new List<Image>();
            for (var i = 0; i < Ripples; i++)
            {
                var r = BubbleBay.Build.Image(root, "Ripple" + i, GameArt.Ripple, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 160));
                r.Color = Rgba.White.WithAlpha(0.8f);
                ripples.Add(r);
            }

            var ringRoot = new SceneObject(rt, "HoldRing", root);
            ringRoot.AddComponent(new UiRect().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300)));
            BubbleBay.Build.Image(ringRoot, "Track", HoldTrack, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
            var ring = BubbleBay.Build.Image(ringRoot, "Fill", HoldRing, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
            ring.Fill = FillMethod.Radial360;
            ring.FillAmount = 0;

            var hint = new SceneObject(rt, "Hint", root);
            // A thin strip on the very bottom edge: clear of the menu's mode names and of the
            // services' dialogs drawn in the middle of the screen.
            hint.AddComponent(new UiRect().At(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(1400, 66), new Vector2(0.5f, 0)));
            hint.AddComponent(new Image { Sprite = Sprite.White, Color = HintBack, RaycastTarget = false });
            var hintText = BubbleBay.Build.TextLabel(hint, "Text", "exit_hint", new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(1360, 56), 34, BodyFont);
            hintText.Material = new TextMaterial(Rgba.White, Rgba.Clear, 0);

            made = root.AddComponent(new ChildLock { ring = ring, ringRoot = ringRoot, hint = hint, ripples = ripples, pops = pops });
            root.AddComponent(new PlayTimeLimit { allDone = allDone });
        });
        return made!;
    }

    /// <summary>A night sea: the moon, a few stars, "All done" and how a grown-up brings play back.</summary>
    private static SceneObject AllDoneScreen(Runtime rt, SceneObject root)
    {
        var screen = new SceneObject(rt, "AllDone", root);
        screen.AddComponent(new UiRect().Stretch());
        // Takes every tap: nothing under it can be pressed.
        screen.AddComponent(new Image { Sprite = Sprite.White, Color = Night, RaycastTarget = true });
        screen.AddComponent(new Button());
        BubbleBay.Build.Image(screen, "Moon", "shape_moon", new Vector2(0.5f, 0.5f), new Vector2(0, 190), new Vector2(300, 300));
        Vector2[] stars = [new(-520, 300), new(460, 340), new(-360, 80), new(600, 120), new(-700, -60)];
        for (var i = 0; i < stars.Length; i++)
        {
            var star = BubbleBay.Build.Image(screen, "Star" + i, "fx_star", new Vector2(0.5f, 0.5f), stars[i], new Vector2(i % 2 == 0 ? 70 : 50, i % 2 == 0 ? 70 : 50));
            star.Color = Rgba.White.WithAlpha(0.8f);
        }
        BubbleBay.Build.TextLabel(screen, "Title", "all_done", new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(1500, 150), 96, TitleFont);
        var hint = BubbleBay.Build.TextLabel(screen, "GrownUps", "all_done_hint", new Vector2(0.5f, 0.5f), new Vector2(0, -230), new Vector2(1500, 90), 44, BodyFont);
        hint.Material = new TextMaterial(new Rgba(0.85f, 0.92f, 1f, 1f), Rgba.Clear, 0);
        var anim = screen.AddComponent(new Animator());
        anim.AddState(new AnimClip("in", 1.5f) { Alpha = [new(0, 0f), new(1.5f, 1f)], Next = "shown" }, isDefault: true);
        anim.AddState(new AnimClip("shown", 1f, loop: true));
        screen.SetActive(false);
        return screen;
    }
}
