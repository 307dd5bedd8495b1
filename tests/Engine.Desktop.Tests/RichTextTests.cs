/*
 * Checks the rich text parser by turning its runs into short readable strings and comparing those.
 * A run points into the source text by start and length, so tags vanish by not being covered by a
 * run, and the describing helpers cut the words from the same string they parsed. Colour ranges
 * are a second step, laid over runs that are already parsed. The last class guards the parser's
 * running time on very long labels.
 */
using System.Globalization;

namespace Engine.Desktop.Tests;

public class RichTextTests
{
    /// <summary>Runs as "text[#RRGGBBAA][ b][ @size][ link=id]", line breaks as "⏎", joined by " | ".</summary>
    private static string Describe(string text, float baseSize = 48, bool tags = true)
    {
        var runs = new List<RichRun>();
        RichText.Parse(text, baseSize, runs, tags);
        return string.Join(" | ", runs.Select(r =>
        {
            if (r.IsLineBreak) return "⏎";
            var s = text.Substring(r.Start, r.Length);
            if (r.Color is { } c) s += string.Create(CultureInfo.InvariantCulture, $" #{(int)Math.Round(c.R * 255):X2}{(int)Math.Round(c.G * 255):X2}{(int)Math.Round(c.B * 255):X2}{(int)Math.Round(c.A * 255):X2}");
            if (r.Bold) s += " b";
            // The size is shown just where it differs from the base, so a case without "@" also
            // claims that the size was left alone.
            if (r.Size != baseSize) s += string.Create(CultureInfo.InvariantCulture, $" @{r.Size:0.#}");
            if (RichText.LinkOf(text, r) is { } link) s += " link=" + link;
            return s;
        }));
    }

    /// <summary>
    /// With the base size 48, "50%" gives 24, "+12" gives 60 and a bare 80 replaces it. Closing an
    /// inner colour returns to the outer one. Stray closers and the italic tag are swallowed
    /// without effect, though the italic tag still splits the text into runs.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=#00FF00>GG</color> x", "GG #00FF00FF |  x")]
    [InlineData("<color=#FF000080>half</color>", "half #FF000080")]
    [InlineData("<color=\"#0000FF\">q</color>", "q #0000FFFF")]
    [InlineData("<#FF7F00>short</color>", "short #FF7F00FF")]
    [InlineData("<color=white>[01:02:05] </color><color=yellow>text</color>", "[01:02:05]  #FFFFFFFF | text #FFEB04FF")]
    [InlineData("a <b>bold</b> b", "a  | bold b |  b")]
    [InlineData("<size=80>big</size>n", "big @80 | n")]
    [InlineData("<size=50%>half</size>", "half @24")]
    [InlineData("<size=+12>up</size>", "up @60")]
    [InlineData("<color=#FF0000>r<color=#0000FF>b</color>r</color>", "r #FF0000FF | b #0000FFFF | r #FF0000FF")]
    [InlineData("one\ntwo", "one | ⏎ | two")]
    [InlineData("one<br>two", "one | ⏎ | two")]
    [InlineData("</color></b>stray closers", "stray closers")]
    [InlineData("<i>drawn</i> plain", "drawn |  plain")]
    [InlineData("<link=\"shop\">tap</link> here", "tap link=shop |  here")]
    public void Tags_become_runs(string text, string expected) => Assert.Equal(expected, Describe(text));

    /// <summary>
    /// Each text must come back whole as a single plain run, so a bad value such as "#12" or "big"
    /// leaves the entire tag visible.
    /// </summary>
    [Theory]
    [InlineData("<wave>x</wave>")]
    [InlineData("1 < 2 and 3 > 2")]
    [InlineData("a<3")]
    [InlineData("<color=#12>x")]
    [InlineData("<color=nosuch>x")]
    [InlineData("<size=big>x")]
    public void Text_that_is_not_a_known_tag_stays_as_written(string text) => Assert.Equal(text, Describe(text));

    /// <summary>
    /// With tags off even a known tag is kept as letters, while the newline still makes a run of
    /// its own.
    /// </summary>
    [Fact]
    public void Without_tags_only_line_breaks_split_the_text() =>
        Assert.Equal("<b>x</b> | ⏎ | y", Describe("<b>x</b>\ny", tags: false));

    [Fact]
    public void Strip_gives_the_text_as_it_reads() =>
        Assert.Equal("Hi there\nnow", RichText.Strip("<color=yellow>Hi</color> <b>there</b><br>now"));

    /// <summary>Runs as "text[#RRGGBBAA]" after colour ranges given as "start+length" are laid over them (red).</summary>
    private static string DescribeRanges(string text, params string[] ranges)
    {
        var runs = new List<RichRun>();
        RichText.Parse(text, 48, runs);
        // Starts count characters of the source, tags included, not of the visible text.
        var list = ranges.Select(r => r.Split('+')).Select(p => new TextColourRange(int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture), new Rgba(1, 0, 0))).ToList();
        var split = new List<RichRun>();
        RichText.ApplyColourRanges(runs, list, split);
        return string.Join(" | ", split.Select(r => r.IsLineBreak ? "⏎"
            : text.Substring(r.Start, r.Length) + (r.Color is { } c ? $" #{(int)(c.R * 255):X2}{(int)(c.G * 255):X2}{(int)(c.B * 255):X2}" : "")));
    }

    /// <summary>
    /// In the third case the opening tag fills positions 2 to 16, so "1+18" reaches from "b" at 1
    /// to "d" at 18 and replaces the green there. In the fourth, "ef" starts at 27, after the
    /// closing tag. A range may cross a line break, which stays a run of its own.
    /// </summary>
    [Theory]
    [InlineData("plain text", new string[0], "plain text")]
    [InlineData("plain text", new[] { "2+3" }, "pl | ain #FF0000 |  text")]
    [InlineData("ab<color=#00FF00>cd</color>ef", new[] { "1+18" }, "a | b #FF0000 | cd #FF0000 | ef")]
    [InlineData("ab<color=#00FF00>cd</color>ef", new[] { "0+1", "27+2" }, "a #FF0000 | b | cd #00FF00 | ef #FF0000")]
    [InlineData("one\ntwo", new[] { "1+5" }, "o | ne #FF0000 | ⏎ | tw #FF0000 | o")]
    public void Colour_ranges_split_the_runs_and_colour_only_their_characters(string text, string[] ranges, string expected) =>
        Assert.Equal(expected, DescribeRanges(text.Replace("\\n", "\n", StringComparison.Ordinal), ranges));
}

public class RichTextTimeTests
{
    [Theory]
    [InlineData("<", "")]        // 400,000 of these took 2.9 s: every '<' searched the rest for a '>'
    [InlineData("<#", ">")]      // every '<' opened the same long would-be colour
    [InlineData("<size=", ">")]
    [InlineData("<b", "")]
    public void A_label_of_many_openers_parses_in_linear_time(string unit, string end)
    {
        // Over a million openers: a search that ran on to the end for each one would take far
        // longer than the limit below.
        var text = string.Concat(Enumerable.Repeat(unit, 1 << 20)) + end;
        var runs = new List<RichRun>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        RichText.Parse(text, 48, runs);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"{clock.Elapsed.TotalSeconds:0.00} s");
        // None of the openers forms a valid tag, so every character must still be in some run; a
        // parser that was fast because it dropped text would fail here.
        Assert.Equal(text.Length, runs.Sum(r => r.Length));
    }
}
