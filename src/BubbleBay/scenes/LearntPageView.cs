/*
 * Lays out the learning-record page as a tree of scene objects and hands the LearntPage component
 * the pieces it works on later: rows, cells, bars, totals, the practice caption and the
 * confirmation. Build makes the card and the component first, because the button callbacks capture
 * the component, then calls ModeRow for each mode, Strip and Confirmation. No progress is read
 * here, so counts and totals start as empty text. The page comes back switched off; the caller
 * hides the menu and shows it.
 */
using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>
/// Builds the parents' page "What your child has learnt" in the parents' area, beside the menu it
/// opens from: a card with the practice switch and "Clear the record", the legend, a row per mode
/// and the 60-day strip, and the confirmation that a clear asks for. Sizes are reference pixels on
/// the 1920×1080 canvas; the card fits a 4:3 screen as well.
/// </summary>
internal static class LearntPageView
{
    public const string PanelName = "Learnt";
    private const string TitleFont = "Comfortaa-Bold";
    private const string BodyFont = "Andika-Bold";
    private static readonly Vector2 Card = new(1600, 1000);
    private static readonly Vector2 ButtonSize = new(620, 92);
    /// <summary>
    /// Vertical positions run down from the card's top edge, so they are negative. Four rows of 126
    /// from -276 end at -780, and the strip's caption begins at -789, so a fifth mode or a taller
    /// row would run into the strip.
    /// </summary>
    private const float RowTop = -276;
    private const float RowHeight = 126;
    private const float CellsLeft = 330;
    /// <summary>
    /// A step of 112 leaves 16 between rings of 96. The count under each ring is RingSize + 16
    /// wide, which uses up that gap exactly.
    /// </summary>
    private const float CellStep = 112;
    private const float RingSize = 96;
    private const float StripTop = -840;
    private const float BarHeight = 70;
    /// <summary>
    /// The order here is the order of the rows from top to bottom. Each code is a key of the
    /// parents' text table, while the enum value also goes into the object names.
    /// </summary>
    private static readonly (Ctrl_Game.eModo Mode, string Code)[] Modes =
    [
        (Ctrl_Game.eModo.colores, "mode_colours"), (Ctrl_Game.eModo.letras, "mode_letters"),
        (Ctrl_Game.eModo.numeros, "mode_numbers"), (Ctrl_Game.eModo.formas, "mode_shapes"),
    ];

    /// <summary>
    /// Expects the menu panel that the page replaces and a click callback, which each button runs
    /// before its own action. The parents' area calls this on the first opening and keeps the
    /// result for later ones.
    /// </summary>
    public static LearntPage Build(SceneObject parent, SceneObject menu, Action click)
    {
        // The helper class is written BubbleBay.Build because the bare name Build means this
        // method inside the class.
        var card = BubbleBay.Build.Image(parent, PanelName, ParentsArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, Card, raycast: true);
        card.PreserveAspect = false;
        var o = card.SceneObject;
        // The component must exist before the buttons, whose callbacks call it. It receives the
        // same bar height that Strip uses to place the baseline, so a full bar fits the space kept
        // for it.
        var page = o.AddComponent(new LearntPage { menu = menu, barMaxHeight = BarHeight });

        Caption(o, "Title", "learnt_title", new Vector2(0, -40), new Vector2(1200, 100), 66, TitleFont);
        BubbleBay.Build.Button(o, "Btn_Back", ParentsArt.Close, new Vector2(1, 1), new Vector2(-30, -30), new Vector2(110, 110), () => { click(); page.Back(); });

        // With a width of 620 and centres at -330 and 330, the two buttons leave 40 between them.
        var practice = BubbleBay.Build.Button(o, "Btn_Practice", ParentsArt.Row, new Vector2(0.5f, 1), new Vector2(-330, -138), ButtonSize, () => { click(); page.TogglePractice(); });
        // The page keeps the text component rather than the label, because the caption is set by a
        // table code and has to follow the state of the switch.
        page.practiceCaption = Caption(practice.SceneObject, "Caption", "practice_off", new Vector2(0, 4), new Vector2(570, 80), 40, BodyFont, new Vector2(0.5f, 0.5f))
            .SceneObject.GetComponent<global::TextsParental.SetTextParental>();
        var clear = BubbleBay.Build.Button(o, "Btn_Clear", ParentsArt.Row, new Vector2(0.5f, 1), new Vector2(330, -138), ButtonSize, () => { click(); page.AskClear(); });
        Caption(clear.SceneObject, "Caption", "clear_record", new Vector2(0, 4), new Vector2(570, 80), 40, BodyFont, new Vector2(0.5f, 0.5f));

        Caption(o, "Legend", "learnt_legend", new Vector2(0, -232), new Vector2(1460, 40), 34, BodyFont);

        for (var m = 0; m < Modes.Length; m++) page.rows.Add(ModeRow(o, Modes[m].Mode, Modes[m].Code, RowTop - m * RowHeight));
        Strip(o, page);
        // The confirmation is built after the rows and the strip because it has to lie over them.
        page.confirm = Confirmation(o, page, click);
        o.SetActive(false);
        return page;
    }

