/*
 * Checks two text tables built from CSV strings, the game's and the parental one, mostly through
 * GetText, which takes a language and a code. Faults in the data come back as fallback texts or as
 * log warnings, so many tests open a LogCapture before they build a table and then read its
 * entries. The theories keep their cases in static data next to the test that uses them. The
 * device language comes from a static source that both tables read, so the tests that replace it
 * stand in a class and collection of their own and put the old source back.
 */
using Engine;
using Xunit;
using GameLanguage = global::Texts.LanguageCode;
using GameTexts = global::Texts.Texts;
using ParentalLanguage = global::TextsParental.LanguageCode;
using ParentalTexts = global::TextsParental.TextsParental;

namespace BubbleBay.Tests.Texts;

public class TextTableTests
{
    /// <summary>
    /// The rows differ in what they leave out: "empty" has no EN text, the row with the quoted
    /// blank code has no ES text, and "comma" holds separators that must survive inside quotes.
    /// </summary>
    private const string Table =
        "Code,EN,ES\n" +
        "hello,Hello,Hola\n" +
        "empty,,Vacío\n" +
        "\"\",blank code,\n" +
        "comma,\"Yes, please\",\"Sí, por favor\"\n";

    /// <summary>
    /// Each case is table, language, code, expected text. The two fallbacks mean different things:
    /// a cell that exists but is empty gives "NoTextFound", while a code or language that is not
    /// there gives the code followed by " Key Not Found", which for an empty code starts with a
    /// space. A repeated code keeps its last text, and a cell that reads as a number loses its
    /// spelling, so 007 becomes 7.
    /// </summary>
    public static TheoryData<string, GameLanguage, string, string> Lookups => new()
    {
        { Table, GameLanguage.ES, "hello", "Hola" },
        { Table, GameLanguage.EN, "comma", "Yes, please" },
        { Table, GameLanguage.EN, "empty", "NoTextFound" },
        { Table, GameLanguage.ES, "missing", "missing Key Not Found" },
        { Table, GameLanguage.EN, "", "blank code" },           // a "" code is a real, empty code
        { Table, GameLanguage.ES, "", "NoTextFound" },
        { Table, GameLanguage.FR, "hello", "hello Key Not Found" }, // no column for the language
        { "Code,EN\nhello,Hi", GameLanguage.EN, "", " Key Not Found" },
        // Language columns are those of the first data row: ES is not one here.
        { "Code,EN,ES\na,x\nb,y,z", GameLanguage.ES, "b", "b Key Not Found" },
        // The code cell is the one headed "Code", whatever the first column is called.
        { "Key,EN\na,x", GameLanguage.EN, "a", "a Key Not Found" },
        // Rows without a cell in a column are left out of that language only.
        { "Code,EN,ES\na,x,y\nb,only", GameLanguage.EN, "b", "only" },
        { "Code,EN,ES\na,x,y\nb,only", GameLanguage.ES, "b", "b Key Not Found" },
        { "Code,EN\na,first\na,second", GameLanguage.EN, "a", "second" },
        { "Code,EN\na,007\nb,\"2,5\"", GameLanguage.EN, "a", "7" },
        { "Code,EN\na,007\nb,2.5", GameLanguage.EN, "b", "2.5" }, // a float, written back in the one fixed form
        { "Code,EN\n7,seven", GameLanguage.EN, "7", "seven" },
        { "", GameLanguage.EN, "a", "a Key Not Found" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void GetText_finds_the_text_or_says_why_not(string csv, GameLanguage language, string code, string expected)
    {
        // A comma-decimal culture: numeric cells must still come out in one fixed form.
        using var _ = new CultureScope(CultureScope.CommaDecimal());
        // The table is built inside the culture scope as well, so both reading the number and
        // writing it back are exercised under a decimal comma.
        Assert.Equal(expected, new GameTexts(csv).GetText(language, code));
    }

    [Fact]
    public void Columns_that_are_not_language_codes_are_skipped_with_a_warning()
    {
        using var log = new LogCapture();

        // Four headers must fail: XX is unknown, "en" has the wrong case, 3 is a number and "ES "
        // ends in a space. Enum parsing in .NET would by itself accept a number and trim the
        // space, so the match has to be stricter than that.
        var texts = new GameTexts("Code,EN,XX,en,3,ES \na,first,zz,low,num,uno");

        // A skipped column leaves no entry behind, not even an empty one.
        Assert.Equal([GameLanguage.EN], texts.texts_.Keys);
        Assert.Equal("first", texts.GetText(GameLanguage.EN, "a"));
        var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning && e.Text.Contains("is not a language code", StringComparison.Ordinal))
            .Select(e => e.Text).ToList();
        Assert.Equal(4, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("\"XX\"", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"3\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_the_game_table_greets_the_log()
    {
        using var log = new LogCapture();

        // The parental table is built first because the capture keeps what it has logged: after
        // the game table's greeting the absence could no longer be checked.
        _ = new ParentalTexts("Code,EN\na,x");
        Assert.DoesNotContain(log.Entries, e => e.Text == "hola");

        _ = new GameTexts("Code,EN\na,x");
        Assert.Single(log.Entries, e => e.Level == LogLevel.Info && e.Text == "hola");
    }

    [Fact]
    public void The_parental_table_knows_only_its_five_languages()
    {
        using var log = new LogCapture();

        // RU has a column but no parental code, so it is dropped with a warning. PT is the
        // reverse, a code without a column, and its lookups end in "Key Not Found".
        var texts = new ParentalTexts("Code,EN,IT,RU\nclose,Close,Chiudi,Закрыть\nempty,,x");

        Assert.Equal("Chiudi", texts.GetText(ParentalLanguage.IT, "close"));
        Assert.Equal("NoTextFound", texts.GetText(ParentalLanguage.EN, "empty"));
        Assert.Equal("close Key Not Found", texts.GetText(ParentalLanguage.PT, "close"));
        Assert.Equal([ParentalLanguage.EN, ParentalLanguage.IT], texts.texts_.Keys);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("\"RU\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Names all five parental languages, so a case built on it is warned about for its rows and
    /// not also for missing columns.
    /// </summary>
    private const string AllParental = "Code,EN,ES,FR,PT,IT\n";

    /// <summary>
    /// Data rows are counted from 1 after the header. A faulty row is still loaded where it can be:
    /// the repeated "a" is reported yet its later text "y" wins, and the short row "b" still gives
    /// its EN text. Several gaps in one row share one warning, and a language without a column is
    /// reported for the table instead of again for each row.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenTables => new()
    {
        // table, what is reported, a code and the text it still gives in EN
        { AllParental + "a,x,x,x,x,x\nb,1,x,x,x,x", "TextsParental, data row 2 (\"b\"): its EN text reads as a number", "a", "x" },
        { AllParental + "7,x,x,x,x,x\nb,y,y,y,y,y", "TextsParental, data row 1 (\"7\"): its code reads as a number", "b", "y" },
        { AllParental + "a,x,x,x,x,x\na,y,y,y,y,y", "TextsParental, data row 2 (\"a\"): its code is used by an earlier row", "a", "y" },
        { AllParental + "a,x,x,x,x,x\nb,y,y", "TextsParental, data row 2 (\"b\"): no FR text; no PT text; no IT text", "b", "y" },
        { "Code,EN,ES\na,x,x", "TextsParental has no column for FR, PT, IT", "a", "x" },
        { "Code,EN,ES,FR,PT,IT", "TextsParental has no rows", "a", "a Key Not Found" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_table_that_breaks_the_rules_is_reported_once_by_row_and_keeps_what_it_could_read(string csv, string report, string code, string text)
    {
        using var log = new LogCapture();

        var texts = new ParentalTexts(csv);

        var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        Assert.Single(warnings, w => w.Contains(report, StringComparison.Ordinal));
        // Together with the line above this proves that the expected report is the sole warning,
        // so one fault must not set off a second message.
        Assert.Single(warnings);
        Assert.Equal(text, texts.GetText(ParentalLanguage.EN, code));
    }

    [Fact]
    public void A_table_with_many_faulty_rows_lists_ten_and_counts_the_rest()
    {
        using var log = new LogCapture();
        // Row i has the number i as its EN text, which makes all 25 rows faulty in the same way.
        var csv = AllParental + string.Concat(Enumerable.Range(0, 25).Select(i => $"r{i},{i},x,x,x,x\n"));

        _ = new ParentalTexts(csv);

        var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        // Ten listed rows and one closing line make 11, and 25 - 10 leaves the 15 that the closing
        // line counts.
        Assert.Equal(11, warnings.Count);
        Assert.EndsWith("15 more faulty rows not listed.", warnings[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// The same device name can give different codes: Russian and German have their own in the game
    /// table but fall back to EN in the parental one. Names that neither table knows, the empty one
    /// included, give EN in both.
    /// </summary>
    [Theory]
    [InlineData("English", GameLanguage.EN, ParentalLanguage.EN)]
    [InlineData("Spanish", GameLanguage.ES, ParentalLanguage.ES)]
    [InlineData("French", GameLanguage.FR, ParentalLanguage.FR)]
    [InlineData("Portuguese", GameLanguage.PT, ParentalLanguage.PT)]
    [InlineData("Brazilian Portuguese", GameLanguage.PT, ParentalLanguage.PT)]
    [InlineData("Italian", GameLanguage.IT, ParentalLanguage.IT)]
    [InlineData("Russian", GameLanguage.RU, ParentalLanguage.EN)]
    [InlineData("German", GameLanguage.DE, ParentalLanguage.EN)]
    [InlineData("Indonesian", GameLanguage.EN, ParentalLanguage.EN)]
    [InlineData("Japanese", GameLanguage.EN, ParentalLanguage.EN)]
    [InlineData("Unknown", GameLanguage.EN, ParentalLanguage.EN)]
    [InlineData("", GameLanguage.EN, ParentalLanguage.EN)]
    public void Device_language_names_map_to_each_tables_codes(string englishName, GameLanguage game, ParentalLanguage parental)
    {
        Assert.Equal(game, GameTexts.GetSystemLanguage(englishName));
        Assert.Equal(parental, ParentalTexts.GetSystemLanguage(englishName));
    }
}

/// <summary>
/// xUnit runs a collection marked this way apart from the parallel ones, so no test there sees the
/// replaced language. The shared constant keeps the definition and the attribute that refers to it
/// in step.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class SystemLanguageHookCollection
{
    public const string Name = "System language hook";
}

/// <summary>Replaces the process-wide device language, so it runs alone.</summary>
[Collection(SystemLanguageHookCollection.Name)]
public class SystemLanguageHookTests
{
    [Fact]
    public void Both_tables_read_the_device_language_from_the_hook()
    {
        // Read before the try, so the finally block has the earlier source to restore even when an
        // assertion fails.
        var saved = GameTexts.SystemLanguageSource;
        try
        {
            GameTexts.SystemLanguageSource = () => "German";
            Assert.Equal(GameLanguage.DE, GameTexts.GetSystemLanguage());
            // Just the game table's source was set; the parental table has to follow it.
            Assert.Equal(ParentalLanguage.EN, ParentalTexts.GetSystemLanguage());

            // A second value shows that the source is asked again on a later call and the first
            // answer is not kept.
            GameTexts.SystemLanguageSource = () => "Italian";
            Assert.Equal(GameLanguage.IT, GameTexts.GetSystemLanguage());
            Assert.Equal(ParentalLanguage.IT, ParentalTexts.GetSystemLanguage());
        }
        finally
        {
            GameTexts.SystemLanguageSource = saved;
        }
    }
}
