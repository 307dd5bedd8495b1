/*
 * Pins down the CSV dialect of the game's reader and checks that the parental reader agrees with
 * it on one sample. The tests follow a table through its stages: line breaks, the cut into fields,
 * cleaning, typing as int, float or string, and pairing with the header. SPLIT_RE serves as the
 * reference for the hand-written Split, which must cut in the same places but in linear time. Most
 * cases about a single value go through Cell, which wraps the field in a one-row table.
 */
using System.Globalization;
using Xunit;
using GameReader = global::Texts.CSVReader;
using ParentalReader = global::TextsParental.CSVReader;

namespace BubbleBay.Tests.Texts;

public class CsvReaderTests
{
    /// <summary>The cell of column "V" in a one-row table whose data line is "k," + <paramref name="field"/>.</summary>
    private static object Cell(string field)
    {
        // Single also proves that the field did not break the line into more rows. A bare comma
        // would end column V early, so fields with commas come quoted.
        var row = Assert.Single(GameReader.Read("Code,V\nk," + field));
        return row["V"];
    }

    [Theory]
    [InlineData("\"a, b\"", "a, b")]                                   // quoted comma stays in one cell
    [InlineData(" \"a, b\"", " \"a, b")]                               // space before the quote: only the closing quote goes
    [InlineData("\"some words\"\"a word\"\"\"", "some words\"\"a word")] // first quote and last three go, the inner pair stays
    [InlineData("\\a\\b\\", "ab")]                                     // backslashes go at the ends and inside
    [InlineData("\\\"hi\"\\", "\"hi\"")]                               // quotes are trimmed before backslashes are removed
    [InlineData("  two spaces  ", "  two spaces  ")]                   // white space is kept
    [InlineData("\"\"", "")]
    [InlineData("it's", "it's")]
    public void Fields_are_cut_and_cleaned_as_texts(string field, string expected)
    {
        // Cells are typed as object, so IsType guards against a text that was turned into a
        // number.
        Assert.Equal(expected, Assert.IsType<string>(Cell(field)));
    }

    /// <summary>
    /// An int is tried first, then a float, and what fits neither stays text. So "007" gives 7,
    /// while 2147483648, one past the largest int, gives a float.
    /// </summary>
    public static TheoryData<string, object> TypedCases => new()
    {
        { "007", 7 },
        { " -12 ", -12 },
        { "+3", 3 },
        { "\"42\"", 42 },                 // cleaned first, then typed
        { "2147483648", 2147483648f },    // too big for an int
        { "2.5", 2.5f },
        { " -0.25", -0.25f },
        { "1e3", 1000f },
        { "1.2.3", "1.2.3" },
        { "\"1,000\"", "1,000" },         // no group separators
        { "NaN", "NaN" },                 // a word, not a decimal number
        { "7 dwarfs", "7 dwarfs" },
    };

    [Theory]
    [MemberData(nameof(TypedCases))]
    public void Numbers_become_ints_then_floats(string field, object expected)
    {
        using var _ = new CultureScope(CultureInfo.InvariantCulture);
        var cell = Cell(field);
        // The type is checked apart from the value: "1e3" must arrive as the float 1000, not the
        // int 1000.
        Assert.IsType(expected.GetType(), cell);
        Assert.Equal(expected, cell);
    }

    [Fact]
    public void Numbers_are_read_the_same_on_every_machine()
    {
        // A comma-decimal culture must not turn "2,5" into a number on that machine only.
        using var _ = new CultureScope(CultureScope.CommaDecimal());
        Assert.Equal("2,5", Cell("\"2,5\""));
        Assert.Equal(2.5f, Cell("2.5"));
        Assert.Equal(1f, Cell("1.000")); // not a thousand, as the local group separator would make it
    }

    [Theory]
    [InlineData("")]
    [InlineData(",")]
    [InlineData("a,b,,c,")]
    [InlineData("\"a,b\",c")]
    [InlineData("x,\"")]
    [InlineData("\"\",\"\",\",\"")]
    [InlineData("a,\"b,\"\"c\",d\",e")]
    [InlineData(",\",\",\",\",")]
    public void The_one_pass_split_cuts_where_the_pattern_does(string line)
    {
        // The pattern's result stands as the expected value, so changing SPLIT_RE changes what
        // Split has to do. The cases include empty fields at either end and quotes left unclosed,
        // as in x,".
        Assert.Equal(GameReader.SPLIT_RE.Split(line), GameReader.Split(line));
    }

