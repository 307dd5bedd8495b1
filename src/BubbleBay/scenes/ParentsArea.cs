using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>The pictures of the parents' area and the rating window.</summary>
public static class ParentsArt
{
    public const string Panel = "ui_panel";
    public const string Close = "ui_btn_close";
    public const string Key = "ui_btn_key";
    public const string Row = "parents_btn_row";
    public const string Primary = "parents_btn_primary";
    public const string Field = "parents_field";
    public const string Lock = "parents_icon_lock";
    public const string Star = "parents_icon_star";
    public const string Games = "parents_icon_games";
    public const string Web = "parents_icon_web";
    public const string Privacy = "parents_icon_privacy";
    public const string RatingStar = "fx_star";
    /// <summary>An item's ring on the parents' page (white, tinted) and the track and disc under it.</summary>
    public const string Ring = "parents_ring";
    public const string RingTrack = "parents_ring_track";
    public static readonly string[] Social = ["parents_social_twitter", "parents_social_facebook", "parents_social_instagram", "parents_social_tiktok"];
}

/// <summary>
/// The menu's grown-ups' layer, on a canvas of its own above the menu: the parents' area (the
/// year-of-birth gate and the parents' menu) and the app's own rating window, with the rating
/// components that run them.
/// </summary>
public static class ParentsArea
{
    public const string CanvasName = "ParentsCanvas";
    private const int CanvasOrder = 20;
    private const string TitleFont = "Comfortaa-Bold";
    private const string BodyFont = "Andika-Bold";
    /// <summary>How long a panel takes to fade in or out; the controller waits as long before it switches the area off.</summary>
    private const float FadeSeconds = 0.2f;

    // Reference pixels on the 1920×1080 canvas.
    private static readonly Vector2 GateCard = new(1180, 880);
    private static readonly Vector2 MenuCard = new(1560, 960);
    private static readonly Vector2 RateCard = new(1440, 820);
    private const float KeySize = 150;
    private const float KeyGap = 26;
    // Five rows and their gaps stay clear of the website link at the card's foot.
    private const float RowHeight = 106;
    private const float RowGap = 12;
    private const float SocialSize = 118;
    private static readonly Vector2 SwitchSize = new(600, 96);

    public const string DesktopMoreGames = "https://play.google.com/store/search?q=pub:BubbleBay%20Studio&c=apps";

    /// <summary>What the menu needs back: the area its parents' button switches on.</summary>
    public static SceneObject Build(Runtime rt)
    {
        var canvas = BubbleBay.Build.Canvas(rt, CanvasName, CanvasOrder);
        var area = BuildArea(rt, canvas);
        BuildRating(rt, canvas);
        return area;
    }

    // ------------------------------------------------------------------ the parents' area

    private static SceneObject BuildArea(Runtime rt, SceneObject canvas)
    {
        var area = new SceneObject("Parental", canvas);
        // The parents' table and language live with the area; its labels and the rating window's read them.
        area.AddComponent(new global::TextsParental.GameTextsContainerParental());
        area.AddComponent(new UiRect().Stretch());
        // The dimmed background: a tap on it closes whichever panel shows.
        area.AddComponent(new Image { Sprite = Sprite.White, Color = Style.Dim, RaycastTarget = true });
        var background = area.AddComponent(new Button());
        var controller = area.AddComponent(new ParentalController
        {
            // The store's own scheme opens nothing on a desktop: its web search for the maker instead.
            URL_MORE_Android = DesktopMoreGames,
        });
        background.Clicked += () => { Click(); controller.CloseFromBackground(); };

        var safe = new SceneObject("SafeArea", area);
        safe.AddComponent(new UiRect().Stretch());
        safe.AddComponent(new SafeAreaParental());

        BuildGate(safe, controller);
        BuildMenu(safe, controller);
        area.SetActive(false);
        return area;
    }

