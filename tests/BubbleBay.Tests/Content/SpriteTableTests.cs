/*
 * Reads the rows of sprites.tsv, loads each named sprite from the shipped resources and compares
 * size, pixels per unit and pivot with the table. Differences, and log lines above plain
 * information, are gathered into one list that must be empty.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace BubbleBay.Tests.Content;

/// <summary>The art table the rasteriser works from, against the sprites that ship.</summary>
public sealed class SpriteTableTests
{
    [Fact]
    public void Every_sprite_of_the_art_table_ships_with_its_size_density_and_pivot()
    {
        // Lines are numbered before blank and comment rows are dropped, so a fault gives the line
        // as an editor shows it.
        var rows = File.ReadAllLines(Path.Combine(Repo.Root, "tools", "art", "sprites.tsv"))
            .Select((text, i) => (Line: i + 1, Cells: text.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries)))
            .Where(r => r.Cells.Length > 0 && !r.Cells[0].StartsWith('#'))
            .ToList();
        Assert.NotEmpty(rows);

        var log = new LogCapture(allThreads: true);
        var faults = new List<string>();
        try
        {
            // Built here so a duplicate name or an unreadable sidecar shows in the log too.
            var res = new Resources(Path.Combine(AppContext.BaseDirectory, "resources"));
            foreach (var (line, cells) in rows)
            {
                // Columns 1 and 3 to 7 are read below, so a shorter row is reported and skipped
                // instead of failing on an index.
                if (cells.Length < 8)
                {
                    faults.Add($"sprites.tsv:{line}: {cells.Length} columns, not 8");
                    continue;
                }
                var name = cells[1];
                // The invariant culture reads a point as the decimal sign on a machine of whatever
                // language.
                float Number(int i) => float.Parse(cells[i], CultureInfo.InvariantCulture);
                if (res.LoadSprite(name) is not { } sprite)
                {
                    faults.Add($"sprites.tsv:{line}: sprite '{name}' does not ship");
                    continue;
                }
                if (sprite.PixelWidth != (int)Number(3) || sprite.PixelHeight != (int)Number(4))
                    faults.Add($"sprites.tsv:{line}: '{name}' is {sprite.PixelWidth}x{sprite.PixelHeight} px, the table says {cells[3]}x{cells[4]}");
                // Density and pivot are fractions and get a tolerance of 0.001; pixel sizes must
                // match exactly.
                if (MathF.Abs(sprite.PixelsPerUnit - Number(5)) > 1e-3f)
                    faults.Add($"sprites.tsv:{line}: '{name}' has {sprite.PixelsPerUnit} px per unit, the table says {cells[5]}");
                if (Vector2.Distance(sprite.Pivot, new Vector2(Number(6), Number(7))) > 1e-3f)
                    faults.Add($"sprites.tsv:{line}: '{name}' has its pivot at {sprite.Pivot}, the table says ({cells[6]}, {cells[7]})");
            }
        }
        finally
        {
            log.Dispose();
        }
        // Anything logged at another level than Info counts as a fault, even when the rows agree.
        faults.AddRange(log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => $"log: {e.Text}"));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