    private static LearntPage.Row ModeRow(SceneObject card, Ctrl_Game.eModo mode, string code, float top)
    {
        var row = new LearntPage.Row { Mode = mode };
        // The row's middle is the centre of its cells, and the rings sit 18 above it to leave room
        // for the counts. For the first row, middle is -339 and ringY is -321; the name, the "not
        // yet" text and the overflow text use ringY to line up with the rings.
        var middle = top - RowHeight / 2;
        var ringY = middle + 18;
        var name = Caption(card, "Mode_" + mode, code, new Vector2(0, ringY), new Vector2(250, 70), 44, TitleFont, new Vector2(0, 0.5f), left: 70);
        name.Align = TextAlign.Left;
        // Starts at the same left edge as the cells, so the two would overlap if they showed
        // together.
        var notYet = Caption(card, "NotYet_" + mode, "learnt_not_yet", new Vector2(0, ringY), new Vector2(700, 60), 36, BodyFont, new Vector2(0, 0.5f), left: CellsLeft);
        notYet.Align = TextAlign.Left;
        notYet.Color = Rgba.White.WithAlpha(0.6f);
        row.NotYet = notYet.SceneObject;
        // Every cell is made up front, up to MaxCells, and the page reuses them. The first ring's
        // centre is at 330 + 48 = 378, the next at 490.
        for (var i = 0; i < LearntPage.MaxCells; i++) row.Cells.Add(Cell(card, mode, i, new Vector2(CellsLeft + RingSize / 2 + i * CellStep, middle)));
        // Stands one step after the last cell, where a further ring would have begun.
        var more = BubbleBay.Build.Label(card, "More_" + mode, "", new Vector2(0, 1), new Vector2(CellsLeft + LearntPage.MaxCells * CellStep, ringY), new Vector2(110, 50), 30, BodyFont, new Vector2(0, 0.5f));
        more.Material = Style.DarkText;
        more.Align = TextAlign.Left;
        row.More = more;
        return row;
    }

    private static LearntPage.Cell Cell(SceneObject card, Ctrl_Game.eModo mode, int i, Vector2 at)
    {
        var root = new SceneObject("Cell_" + mode + "_" + i, card);
        root.AddComponent(new UiRect().At(new Vector2(0, 1), at, new Vector2(RingSize, RowHeight), new Vector2(0.5f, 0.5f)));
        var centre = new Vector2(0.5f, 0.5f);
        var ringAt = new Vector2(0, 18);
        BubbleBay.Build.Image(root, "Track", ParentsArt.RingTrack, centre, ringAt, new Vector2(RingSize, RingSize));
        var ring = BubbleBay.Build.Image(root, "Ring", ParentsArt.Ring, centre, ringAt, new Vector2(RingSize, RingSize));
        // A radial fill lets the page draw the ring as an arc over the full track behind it.
        ring.Fill = FillMethod.Radial360;
        var picture = BubbleBay.Build.Image(root, "Picture", null, centre, ringAt, new Vector2(58, 58));
        picture.PreserveAspect = true;
        // Letter and picture share the ring's centre, so a cell is meant to show one of them for
        // its item.
        var letter = BubbleBay.Build.Label(root, "Letter", "", centre, ringAt + new Vector2(0, 3), new Vector2(62, 62), 50, BodyFont);
        letter.Material = Style.DarkText;
        var badge = BubbleBay.Build.Image(root, "Badge", ParentsArt.RatingStar, centre, ringAt + new Vector2(38, 38), new Vector2(40, 40));
        var count = BubbleBay.Build.Label(root, "Count", "", centre, new Vector2(0, -44), new Vector2(RingSize + 16, 32), 30, BodyFont);
        count.Material = Style.DarkText;
        return new LearntPage.Cell { Root = root, Ring = ring, Picture = picture, Letter = letter, Count = count, Badge = badge.SceneObject };
    }

