/*
 * Reads the CSV text tables from the source tree and checks them against the language enums and
 * the lists of required codes. Each test loads its file through ReadResource, runs CheckTable over
 * the raw lines and the parsed rows, then fetches each listed code in each language through the
 * class that serves the labels. Both tables are parsed with the game's CSVReader in CheckTable,
 * while the parental lookups go through TextsParental.
 */
using System.Text;
using Xunit;
using GameLanguage = global::Texts.LanguageCode;
using GameReader = global::Texts.CSVReader;
using GameTexts = global::Texts.Texts;
using ParentalLanguage = global::TextsParental.LanguageCode;
using ParentalTexts = global::TextsParental.TextsParental;

namespace BubbleBay.Tests.Texts;

/// <summary>The shipped tables obey the rules the reader and the labels rely on.</summary>
public class TextResourceTests
{
    /// <summary>
    /// Relative to the repository root, and also the landmark by which RepoRoot recognises that
    /// root.
    /// </summary>
    private const string TextsFolder = "src/BubbleBay/resources/texts";

    private static readonly string[] GameCodes =
        ["hello", "tap_me", "colors", "letters", "numbers", "shapes", "parents", "well_done"];

    private static readonly string[] ParentalCodes =
    [
        "parents_title", "gate_question", "gate_hint", "rate_us", "more_games", "follow_us", "twitter",
        "facebook", "instagram", "tiktok", "website", "privacy_policy", "close",
        "rate_title", "rate_question", "rate_yes", "rate_later", "rate_never",
    ];

    [Fact]
    public void The_game_table_is_complete()
    {
        var csv = ReadResource("Texts.csv");
        // Every member has a column: the device gives all but ID, and "idioma" may name any of them.
        CheckTable<GameLanguage>(csv, GameCodes);

        var texts = new GameTexts(csv);
        foreach (var language in Enum.GetValues<GameLanguage>())
        foreach (var code in GameCodes)
            Assert.DoesNotContain("Key Not Found", texts.GetText(language, code), StringComparison.Ordinal);
    }

    [Fact]
    public void The_parental_table_is_complete()
    {
        var csv = ReadResource("TextsParental.csv");
        CheckTable<ParentalLanguage>(csv, ParentalCodes);

        var texts = new ParentalTexts(csv);
        foreach (var language in Enum.GetValues<ParentalLanguage>())
        foreach (var code in ParentalCodes)
            Assert.DoesNotContain("Key Not Found", texts.GetText(language, code), StringComparison.Ordinal);
    }

    /// <summary>
    /// Raw lines are checked before the parsed rows, because the reader quietly drops extra fields
    /// and lines without a code, and a test on rows alone would miss both.
    /// </summary>
    private static void CheckTable<TLanguage>(string csv, string[] requiredCodes)
        where TLanguage : struct, Enum
    {
        var lines = GameReader.LINE_SPLIT_RE.Split(csv).Where(l => l.Length > 0).ToArray();
        var header = GameReader.SPLIT_RE.Split(lines[0]);
        Assert.Equal("Code", header[0]);
        var names = Enum.GetNames<TLanguage>();
        Assert.All(header.Skip(1), column => Assert.Contains(column, names));
        // Sorting both sides leaves the column order free, yet a missing or repeated language
        // still fails.
        Assert.Equal(names.Order(), header.Skip(1).Order());

        // An unquoted comma in a text would add a field.
        Assert.All(lines, line => Assert.Equal(header.Length, GameReader.SPLIT_RE.Split(line).Length));
        // The reader deletes backslashes, so one in a text would vanish from the label.
        Assert.DoesNotContain("\\", csv, StringComparison.Ordinal);

        var rows = GameReader.Read(csv);
        // The reader skips a line whose first field is empty, so equal counts show that no text
        // was lost that way.
        Assert.Equal(lines.Length - 1, rows.Count);
        var codes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            // A code made only of digits would be typed as a number and fail here. The same holds
            // for the texts below.
            var code = Assert.IsType<string>(row["Code"]);
            Assert.NotEqual("", code);
            Assert.True(codes.Add(code), $"code \"{code}\" appears twice");
            foreach (var column in header.Skip(1))
            {
                Assert.True(row.TryGetValue(column, out var cell), $"{code} has no {column} cell");
                var text = Assert.IsType<string>(cell);
                Assert.False(string.IsNullOrWhiteSpace(text), $"{code} has an empty {column} text");
                Assert.False(text.StartsWith('"') || text.EndsWith('"'), $"{code}/{column} is wrapped in stray quotes");
                // White space survives the reader, so padding around a text would reach the
                // screen.
                Assert.Equal(text.Trim(), text);
            }
        }
        // The first argument is the superset: the table may hold more codes than the list, but not
        // fewer.
        Assert.Subset(codes, requiredCodes.ToHashSet(StringComparer.Ordinal));
    }

    private static string ReadResource(string fileName)
    {
        var bytes = File.ReadAllBytes(Path.Combine(RepoRoot(), TextsFolder, fileName));
        // GetString keeps a byte-order mark as a character, which would make the first header
        // differ from "Code".
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble), $"{fileName} starts with a byte-order mark");
        // Invalid UTF-8 throws here instead of turning into replacement characters that the later
        // checks would accept.
        return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
    }

    private static string RepoRoot()
    {
        // Climbs from the folder of the test binaries, so the result does not depend on the
        // working directory. The nearest ancestor that holds the texts folder wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, TextsFolder))) return dir.FullName;
        }
        throw new DirectoryNotFoundException($"No folder above {AppContext.BaseDirectory} holds {TextsFolder}");
    }
}
