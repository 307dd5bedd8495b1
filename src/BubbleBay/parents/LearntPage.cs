using System.Globalization;
using Engine;
using TextsParental;

namespace BubbleBay;

/// <summary>
/// The parents' page "What your child has learnt", behind the gate: per mode a row of items, each
/// in a ring that fills with the share found the first time (orange while still being learnt), the
/// minutes played on each of the last 60 days, the practice switch and "Clear the record" with its
/// confirmation. Filled from the record each time it opens, and again after a clear.
/// </summary>
public sealed class LearntPage : Component
{
    /// <summary>Items shown per mode; a mode with more shows the ones asked most.</summary>
    public const int MaxCells = 10;
    public static readonly Rgba KnownRing = Rgba.Hex("#3DB54A");
    public static readonly Rgba LearningRing = Rgba.Hex("#F28C28");

    /// <summary>One item's place in a row.</summary>
    public sealed class Cell
    {
        public SceneObject Root = null!;
        public Image Ring = null!;
        public Image Picture = null!;
        public Label Letter = null!;
        public Label Count = null!;
        public SceneObject Badge = null!;
    }

    /// <summary>One mode's row.</summary>
    public sealed class Row
    {
        public Ctrl_Game.eModo Mode;
        public List<Cell> Cells = [];
        public SceneObject NotYet = null!;
        public Label More = null!;
    }

    public List<Row> rows = [];
    /// <summary>One bar per day, oldest first; the last is today.</summary>
    public List<Image> bars = [];
    public float barMaxHeight = 80;
    public Label? totals;
    public SetTextParental? practiceCaption;
    public SceneObject? confirm;
    /// <summary>Where "Back" and Escape return to: the parents' menu.</summary>
    public SceneObject? menu;

    private LanguageCode _shownIn = (LanguageCode)(-1);
    private int _sessions, _minutes;

    protected override void OnEnabled()
    {
        confirm?.SetActive(false);
        Refresh();
    }

    protected override void OnFrame()
    {
        // The area's language keys switch the texts this page formats itself.
        if (GameTextsContainerParental.Instance is { } texts && texts.language_ != _shownIn) ShowTotals();
    }

    /// <summary>Back to the parents' menu (the close button, a tap beside the card, Escape).</summary>
    public void Back()
    {
        if (confirm is { ActiveSelf: true })
        {
            confirm.SetActive(false);
            return;
        }
        SceneObject.SetActive(false);
        menu?.SetActive(true);
    }

    public void TogglePractice()
    {
        GrownUpSettings.SetPractice(Runtime, !GrownUpSettings.PracticeOn(Runtime));
        ShowPractice();
    }

    /// <summary>Asks first: a clear cannot be undone.</summary>
    public void AskClear() => confirm?.SetActive(true);

    public void ConfirmClear()
    {
        PlayRecorder.Instance?.Clear();
        confirm?.SetActive(false);
        Refresh();
    }

    public void KeepRecord() => confirm?.SetActive(false);

    /// <summary>Shows the record as it is now.</summary>
    public void Refresh()
    {
        var record = PlayRecorder.Instance?.Record ?? new PlayRecord();
        foreach (var row in rows) ShowRow(row, record);
        ShowDays(record);
        ShowPractice();
    }

    /// <summary>
    /// The items a row shows: every item of a mode with <see cref="MaxCells"/> or fewer; of a longer
    /// one, the items asked most (those asked, at most <see cref="MaxCells"/>), in the mode's order.
    /// </summary>
    public static List<ItemRecord> Shown(IReadOnlyList<ItemRecord> items, out int left)
    {
        left = 0;
        if (items.Count <= MaxCells) return [.. items];
        var asked = items.Where(i => i.Asked > 0).ToList();
        var keep = asked.OrderByDescending(i => i.Asked).Take(MaxCells).ToHashSet();
        left = asked.Count - keep.Count;
        return [.. items.Where(keep.Contains)];
    }