    private static void BuildGate(SceneObject parent, ParentalController controller)
    {
        var card = BubbleBay.Build.Image(parent, "Numeros", ParentsArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, GateCard, raycast: true);
        card.PreserveAspect = false;
        var gate = card.SceneObject;
        controller.numeros = gate;
        controller._animNumeros = PanelAnimator(gate);

        BubbleBay.Build.Image(gate, "Lock", ParentsArt.Lock, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(110, 110));
        Caption(gate, "Question", "gate_question", new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(1040, 110), 54, TitleFont);
        CloseButton(gate, controller.CloseNumeros);

        BubbleBay.Build.Image(gate, "Field", ParentsArt.Field, new Vector2(0.5f, 1), new Vector2(0, -280), new Vector2(480, 140));
        var solution = BubbleBay.Build.Label(gate, "Solution", "", new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(440, 120), 100, BodyFont);
        solution.Material = Style.DarkText;
        controller.solution = solution;

        // Two rows of five big keys: 1 to 5, then 6 to 9 and 0.
        var rowWidth = 5 * KeySize + 4 * KeyGap;
        for (var k = 0; k < 10; k++)
        {
            var digit = (k + 1) % 10;
            var row = k / 5;
            var x = -rowWidth / 2 + KeySize / 2 + (k % 5) * (KeySize + KeyGap);
            var y = -525 - row * (KeySize + KeyGap);
            var key = BubbleBay.Build.Button(gate, "Key_" + digit, ParentsArt.Key, new Vector2(0.5f, 1), new Vector2(x, y), new Vector2(KeySize, KeySize),
                () => { Click(); controller.PutChar(digit); });
            key.SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
            // The digits are drawn, not looked up: a text that reads as a number has no place in the tables.
            var face = BubbleBay.Build.Label(key.SceneObject, "Digit", digit.ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(KeySize, KeySize), 84, BodyFont);
            face.Material = Style.DarkText;
        }
    }

    private static void BuildMenu(SceneObject parent, ParentalController controller)
    {
        var card = BubbleBay.Build.Image(parent, "Info", ParentsArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, MenuCard, raycast: true);
        card.PreserveAspect = false;
        var menu = card.SceneObject;
        controller.info = menu;
        controller._animInfo = PanelAnimator(menu);

        Caption(menu, "Title", "parents_title", new Vector2(0.5f, 1), new Vector2(0, -45), new Vector2(1000, 110), 76, TitleFont);
        CloseButton(menu, controller.CloseInfo);

        // The list: one wide button per action, stacked by the layout group.
        // The group stands in a frame of its own: opening the area puts the list's anchored position back to (0, 0).
        var rowsHeight = 5 * RowHeight + 4 * RowGap;
        var frame = new SceneObject("ListFrame", menu);
        frame.AddComponent(new UiRect().At(new Vector2(0, 1), new Vector2(90, -185), new Vector2(760, rowsHeight), new Vector2(0, 1)));
        var list = new SceneObject("List", frame);
        list.AddComponent(new UiRect().Stretch());
        controller.hlg = list.AddComponent(new VerticalLayoutGroup { Spacing = RowGap });
        Row(list, "Btn_Rate", ParentsArt.Star, "rate_us", controller.RateApp);
        Row(list, "Btn_MoreGames", ParentsArt.Games, "more_games", controller.MoreGames);
        Row(list, "Btn_Website", ParentsArt.Web, "website", controller.OpenPimbly);
        Row(list, "Btn_Privacy", ParentsArt.Privacy, "privacy_policy", controller.OpenPrivacy);
        // The consent form again: the row shows only once the ads manager lets it be offered again
        // (a user under a consent regime); its answers ask the grown-up gate as at the first start.
        var privacy = list.AddComponent(new Zorvani.ModifyConsentButton());
        privacy._buttonObject = Row(list, "Btn_PrivacyOptions", ParentsArt.Lock, "privacy_options", privacy.ButtonClick);

        // Beside the list: the maker's social pages in a row, and the grown-ups' switches below them.
        var social = new SceneObject("Social", menu);
        social.AddComponent(new UiRect().At(new Vector2(1, 1), new Vector2(-90, -185), new Vector2(600, rowsHeight), new Vector2(1, 1)));
        Caption(social, "FollowUs", "follow_us", new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(600, 80), 52, TitleFont);
        Action[] open = [controller.OpenTwitter, controller.OpenFacebook, controller.OpenInstagram, controller.OpenTiktok];
        string[] names = ["Btn_Twitter", "Btn_Facebook", "Btn_Instagram", "Btn_Tiktok"];
        for (var i = 0; i < 4; i++)
        {
            var action = open[i];
            var x = (i - 1.5f) * (SocialSize + 22);
            BubbleBay.Build.Button(social, names[i], ParentsArt.Social[i], new Vector2(0.5f, 1), new Vector2(x, -150), new Vector2(SocialSize, SocialSize),
                () => { Click(); action(); }).SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        }
        var switches = social.AddComponent(new GrownUpSwitches());
        switches.lockCaption = Switch(social, "Btn_ChildLock", "child_lock_on", -236, switches.ToggleChildLock);
        switches.limitCaption = Switch(social, "Btn_PlayTime", "play_time_off", -342, switches.NextPlayLimit);
        switches.patternsCaption = Switch(social, "Btn_ColourPatterns", "colour_help_off", -448, switches.ToggleColourPatterns);

        // What the child has learnt: a page of its own, in place of the menu while it shows. It is
        // built when a grown-up first opens it, so the menu a child plays in loads no heavier.
        var entry = BubbleBay.Build.Button(social, "Btn_Learnt", ParentsArt.Primary, new Vector2(0.5f, 1), new Vector2(0, -562), new Vector2(600, 104), () =>
        {
            Click();
            if (controller.learnt is null)
                controller.Runtime.BuildScope(() => controller.learnt = LearntPageView.Build(menu.Parent!, menu, Click));
            menu.SetActive(false);
            controller.learnt!.SceneObject.SetActive(true);
        });
        entry.GetComponent<Image>()!.PreserveAspect = false;
        var entryCaption = Caption(entry.SceneObject, "Caption", "learnt_button", new Vector2(0.5f, 0.5f), new Vector2(0, 5), new Vector2(550, 84), 44, TitleFont);
        entryCaption.Material = Style.TitleText;

        // The website's address as a link inside a text.
        var footer = BubbleBay.Build.Label(menu, "WebLink", $"<link={controller.URL_PIMBLY}>www.bubblebaystudio.com</link>",
            new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(900, 70), 40, BodyFont);
        footer.Rich = true;
        footer.Material = new TextMaterial(Rgba.White, Rgba.Clear, 0);
        footer.Color = Style.Link;
        footer.SceneObject.AddComponent(new OpenHyperlinks { hoverColor = Style.LinkHover, behindGate = true });
    }