    [Fact]
    public void The_one_pass_split_agrees_with_the_pattern_on_random_lines()
    {
        // The fixed seed gives the same lines on each run, so a failure can be repeated.
        var rng = new Random(8);
        for (var n = 0; n < 2000; n++)
        {
            var chars = new char[rng.Next(0, 24)];
            // Four characters, two of them the comma and the quote, make clashes between the two
            // frequent in lines of 0 to 23 characters.
            for (var i = 0; i < chars.Length; i++) chars[i] = ",\"a "[rng.Next(4)];
            var line = new string(chars);
            Assert.True(GameReader.SPLIT_RE.Split(line).SequenceEqual(GameReader.Split(line)), $"line <{line}>");
        }
    }

    [Theory]
    [InlineData("x,\"")]
    [InlineData(",")]
    [InlineData("\"")]
    public void A_long_line_reads_in_linear_time(string unit)
    {
        // 48 KB of these took seconds when every comma rescanned the rest of the line; 2 MB now takes milliseconds.
        var line = new System.Text.StringBuilder("Code,EN\nk,");
        while (line.Length < 2 << 20) line.Append(unit);
        // The string is finished before the clock starts, so only the read is timed.
        var text = line.ToString();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        GameReader.Read(text);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"{clock.Elapsed.TotalSeconds:0.00} s");
    }

    [Theory]
    [InlineData("\r\n")]
    [InlineData("\n\r")]
    [InlineData("\n")]
    [InlineData("\r")]
    public void Every_line_break_kind_gives_the_same_rows(string br)
    {
        // The empty entries put blank lines after the header, between the rows and at the end.
        // None of them may yield a row.
        var data = string.Join(br, "Code,EN", "", "a,first", "", "", "b,\"x, y\"", "");
        var rows = GameReader.Read(data);

        Assert.Collection(rows,
            r => Assert.Equal(["a", "first"], new[] { r["Code"], r["EN"] }),
            r => Assert.Equal(["b", "x, y"], new[] { r["Code"], r["EN"] }));
    }

    [Theory]
    [InlineData("a\r\n\r\nb", new[] { "a", "", "b" })]
    [InlineData("a\n\rb", new[] { "a", "b" })]
    [InlineData("a\n\r\nb", new[] { "a", "", "b" })]
    [InlineData("a\r\rb", new[] { "a", "", "b" })]
    [InlineData("a\n\n\rb", new[] { "a", "", "b" })]
    public void Line_breaks_are_matched_longest_pair_first(string text, string[] lines)
    {
        // In "a\n\r\nb" the first two characters pair up as one break and the last \n is a second,
        // which leaves one empty line between a and b. Matching single characters first would
        // leave two.
        Assert.Equal(lines, GameReader.LINE_SPLIT_RE.Split(text));
    }

    [Fact]
    public void Rows_pair_fields_by_position_and_skip_lines_without_a_first_field()
    {
        const string data =
            "Code,EN,ES\n" +
            ",skipped,line\n" +
            "a,only\n" +
            "b,two,dos,extra\n" +
            "\"\",empty code,\n" +
            " c,spaced";

        // The skip looks at the raw first field. The line starting with a comma has none and goes,
        // while "" in quotes is two characters long and stays, with a Code that is cleaned to
        // empty. A short line leaves its later columns out of the row, so ES is absent for "a",
        // and a field beyond the header is dropped.
        var rows = GameReader.Read(data);

        Assert.Collection(rows,
            r => Assert.Equal(new Dictionary<string, object> { ["Code"] = "a", ["EN"] = "only" }, r),
            r => Assert.Equal(new Dictionary<string, object> { ["Code"] = "b", ["EN"] = "two", ["ES"] = "dos" }, r),
            r => Assert.Equal(new Dictionary<string, object> { ["Code"] = "", ["EN"] = "empty code", ["ES"] = "" }, r),
            r => Assert.Equal(new Dictionary<string, object> { ["Code"] = " c", ["EN"] = "spaced" }, r));
    }

    [Fact]
    public void A_repeated_header_keeps_the_later_field()
    {
        var row = Assert.Single(GameReader.Read("Code,EN,EN\na,first,second"));
        Assert.Equal(new Dictionary<string, object> { ["Code"] = "a", ["EN"] = "second" }, row);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Code,EN")]
    [InlineData("Code,EN\r\n")]
    [InlineData("Code,EN\n\n,x\n")]
    public void A_table_without_data_lines_has_no_rows(string data)
    {
        Assert.Empty(GameReader.Read(data));
    }

    [Fact]
    public void The_parental_reader_reads_the_same_dialect()
    {
        // One sample crosses several rules: two kinds of line break, a line without a first field,
        // a quoted comma, a backslash and a run of closing quotes. The surviving row has " k" and
        // "a, b".
        const string data = "Code,EN\r\n,gone\n\r k,\"a, \\b\"\"\"";
        Assert.Equal(GameReader.Read(data), ParentalReader.Read(data));
        Assert.Equal(" k", Assert.Single(ParentalReader.Read(data))["Code"]);
    }
}