    private void ShowRow(Row row, PlayRecord record)
    {
        var items = record.Items(row.Mode);
        var any = items.Any(i => i.Asked > 0);
        row.NotYet.SetActive(!any);
        var left = 0;
        var shown = any ? Shown(items, out left) : [];
        for (var c = 0; c < row.Cells.Count; c++)
        {
            var cell = row.Cells[c];
            cell.Root.SetActive(c < shown.Count);
            if (c < shown.Count) ShowCell(cell, row.Mode, shown[c]);
        }
        var more = left;
        row.More.SceneObject.SetActive(more > 0);
        if (more > 0) row.More.Text = Format("learnt_more", more.ToString(CultureInfo.InvariantCulture));
    }

    private void ShowCell(Cell cell, Ctrl_Game.eModo mode, ItemRecord item)
    {
        var res = Runtime.Resources;
        var learning = item.StillLearning;
        cell.Ring.FillAmount = item.FirstTryShare;
        cell.Ring.Color = learning ? LearningRing : KnownRing;
        cell.Badge.SetActive(learning);
        cell.Count.Text = item.Asked > 0
            ? item.FirstTry.ToString(CultureInfo.InvariantCulture) + "/" + item.Asked.ToString(CultureInfo.InvariantCulture)
            : "–";
        var faded = item.Asked > 0 ? 1f : 0.35f;
        switch (mode)
        {
            case Ctrl_Game.eModo.letras:
            case Ctrl_Game.eModo.numeros:
                cell.Picture.SceneObject.SetActive(false);
                cell.Letter.SceneObject.SetActive(true);
                cell.Letter.Text = item.Id;
                cell.Letter.Color = Rgba.White.WithAlpha(faded);
                break;
            default:
                var sprite = res.LoadSprite((mode == Ctrl_Game.eModo.colores ? GameArt.BubblePrefix : GameArt.ShapePrefix) + item.Id);
                cell.Letter.SceneObject.SetActive(false);
                cell.Picture.SceneObject.SetActive(sprite is not null);
                if (sprite is not null) cell.Picture.Sprite = sprite;
                cell.Picture.Color = Rgba.White.WithAlpha(faded);
                break;
        }
    }

    private void ShowDays(PlayRecord record)
    {
        var today = PlayRecordFile.DayNumber(Runtime.Clock.LocalToday);
        // A clock set back: the strip still ends on the latest day played, never before it.
        var last = record.DayFor(today);
        var first = last - bars.Count + 1;
        var most = 10 * 60; // ten minutes is the shortest full bar, so a short day looks short
        for (var d = first; d <= last; d++) most = Math.Max(most, record.Day(d).Seconds);
        for (var i = 0; i < bars.Count; i++)
        {
            var seconds = record.Day(first + i).Seconds;
            var bar = bars[i];
            if (bar.SceneObject.GetComponent<UiRect>() is { } rect)
                rect.SizeDelta = rect.SizeDelta with { Y = seconds > 0 ? Math.Max(6, barMaxHeight * seconds / most) : 3 };
            bar.Color = seconds > 0 ? Style.Link : Style.Outline.WithAlpha(0.2f);
        }
        var (sessions, secs) = record.Totals(last);
        _sessions = sessions;
        _minutes = (secs + 30) / 60;
        ShowTotals();
    }

    private void ShowTotals()
    {
        _shownIn = GameTextsContainerParental.Instance?.language_ ?? LanguageCode.EN;
        if (totals is not null)
            totals.Text = Format("learnt_totals", _sessions.ToString(CultureInfo.InvariantCulture), _minutes.ToString(CultureInfo.InvariantCulture));
    }

    private void ShowPractice()
    {
        if (practiceCaption is null) return;
        var code = GrownUpSettings.PracticeOn(Runtime) ? "practice_on" : "practice_off";
        if (practiceCaption.textCode == code) return;
        practiceCaption.textCode = code;
        if (practiceCaption.textChanged) practiceCaption.CheckAndChangeText();
    }

    /// <summary>A text of the parents' table with its {0}, {1} filled in; the code itself when the table is missing.</summary>
    private static string Format(string code, params string[] values)
    {
        var text = GameTextsContainerParental.Instance is { texts_: { } table } c ? table.GetText(c.language_, code) : code;
        for (var i = 0; i < values.Length; i++) text = text.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", values[i], StringComparison.Ordinal);
        return text;
    }
}
