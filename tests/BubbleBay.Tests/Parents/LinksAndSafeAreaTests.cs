/*
 * Checks the ways out of the grown-ups' area and how its interface fits the screen: menu links and
 * rating, links inside rich text, panels held within the safe area, shipped pictures and captions
 * broken in two. Except for the picture check, which only reads the resources folder, a test gets
 * a fresh world or harness and disposes of it afterwards. The usual path is to set input, text or
 * screen values, step the runtime so that components react, then read the result. Opened addresses
 * are read back from a recorded list, and warnings and errors are counted in the same way.
 */
using System.Numerics;
using Engine;

namespace BubbleBay.Tests.Parents;

public sealed class LinksTests : IDisposable
{
    private readonly ParentsWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Enters a birth year inside the accepted 18 to 100 years, then steps through the pad's
    /// closing fade, so that the next tap meets the menu alone and not a pad that is still fading.
    /// </summary>
    private void OpenMenu()
    {
        _w.OpenArea();
        _w.Type("1980");
        _w.Step(ParentsWorld.CloseFrames);
    }

    public static TheoryData<string, string> Buttons => new()
    {
        // On the desktop the store's own scheme opens nothing: the menu's data gives the store's web search.
        { "Btn_MoreGames", "https://play.google.com/store/search?q=pub:BubbleBay%20Studio&c=apps" },
        { "Btn_Website", "https://www.bubblebaystudio.com/" },
        { "Btn_Privacy", "https://www.bubblebaystudio.com/privacy" },
        { "Btn_Twitter", "https://twitter.com/bubblebaystudio" },
        { "Btn_Facebook", "https://www.facebook.com/bubblebaystudio" },
        { "Btn_Instagram", "https://www.instagram.com/bubblebaystudio" },
        { "Btn_Tiktok", "https://www.tiktok.com/@bubblebaystudio" },
        // No review card on the desktop: the store's page of the app.
        { "Btn_Rate", "https://play.google.com/store/apps/details?id=com.bubblebay.game" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_button_of_the_menu_opens_its_address(string button, string url)
    {
        OpenMenu();
        _w.Tap(button);
        _w.Step();
        // Comparing with a list of one also fails when a single tap opens the address twice.
        Assert.Equal([url], _w.Links.OpenedUrls);
    }

    /// <summary>
    /// The cases are an empty value, a relative path, two absolute addresses whose scheme is not a
    /// web one, and text that starts like a command-line switch.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("games/more")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("-debug")]
    public void A_link_setting_that_is_not_an_absolute_web_address_opens_nothing_and_warns_once(string setting)
    {
        OpenMenu();
        // The setting changes after the menu is open, so the button has to read and check it at
        // the tap.
        _w.Gate.URL_TWITTER = setting;
        // Counting from here keeps warnings raised while the menu opened out of the result.
        var before = _w.Warnings.Count();
        _w.Tap("Btn_Twitter");

        Assert.Empty(_w.Links.OpenedUrls);
        Assert.Equal(before + 1, _w.Warnings.Count());
    }

    [Fact]
    public void Rating_without_a_rating_component_warns_and_does_nothing()
    {
        OpenMenu();
        _w.Rt.Destroy(RateNativo.Instance!.SceneObject);
        // The step lets the destruction take effect; the null check then proves that the calls
        // below really run without the component.
        _w.Step();
        Assert.Null(RateNativo.Instance);

        _w.Tap("Btn_Rate");
        // Rating can be asked for by the menu button, by the game manager and by RateFunctions.
        // Each must warn once, which gives the 3 below. The gate is passed and a second runs
        // before counting, so a request that waits for either is still included.
        GameManager.Instance!.Rate();
        _w.Rt.FindAll<RateFunctions>().Single().OpenRate();
        _w.Step();
        _w.PassGate();
        _w.RunFor(1);

        Assert.Empty(_w.Links.OpenedUrls);
        Assert.Equal(3, _w.CountContaining("there is no RateNativo"));
    }
}

public sealed class HyperlinkTests : IDisposable
{
    // Left-aligned, unshrunk, 40 reference pixels at scale 1 (a 1920×1080 screen): each character is a 20 px cell.
    private const string Text = "See <link=https://a.example/one>our site</link> or <b><link=ftp://b.example>there</link></b>.";
    private readonly AppHarness _h = new(screen: new ScreenInfo { Width = 1920, Height = 1080 });
    private readonly Label _label;
    private readonly OpenHyperlinks _links;

    public HyperlinkTests()
    {
        _h.Runtime.Scenes.Register("Links", scene =>
        {
            var canvas = new SceneObject(scene.Runtime, "Canvas");
            canvas.AddComponent(new Canvas());
            var o = new SceneObject("Footer", canvas);
            // The rectangle is 40 px high in the top left corner, so a pointer at y = 20 is on the
            // text line and one at y = 400 is well below it.
            o.AddComponent(new UiRect().At(new Vector2(0, 1), Vector2.Zero, new Vector2(1000, 40), new Vector2(0, 1)));
            o.AddComponent(new Label { Text = Text, Rich = true, FontSize = 40, Align = TextAlign.Left, AutoFit = false });
            o.AddComponent(new OpenHyperlinks { hoverColor = Rgba.Hex("#FF0000") });
        });
        _h.Runtime.Start("Links");
        _h.Step();
        _links = _h.Runtime.FindFirst<OpenHyperlinks>()!;
        _label = _links.SceneObject.GetComponent<Label>()!;
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Gives the middle of a character's cell, counting only visible characters and not tags: index
    /// 5, the 'u' of "our", is at 5 × 20 + 10 = 110 px.
    /// </summary>
    private static float X(int visibleIndex) => visibleIndex * 20 + 10;
    private RecordingPlatformServices Links => (RecordingPlatformServices)_h.Runtime.Platform;

    // Visible text: "See our site or there." — 'o' of "our" is character 4, "or" starts at 13, "there" at 16.
    [Theory]
    [InlineData(5, "https://a.example/one")]
    [InlineData(11, "https://a.example/one")]
    [InlineData(2, null)]
    [InlineData(13, null)]
    [InlineData(30, null)]
    public void A_tap_opens_the_link_under_the_pointer_once_a_grown_up_passes_the_gate(int visible, string? url)
    {
        // Index 11 is the last letter of the first link and 13 is plain text just after it, which
        // pins the link's end. Index 30 lies past the last character but still inside the 1000 px
        // rectangle.
        _h.Runtime.Input.PointerPressed(X(visible), 20);
        _h.Step();
        // The tap alone must open nothing; the gate has to be passed first, and it shows only when
        // a link was hit.
        Assert.Empty(Links.OpenedUrls);
        Assert.Equal(url is not null, GrownUpGate.Showing(_h.Runtime) is not null);
        if (url is not null) _h.PassGate();
        Assert.Equal(url is null ? [] : [url], Links.OpenedUrls);
    }

    [Fact]
    public void A_link_of_another_scheme_opens_nothing_and_warns()
    {
        // Index 17 is the 'h' of "there", whose link uses ftp. The gate is passed first, so the
        // refusal comes from the scheme and not from a gate left waiting.
        _h.Runtime.Input.PointerPressed(X(17), 20);
        _h.Step();
        _h.PassGate();
        Assert.Empty(Links.OpenedUrls);
        Assert.Single(_h.Warnings);
    }

    [Fact]
    public void Hovering_colours_the_link_under_the_pointer_and_leaving_gives_its_colours_back()
    {
        // Colour ranges count positions in the raw text, tags included. "our site" is visible
        // character 4, but the opening tag before it takes 28 characters, so its range starts at
        // 32.
        var ourSite = Text.IndexOf("our site", StringComparison.Ordinal);
        var there = Text.IndexOf("there", StringComparison.Ordinal);

        _h.Runtime.Input.PointerMoved(X(6), 20);
        _h.Step();
        Assert.Equal([new TextColourRange(ourSite, "our site".Length, Rgba.Hex("#FF0000"))], _label.ColourRanges);

        _h.Runtime.Input.PointerMoved(X(18), 20);
        _h.Step();
        Assert.Equal([new TextColourRange(there, "there".Length, Rgba.Hex("#FF0000"))], _label.ColourRanges);

        // Index 14 is in the plain "or" between the links, so the range must go without another
        // link taking its place.
        _h.Runtime.Input.PointerMoved(X(14), 20);
        _h.Step();
        Assert.Empty(_label.ColourRanges);

        // The link is hovered again first, so there is a range to clear when the pointer then
        // leaves the label downwards.
        _h.Runtime.Input.PointerMoved(X(6), 20);
        _h.Step();
        _h.Runtime.Input.PointerMoved(X(6), 400);
        _h.Step();
        Assert.Empty(_label.ColourRanges);
    }

    [Fact]
    public void A_new_text_under_a_hovered_link_drops_the_old_colour_range()
    {
        _h.Runtime.Input.PointerMoved(X(6), 20);
        _h.Step();
        // The pointer stays at 130 px, which is now the seventh letter of "elsewhere". The
        // expected range therefore starts at 28 with length 9; the old one, 32 with length 8,
        // would colour the wrong letters.
        _label.Text = "<link=https://a.example/two>elsewhere</link>";
        _h.Step();
        Assert.Equal([new TextColourRange(_label.Text.IndexOf("elsewhere", StringComparison.Ordinal), "elsewhere".Length, Rgba.Hex("#FF0000"))], _label.ColourRanges);
    }

    [Fact]
    public void Without_hover_colours_nothing_is_recoloured()
    {
        _links.doesColorChangeOnHover = false;
        _h.Runtime.Input.PointerMoved(X(6), 20);
        _h.Step();
        Assert.Empty(_label.ColourRanges);
    }
}

public sealed class SafeAreaTests : IDisposable
{
    private readonly AppHarness _h = new(screen: new ScreenInfo { Width = 1280, Height = 720 });

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Builds a stretched panel under a canvas and steps once so that the fit is applied. Tests set
    /// the safe area before calling this, because the first fit already uses it.
    /// </summary>
    private (UiRect Rect, SafeAreaParental Fit) Panel(bool conformX = true, bool conformY = true)
    {
        var canvas = new SceneObject(_h.Runtime, "Canvas");
        canvas.AddComponent(new Canvas());
        var o = new SceneObject(_h.Runtime, "Panel", canvas);
        var rect = o.AddComponent(new UiRect().Stretch());
        var fit = o.AddComponent(new SafeAreaParental { ConformX = conformX, ConformY = conformY });
        _h.Step();
        return (rect, fit);
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_notch_at_the_top_moves_the_upper_anchor_down_and_leaves_the_lower_one()
    {
        // 100 px notch at the top, 40 px home bar at the bottom: the screen counts y from the top.
        _h.Runtime.Screen.SafeAreaOverride = new PixelRect(60, 100, 1160, 580);
        var (rect, fit) = Panel();

        Near(new Vector2(60 / 1280f, 40 / 720f), rect.AnchorMin);
        // Anchors count y from the bottom, so the rectangle is flipped: its lower edge at 100 +
        // 580 = 680 leaves 720 - 680 = 40 below, and its top at 100 becomes 720 - 100 = 620.
        Near(new Vector2(1220 / 1280f, 620 / 720f), rect.AnchorMax);
        Assert.Equal(new PixelRect(60, 100, 1160, 580), fit.LastSafeArea);
    }

    [Fact]
    public void A_resized_window_refits_even_when_the_safe_area_rectangle_stays_the_same()
    {
        _h.Runtime.Screen.SafeAreaOverride = new PixelRect(0, 100, 1280, 620);
        var (rect, _) = Panel();
        Near(new Vector2(1, 620 / 720f), rect.AnchorMax);

        // Only the screen size changes. The same rectangle now ends at 100 + 620 = 720 of 1080, so
        // the lower anchor rises from 0 to 360 / 1080; a fit that compared rectangles alone would
        // miss this.
        _h.Runtime.Screen.Width = 1920;
        _h.Runtime.Screen.Height = 1080;
        _h.Step();

        Near(new Vector2(0, 360 / 1080f), rect.AnchorMin);
        Near(new Vector2(1280 / 1920f, 980 / 1080f), rect.AnchorMax);
    }

    [Fact]
    public void A_screen_without_size_is_skipped_and_the_next_real_size_applies()
    {
        _h.Runtime.Screen.SafeAreaOverride = new PixelRect(0, 0, 1280, 620);
        var (rect, _) = Panel();
        var before = (rect.AnchorMin, rect.AnchorMax);

        // Dividing by a zero width would give unusable anchors, so the last good ones must stay.
        // At 2560 the 1280 px wide area then covers half the screen.
        _h.Runtime.Screen.Width = 0;
        _h.Step();
        Assert.Equal(before, (rect.AnchorMin, rect.AnchorMax));
        Assert.Empty(_h.Errors);

        _h.Runtime.Screen.Width = 2560;
        _h.Step();
        Near(new Vector2(0.5f, 1), rect.AnchorMax);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_direction_that_does_not_conform_spans_the_whole_screen(bool conformX, bool conformY)
    {
        _h.Runtime.Screen.SafeAreaOverride = new PixelRect(60, 100, 1160, 580);
        var (rect, _) = Panel(conformX, conformY);

        // The direction that does not conform keeps the full span from 0 to 1, while the other is
        // inset as usual.
        Near(new Vector2(conformX ? 60 / 1280f : 0, conformY ? 40 / 720f : 0), rect.AnchorMin);
        Near(new Vector2(conformX ? 1220 / 1280f : 1, conformY ? 620 / 720f : 1), rect.AnchorMax);
    }

    [Fact]
    public void Without_a_rectangle_it_says_so_and_removes_its_object()
    {
        var o = new SceneObject(_h.Runtime, "NoRect");
        o.AddComponent(new SafeAreaParental());
        _h.Step();

        Assert.True(o.IsDestroyed);
        Assert.Contains(_h.Errors, e => e.Contains("'NoRect'", StringComparison.Ordinal));
    }
}

public sealed class ParentsArtTests
{
    [Fact]
    public void Every_picture_of_the_parents_area_ships()
    {
        var shipped = new Resources(Path.Combine(AppContext.BaseDirectory, "resources"));
        // Reflection takes names from the public string and string array fields, so a picture
        // added there is checked without touching this test. Reading with null works for static
        // and constant fields only; an instance field would throw.
        var names = typeof(ParentsArt).GetFields()
            .SelectMany(f => f.GetValue(null) switch { string s => [s], string[] list => list, _ => Array.Empty<string>() })
            .ToList();
        // Without this, an empty list of names would pass the next check unnoticed.
        Assert.NotEmpty(names);
        Assert.DoesNotContain(names, n => !shipped.Exists(ResourceKind.Sprite, n));
    }
}

public sealed class TwoLinesTests : IDisposable
{
    private readonly AppHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData("Short enough to stay", "Short enough to stay")]
    [InlineData("If your child enjoys BubbleBay, a few stars in the store help other families find it.",
                "If your child enjoys BubbleBay, a few stars\nin the store help other families find it.")]
    [InlineData("Already\nbroken into two lines by its own text, which is long enough", "Already\nbroken into two lines by its own text, which is long enough")]
    [InlineData("Onewordthatisfartoolongtobreakanywhereatallbecauseithasnospaces", "Onewordthatisfartoolongtobreakanywhereatallbecauseithasnospaces")]
    public void A_long_caption_breaks_once_at_the_space_nearest_its_middle(string text, string shown)
    {
        // The long English caption has 85 characters, so its middle is near 42, and the space at
        // 43 becomes the line break. Short text, text with its own break and text without spaces
        // stay as they are.
        var o = new SceneObject(_h.Runtime, "Caption");
        var label = o.AddComponent(new Label { Text = text });
        o.AddComponent(new TwoLines());
        _h.Step(3);
        Assert.Equal(shown, label.Text);

        // Another language's text is broken again.
        label.Text = "Si a tu peque le gusta BubbleBay, unas estrellas en la tienda ayudan a otras familias a encontrarlo.";
        _h.Step();
        // Of 100 characters the middle is 50. The spaces around it are at 48 and 51, so the break
        // falls at 51, after "en".
        Assert.Equal("Si a tu peque le gusta BubbleBay, unas estrellas en\nla tienda ayudan a otras familias a encontrarlo.", label.Text);
    }
}