    private static SceneObject Row(SceneObject list, string name, string icon, string code, Action action)
    {
        var button = BubbleBay.Build.Button(list, name, ParentsArt.Row, new Vector2(0, 1), Vector2.Zero, new Vector2(760, RowHeight), () => { Click(); action(); });
        var row = button.SceneObject;
        BubbleBay.Build.Image(row, "Icon", icon, new Vector2(0, 0.5f), new Vector2(40, 5), new Vector2(88, 88));
        var caption = Caption(row, "Caption", code, new Vector2(0, 0.5f), new Vector2(160, 5), new Vector2(560, 100), 50, BodyFont);
        caption.Align = TextAlign.Left;
        caption.SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        return row;
    }

    /// <summary>A grown-ups' switch: a wide button whose caption names the current state.</summary>
    private static global::TextsParental.SetTextParental Switch(SceneObject parent, string name, string code, float y, Action action)
    {
        var button = BubbleBay.Build.Button(parent, name, ParentsArt.Row, new Vector2(0.5f, 1), new Vector2(0, y), SwitchSize, () => { Click(); action(); });
        var caption = Caption(button.SceneObject, "Caption", code, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(560, 80), 44, BodyFont);
        return caption.SceneObject.GetComponent<global::TextsParental.SetTextParental>()!;
    }

    // ------------------------------------------------------------------ the rating window

