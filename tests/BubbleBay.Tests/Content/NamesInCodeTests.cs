/*
 * Searches the app's source with regular expressions, and the fields of GameArt by reflection, for
 * names of texts, scenes, templates and art, then looks each one up in what ships or is
 * registered. Repo.Find supplies the matches with file and line, so a fault points to the code
 * that uses the name. Each test gathers its faults in a list and asserts at the end, so one run
 * shows them together.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Engine;

namespace BubbleBay.Tests.Content;

/// <summary>Names written in the app's code, checked against what ships, without running a scene.</summary>
public sealed class NamesInCodeTests
{
    /// <summary>
    /// One instance over the resources beside the test assembly, shared by the tests that look up
    /// files.
    /// </summary>
    private static readonly Resources Shipped = new(Path.Combine(AppContext.BaseDirectory, "resources"));

    // table.GetText(language, "code"), the language argument may hold calls, never a string; a label's
    // textCode = "code"; and the scene helpers TextLabel(parent, "Name", "code", ...) and ParentalLabel(...).
    private static readonly Regex GetText = new(
        @"\.GetText\([^;""]*?,\s*""(?<code>[^""]+)""\s*\)|\btextCode\s*=\s*""(?<code>[^""]+)""|\b(?:Text|Parental)Label\([^;""]*""[^""]*"",\s*""(?<code>[^""]+)""");

    [Fact]
    public void Every_text_code_the_code_asks_for_has_a_text_in_every_language()
    {
        // A table that does not load stops the test here with its name.
        var tables = new[] { "Texts", "TextsParental" }.ToDictionary(
            name => name,
            name => global::Texts.CSVReader.Read(Shipped.LoadText(name) ?? throw new FileNotFoundException($"text table {name}")));
        var asked = Repo.Find(GetText);
        // A pattern that no longer matches the code would otherwise pass with nothing checked.
        Assert.NotEmpty(asked);

        var faults = new List<string>();
        foreach (var (match, file, line, _) in asked)
        {
            // The three alternatives of the pattern share this group name, so it is filled
            // whichever of them matched.
            var code = match.Groups["code"].Value;
            // A code may be in both tables, and then it needs its texts in both.
            var holders = tables.Where(t => t.Value.Any(r => Equals(r["Code"], code))).ToList();
            if (holders.Count == 0) faults.Add($"{file}:{line}: \"{code}\" is in neither table");
            foreach (var (table, rows) in holders)
            {
                // The languages are the header's columns after the first: a header A,B,C gives B
                // and C. Trim drops the carriage return that would otherwise cling to the last
                // name.
                var columns = Shipped.LoadText(table)!.Split('\n')[0].Trim().Split(',').Skip(1);
                var row = rows.First(r => Equals(r["Code"], code));
                foreach (var column in columns)
                    if (!row.TryGetValue(column, out var text) || string.IsNullOrWhiteSpace(text as string))
                        faults.Add($"{file}:{line}: {table} has no {column} text for \"{code}\"");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Only names written as literals are found; a call with a constant such as GameScene.Name does
    /// not match.
    /// </summary>
    private static readonly Regex SceneLoad = new(@"\bScenes\s*\.\s*Load(?:InBackground)?\(\s*""(?<name>[^""]+)""");
    private static readonly Regex TemplateGet = new(@"\bGetTemplate\(\s*""(?<name>[^""]+)""");

    [Fact]
    public void Every_scene_and_template_the_code_names_is_registered()
    {
        // Start is not called, so the names have to be registered once the run is constructed.
        using var run = new AppRun();
        var rt = run.Runtime;

        var faults = Repo.Find(SceneLoad)
            .Where(h => !rt.Scenes.IsRegistered(h.Match.Groups["name"].Value))
            .Select(h => $"{h.File}:{h.Line}: scene \"{h.Match.Groups["name"].Value}\" is not registered")
            .Concat(Repo.Find(TemplateGet)
                .Where(h => !rt.TemplateNames.Contains(h.Match.Groups["name"].Value))
                .Select(h => $"{h.File}:{h.Line}: template \"{h.Match.Groups["name"].Value}\" is not registered"))
            .ToList();

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// The game scene asks for its art through stand-ins that quietly draw nothing (or another
    /// picture) when a file is missing, so no log line would give a missing name away.
    /// </summary>
    [Fact]
    public void Every_picture_sound_and_font_the_game_scene_names_ships()
    {
        var names = new List<(string Field, string Name)>();
        // Constants count as static fields too, so this reads both const strings and static
        // arrays.
        foreach (var f in typeof(GameArt).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            // A prefix is only part of a name; the full names are built from the item lists below.
            if (f.Name.EndsWith("Prefix", StringComparison.Ordinal)) continue;
            switch (f.GetValue(null))
            {
                case string s: names.Add((f.Name, s)); break;
                case string[] list: names.AddRange(list.Select(s => (f.Name, s))); break;
            }
        }
        Assert.NotEmpty(names);
        // The prefixed names the board builds from the item lists.
        var items = GameItems.Load(Shipped) ?? throw new FileNotFoundException("items");
        names.AddRange(items.colors.Select(c => (nameof(GameArt.BubblePrefix), GameArt.BubblePrefix + c.id)));
        names.AddRange(items.shapes.Select(s => (nameof(GameArt.ShapePrefix), GameArt.ShapePrefix + s)));

        // The kind follows from the field's name: Sfx in front means a clip, Font at the end a
        // font, and the rest, the prefixed names included, a sprite. A new GameArt field has to
        // keep to this.
        var missing = names
            .Select(n => (n.Field, n.Name, Kind: n.Field.StartsWith("Sfx", StringComparison.Ordinal) ? ResourceKind.Clip
                : n.Field.EndsWith("Font", StringComparison.Ordinal) ? ResourceKind.Font : ResourceKind.Sprite))
            .Where(n => !Shipped.Exists(n.Kind, n.Name))
            .Select(n => $"GameArt.{n.Field}: {n.Kind} '{n.Name}'")
            .ToList();
        Assert.True(missing.Count == 0, "missing:\n" + string.Join("\n", missing));
    }
}
