/*
 * Checks the parents' page of learnt items inside a running menu scene, reading its labels, rings,
 * bars and switches after simulated taps. Tests that need the screen get it from PageOpen, which
 * seeds the live PlayRecord, passes the gate and opens the page; they then look objects up by name
 * and dispose the world, which puts the app's statics back. The ordering test skips the scene and
 * calls LearntPage.Shown on a bare PlayRecord. The expected counts, heights and totals come from
 * the numbers PageOpen seeds, so changing a seed means changing those assertions too.
 */
using System.Globalization;
using BubbleBay.Tests.Parents;
using Engine;
using Xunit.Abstractions;

namespace BubbleBay.Tests.Learning;

/// <summary>The parents' page of what the child has learnt, reached behind the gate as a parent reaches it.</summary>
public sealed class LearntPageTests(ITestOutputHelper output)
{
    /// <summary>
    /// Returns a world the caller must dispose. The record is seeded before the taps that open the
    /// page, so the page opens on finished data. A test that passes its own settings store can set
    /// values beforehand and read them back afterwards.
    /// </summary>
    private static ParentsWorld PageOpen(SettingsStore? settings = null, ScreenInfo? screen = null)
    {
        settings ??= SettingsStore.InMemory();
        // Set before the world is built, because the ParentsWorld constructor already starts the
        // menu scene and runs a frame.
        settings.SetInt(RateController.DefaultNoShowKey, 1);
        var w = new ParentsWorld(settings: settings, screen: screen);
        var r = PlayRecorder.Instance!.Record;
        var today = PlayRecordFile.DayNumber(w.Rt.Clock.LocalToday);
        Play(r, Ctrl_Game.eModo.colores, "red", asked: 8, first: 8);
        Play(r, Ctrl_Game.eModo.colores, "brown", asked: 4, first: 1);
        Play(r, Ctrl_Game.eModo.colores, "blue", asked: 2, first: 0); // too few asks to judge
        r.Item(Ctrl_Game.eModo.colores, "green");                      // known, never asked
        // Eleven numbers, one more than the ten cells a mode shows, so this mode has something
        // left over for More_numeros. The asks cycle 1, 2, 3 and each number is found once.
        for (var n = 0; n <= 10; n++) Play(r, Ctrl_Game.eModo.numeros, n.ToString(CultureInfo.InvariantCulture), asked: 1 + n % 3, first: 1);
        r.AddSession(today - 1);
        r.AddSeconds(today - 1, 300);
        r.AddSession(today);
        r.AddSeconds(today, 900);
        w.OpenArea();
        // Answers the gate with a year forty years before the runtime's own clock, so the result
        // does not depend on the machine's date. Type presses one key a frame.
        w.Type((w.Year - 40).ToString(CultureInfo.InvariantCulture));
        w.Step(20);
        w.Tap("Btn_Learnt");
        w.Step(2);
        return w;
    }

    /// <summary>
    /// Records a number of asks and lets the first few be found with no wrong tap in 1000 ms; the
    /// other asks stay without a find. With asked 4 and first 1 the item ends at Asked 4 and
    /// FirstTry 1, a share of 0.25.
    /// </summary>
    private static void Play(PlayRecord r, Ctrl_Game.eModo mode, string id, int asked, int first)
    {
        var item = r.Item(mode, id)!;
        for (var i = 0; i < asked; i++)
        {
            PlayRecord.Asked(item);
            if (i < first) PlayRecord.Found(item, 0, 1000);
        }
    }

    private static SceneObject Page(ParentsWorld w) => w.Named(LearntPageView.PanelName);
    private static string Text(ParentsWorld w, SceneObject o, string child) => o.Find(child)!.GetComponent<Label>()!.Text;
    /// <summary>
    /// The index is the cell's place on the page, not the item's id: Cell_colores_1 holds brown.
    /// </summary>
    private static SceneObject Cell(ParentsWorld w, Ctrl_Game.eModo mode, int i) => w.Named("Cell_" + mode + "_" + i);