    private static void BuildRating(Runtime rt, SceneObject canvas)
    {
        var window = new SceneObject("RateWindow", canvas);
        window.AddComponent(new UiRect().Stretch());
        window.AddComponent(new Image { Sprite = Sprite.White, Color = Style.Dim, RaycastTarget = true });
        var functions = window.AddComponent(new RateFunctions());
        // A tap beside the card is "Not now".
        window.AddComponent(new Button()).Clicked += () => { Click(); functions.CloseRate(); };
        var card = BubbleBay.Build.Image(window, "Card", ParentsArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, RateCard, raycast: true);
        card.PreserveAspect = false;
        var c = card.SceneObject;
        // On the card: a fade of the whole window would make the dimmed background opaque.
        PanelAnimator(c);

        for (var i = 0; i < 5; i++)
        {
            var size = i == 2 ? 150f : 120f;
            BubbleBay.Build.Image(c, "Star" + i, ParentsArt.RatingStar, new Vector2(0.5f, 1), new Vector2((i - 2) * 150, i == 2 ? -40 : -60), new Vector2(size, size))
                .SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 1);
        }
        Caption(c, "RateTitle", "rate_title", new Vector2(0.5f, 1), new Vector2(0, -215), new Vector2(1300, 100), 64, TitleFont);
        var question = Caption(c, "RateQuestion", "rate_question", new Vector2(0.5f, 1), new Vector2(0, -315), new Vector2(1300, 130), 44, BodyFont);
        question.SceneObject.AddComponent(new TwoLines());

        var rate = BubbleBay.Build.Button(c, "Btn_RateNow", ParentsArt.Primary, new Vector2(0.5f, 1), new Vector2(0, -475), new Vector2(520, 124),
            () => { Click(); functions.OpenRate(); });
        var rateCaption = Caption(rate.SceneObject, "Caption", "rate_yes", new Vector2(0.5f, 0.5f), new Vector2(0, 5), new Vector2(460, 100), 54, TitleFont);
        rateCaption.Material = Style.TitleText;

        var later = BubbleBay.Build.Button(c, "Btn_Later", ParentsArt.Row, new Vector2(0.5f, 1), new Vector2(-300, -625), new Vector2(520, 110),
            () => { Click(); functions.CloseRate(); });
        Caption(later.SceneObject, "Caption", "rate_later", new Vector2(0.5f, 0.5f), new Vector2(0, 5), new Vector2(460, 90), 44, BodyFont);
        var never = BubbleBay.Build.Button(c, "Btn_Never", ParentsArt.Row, new Vector2(0.5f, 1), new Vector2(300, -625), new Vector2(520, 110),
            () => { Click(); functions.DontShowAgainRate(); });
        Caption(never.SceneObject, "Caption", "rate_never", new Vector2(0.5f, 0.5f), new Vector2(0, 5), new Vector2(460, 90), 44, BodyFont);
        window.SetActive(false);

        var rateObj = new SceneObject(rt, "Rate");
        rateObj.AddComponent(new RateController { _rateWindow = window });
        rateObj.AddComponent(new RateNativo());
    }

    // ------------------------------------------------------------------ pieces

    /// <summary>A caption from the parents' table, in the area's language.</summary>
    private static Label Caption(SceneObject parent, string name, string code, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, string font)
    {
        var label = BubbleBay.Build.ParentalLabel(parent, name, code, anchor, position, size, fontSize, font);
        label.Material = Style.DarkText;
        return label;
    }

    private static void CloseButton(SceneObject card, Action close) =>
        BubbleBay.Build.Button(card, "Btn_Close", ParentsArt.Close, new Vector2(1, 1), new Vector2(-30, -30), new Vector2(120, 120), () => { Click(); close(); });

    private static void Click() => AudioManager.Instance?.PlayClick(1f);

    /// <summary>A panel fades in when switched on; "CloseTrigger" fades it out, and then it switches itself off.</summary>
    private static Animator PanelAnimator(SceneObject panel)
    {
        var anim = panel.AddComponent(new Animator());
        anim.AddState(new AnimClip("open", FadeSeconds) { Alpha = [new(0, 0f), new(FadeSeconds, 1f)], Next = "shown" }, isDefault: true);
        anim.AddState(new AnimClip("shown", 1f, loop: true));
        anim.AddState(new AnimClip("close", FadeSeconds) { Alpha = [new(0, 1f), new(FadeSeconds, 0f)], Next = "closed" });
        anim.AddState(new AnimClip("closed", 1f, loop: true) { Alpha = [new(0, 0f)], Events = [new(0, static o => o.SetActive(false))] });
        anim.AddTrigger(ParentalController.CloseTrigger, "close");
        return anim;
    }
}