    private static void Strip(SceneObject card, LearntPage page)
    {
        var caption = Caption(card, "Days", "learnt_days", new Vector2(0, StripTop + 26), new Vector2(760, 50), 36, TitleFont, new Vector2(0, 0.5f), left: 70);
        caption.Align = TextAlign.Left;
        var totals = BubbleBay.Build.Label(card, "Totals", "", new Vector2(1, 1), new Vector2(-70, StripTop + 26), new Vector2(700, 50), 34, BodyFont, new Vector2(1, 0.5f));
        totals.Material = Style.DarkText;
        totals.Align = TextAlign.Right;
        page.totals = totals;

        const float left = 70, width = 1600 - 140;
        // Float division, so the days share the 1460 exactly: with 60 days a step is about 24.3
        // and the first bar's centre is near 82.
        var step = width / PlayRecord.Days;
        var baseline = StripTop - 10 - BarHeight;
        for (var d = 0; d < PlayRecord.Days; d++)
        {
            var bar = BubbleBay.Build.Image(card, "Day_" + d, null, new Vector2(0, 1), new Vector2(left + d * step + step / 2, baseline), new Vector2(step * 0.68f, 3));
            // The pivot moves to the bottom edge so that a change of height grows the bar upwards
            // from the baseline. With a centred pivot it would also grow down into the captions
            // below.
            bar.SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0);
            page.bars.Add(bar);
        }
        var ago = Caption(card, "DaysAgo", "learnt_days_ago", new Vector2(0, baseline - 22), new Vector2(300, 36), 26, BodyFont, new Vector2(0, 0.5f), left: left);
        ago.Align = TextAlign.Left;
        var today = Caption(card, "Today", "learnt_today", new Vector2(0, baseline - 22), new Vector2(300, 36), 26, BodyFont, new Vector2(1, 0.5f), left: left + width);
        today.Align = TextAlign.Right;
    }

    /// <summary>The question a clear asks, over the page: "Clear" or "Keep it".</summary>
    private static SceneObject Confirmation(SceneObject card, LearntPage page, Action click)
    {
        var cover = new SceneObject("Confirm", card);
        // The cover carries no Button, so a tap beside the box does nothing and the question stays
        // until one of its two buttons is pressed.
        cover.AddComponent(new UiRect().Stretch());
        // Takes every tap on the page while the question is up.
        cover.AddComponent(new Image { Sprite = Sprite.White, Color = Style.Dim, RaycastTarget = true });
        var box = BubbleBay.Build.Image(cover, "Box", ParentsArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 440), raycast: true);
        box.PreserveAspect = false;
        var question = BubbleBay.Build.ParentalLabel(box.SceneObject, "Question", "clear_question", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(960, 130), 44, BodyFont);
        question.Material = Style.DarkText;
        question.SceneObject.AddComponent(new TwoLines { MaxLineChars = 36 });
        var yes = BubbleBay.Build.Button(box.SceneObject, "Btn_ClearYes", ParentsArt.Row, new Vector2(0.5f, 0), new Vector2(-250, 60), new Vector2(440, 110), () => { click(); page.ConfirmClear(); });
        yes.GetComponent<Image>()!.PreserveAspect = false;
        Caption(yes.SceneObject, "Caption", "clear_yes", new Vector2(0, 4), new Vector2(400, 90), 46, BodyFont, new Vector2(0.5f, 0.5f));
        var no = BubbleBay.Build.Button(box.SceneObject, "Btn_ClearNo", ParentsArt.Primary, new Vector2(0.5f, 0), new Vector2(250, 60), new Vector2(440, 110), () => { click(); page.KeepRecord(); });
        no.GetComponent<Image>()!.PreserveAspect = false;
        var keep = Caption(no.SceneObject, "Caption", "clear_no", new Vector2(0, 4), new Vector2(400, 90), 46, TitleFont, new Vector2(0.5f, 0.5f));
        // Replaces the dark text that Caption has just set, so it has to come after that call.
        keep.Material = Style.TitleText;
        cover.SetActive(false);
        return cover;
    }

    /// <summary>A caption of the parents' table, anchored to the card's top (its centre, or its left edge plus <paramref name="left"/>).</summary>
    private static Label Caption(SceneObject parent, string name, string code, Vector2 position, Vector2 size, float fontSize, string font, Vector2? anchor = null, float? left = null)
    {
        // With left given, the label hangs from the card's top-left corner, position.X is ignored,
        // and anchor serves as the pivot instead. "Today" passes left 1530 and pivot (1, 0.5), so
        // its right edge lies at 1530. Without left, anchor keeps its usual meaning and defaults
        // to the top centre.
        var a = left is null ? anchor ?? new Vector2(0.5f, 1) : new Vector2(0, 1);
        var p = left is { } x ? new Vector2(x, position.Y) : position;
        var label = BubbleBay.Build.ParentalLabel(parent, name, code, a, p, size, fontSize, font, left is null ? null : anchor);
        label.Material = Style.DarkText;
        return label;
    }
}