    [Fact]
    public void Each_item_shows_its_first_time_share_and_the_ones_still_being_learnt_are_picked_out()
    {
        using var w = PageOpen();
        Assert.True(Page(w).ActiveInHierarchy);
        Assert.False(w.Gate.info!.ActiveSelf);

        // red, brown, blue, green in the order the record knows them.
        (string Count, float Fill, bool Learning)[] expected = [("8/8", 1f, false), ("1/4", 0.25f, true), ("0/2", 0f, false), ("–", 0f, false)];
        for (var i = 0; i < expected.Length; i++)
        {
            var cell = Cell(w, Ctrl_Game.eModo.colores, i);
            var ring = cell.Find("Ring")!.GetComponent<Image>()!;
            // The fills can be compared without a tolerance because 1, 0.25 and 0 are exact as
            // floats. Blue, at 0 of 2, has the lower share but no badge, while brown, at 1 of 4,
            // is picked out.
            Assert.Equal(expected[i], (Text(w, cell, "Count"), ring.FillAmount, cell.Find("Badge")!.ActiveSelf));
            Assert.Equal(expected[i].Learning ? LearntPage.LearningRing : LearntPage.KnownRing, ring.Color);
        }
        // Four colours were seeded, so cells 0 to 3 are in use and the fifth must be hidden.
        Assert.False(Cell(w, Ctrl_Game.eModo.colores, 4).ActiveSelf);
        Assert.True(w.Named("NotYet_letras").ActiveSelf);
        Assert.False(w.Named("NotYet_colores").ActiveSelf);

        // The strip ends today: today's 15 minutes stand three times as tall as yesterday's 5.
        var today = w.Named("Day_" + (PlayRecord.Days - 1)).GetComponent<UiRect>()!.SizeDelta.Y;
        var yesterday = w.Named("Day_" + (PlayRecord.Days - 2)).GetComponent<UiRect>()!.SizeDelta.Y;
        Assert.Equal(3 * yesterday, today, 0.01f);
        // 300 s and 900 s make 1200 s, which is 20 minutes, over one session a day.
        Assert.Equal("Sessions: 2 · Minutes: 20", w.Named("Totals").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_long_mode_shows_the_ten_items_asked_most_in_its_own_order()
    {
        var r = new PlayRecord();
        var letters = Enumerable.Range('A', 26).Select(c => ((char)c).ToString()).ToArray();
        for (var i = 0; i < letters.Length; i++)
        {
            var item = r.Item(Ctrl_Game.eModo.letras, letters[i])!;
            // 7 and 26 share no factor, so the 26 letters get the counts 0 to 25 once each: A 0, B
            // 7, C 14, D 21, E 2. Without ties there is a single right choice of the most asked.
            for (var k = 0; k < (i * 7) % 26; k++) PlayRecord.Asked(item);
        }
        var shown = LearntPage.Shown(r.Items(Ctrl_Game.eModo.letras), out var left);
        // Picks by count, then sorts by id. The letters were added from A to Z, so alphabetical
        // order is also the record's order, which Shown has to keep.
        var most = r.Items(Ctrl_Game.eModo.letras).OrderByDescending(i => i.Asked).Take(LearntPage.MaxCells).Select(i => i.Id).Order();
        Assert.Equal(most, shown.Select(i => i.Id));
        Assert.Equal(25 - LearntPage.MaxCells, left); // one letter was never asked
    }

    [Fact]
    public void Clearing_asks_first_and_only_yes_forgets_the_record()
    {
        using var w = PageOpen();
        w.Tap("Btn_Clear");
        Assert.True(w.Named("Confirm").ActiveSelf);
        w.Tap("Btn_ClearNo");
        Assert.False(w.Named("Confirm").ActiveSelf);
        Assert.Equal(8, PlayRecorder.Instance!.Record.Find(Ctrl_Game.eModo.colores, "red")!.Asked);

        w.Tap("Btn_Clear");
        w.Tap("Btn_ClearYes");
        // Find still returns red after clearing; its counts are zeroed and the item stays. The
        // page therefore has to show NotYet_colores for items that exist but have no asks.
        Assert.Equal(0, PlayRecorder.Instance!.Record.Find(Ctrl_Game.eModo.colores, "red")!.Asked);
        Assert.True(w.Named("NotYet_colores").ActiveSelf);
        Assert.Equal("Sessions: 0 · Minutes: 0", w.Named("Totals").GetComponent<Label>()!.Text);
        Assert.True(Page(w).ActiveSelf);
    }

    [Fact]
    public void The_practice_switch_is_kept_and_escape_goes_back_to_the_menu_before_closing()
    {
        var settings = SettingsStore.InMemory();
        using var w = PageOpen(settings);
        Assert.Equal("Practice where it helps: off", Text(w, w.Named("Btn_Practice"), "Caption"));
        w.Tap("Btn_Practice");
        Assert.Equal("Practice where it helps: on", Text(w, w.Named("Btn_Practice"), "Caption"));
        Assert.Equal(1, settings.GetInt(GrownUpSettings.KeyPractice));

        // A single Escape goes back one level: the page closes, the info panel returns and the
        // parents' area stays open.
        w.Rt.Input.KeyPressed(Key.Escape);
        w.Step(2);
        Assert.False(Page(w).ActiveSelf);
        Assert.True(w.Gate.info!.ActiveInHierarchy);
        Assert.True(w.Area.ActiveSelf);
    }

    [Fact]
    public void In_spanish_the_page_reads_in_spanish()
    {
        var settings = SettingsStore.InMemory();
        // The language is stored before PageOpen starts the app, so the page is built under it.
        settings.SetString("idioma", "ES");
        using var w = PageOpen(settings);
        Assert.Equal("Lo que ha aprendido tu peque", Text(w, Page(w), "Title"));
        Assert.Equal("Sesiones: 2 · Minutos: 20", w.Named("Totals").GetComponent<Label>()!.Text);
        Assert.Equal("Aún sin jugar", w.Named("NotYet_letras").GetComponent<Label>()!.Text);
    }

    /// <summary>Where a parent's taps land at 1280×720 and 1024×768 (the window screenshots' scripts use them).</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_page_fits_the_screen(int width, int height)
    {
        using var w = PageOpen(screen: new ScreenInfo { Width = width, Height = height });
        var card = Page(w).GetComponent<UiRect>()!.ScreenRect;
        output.WriteLine($"{width}x{height}: card {card}");
        // Named searches the whole parents' canvas without looking at active flags, so keys and
        // buttons of other panels can be measured while the page is open.
        foreach (var name in new[] { "Key_1", "Key_9", "Key_8", "Key_6", "Btn_Learnt" })
            output.WriteLine($"  {name} {w.Named(name).GetComponent<UiRect>()!.ScreenRect}");
        // This button hangs under the menu's own Canvas root, where Named does not look.
        output.WriteLine($"  Btn_Parental {w.Rt.Scenes.ActiveScene.Roots.Single(o => o.Name == "Canvas").Find("Btn_Parental")!.GetComponent<UiRect>()!.ScreenRect}");
        Assert.True(card.X >= 0 && card.Y >= 0 && card.X + card.Width <= width && card.Y + card.Height <= height, $"card {card} leaves the screen");
        // Takes the elements where an overflow would show: the last number cell, the first and
        // last day bars, the buttons and the totals. Touching the card's edge still counts as
        // inside.
        foreach (var name in new[] { "Btn_Practice", "Btn_Clear", "Cell_numeros_9", "More_numeros", "Day_0", "Day_59", "Totals" })
        {
            var r = w.Named(name).GetComponent<UiRect>()!.ScreenRect;
            Assert.True(r.X >= card.X && r.X + r.Width <= card.X + card.Width && r.Y >= card.Y && r.Y + r.Height <= card.Y + card.Height, $"{name} {r} is outside the card {card}");
        }
    }
}
