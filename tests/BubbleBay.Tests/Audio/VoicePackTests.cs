/*
 * Checks that voice packs line up with the item lists they speak, where a clip belongs to an item
 * by its position. The theory loads each shipped pack and compares counts, clip lengths and names
 * with the items. The other test builds a faulty pack in a temporary folder and checks both the
 * warnings and what remains of its lists.
 */
using System.Text.Json;
using Engine;

namespace BubbleBay.Tests.Audio;

public sealed class VoicePackTests
{
    public static TheoryData<string> Packs => new() { "sonidos_es", "sonidos_fr", "sonidos_pt", "sonidos_it", "sonidos_en" };

    [Theory]
    [MemberData(nameof(Packs))]
    public void Every_pack_speaks_every_item_of_every_list(string name)
    {
        using var h = new AppHarness();
        var res = h.Runtime.Resources;
        // Comes first so that a missing pack fails with its name rather than as a null further
        // down.
        Assert.True(res.Exists(ResourceKind.Text, name), $"the resource {name} is missing");
        var items = GameItems.Load(res)!;

        var pack = so_sonidos.Load(res, name, items)!;

        Assert.NotNull(pack);
        // Covers loading the items as well as the pack, since both write to this log.
        Assert.DoesNotContain(h.Log.Entries, e => e.Level != LogLevel.Info);
        (List<AudioClip> Clips, int Items)[] lists =
        [
            (pack.lAudiosColores, items.colors.Count),
            (pack.lAudiosLetras, items.letters.Count),
            (pack.lAudiosNumeros, items.numbers.Count),
            (pack.lAudiosFormas, items.shapes.Count),
        ];
        // Without this, an empty item list would match an empty clip list and the count check
        // would pass on nothing.
        Assert.All(lists, l => Assert.True(l.Items > 0, "an empty item list"));
        Assert.All(lists, l => Assert.Equal(l.Items, l.Clips.Count));
        Assert.NotEmpty(pack.lAudiosBien);
        AudioClip?[] announcements = [pack.audio_colores, pack.audio_letras, pack.audio_numeros, pack.audio_formas];
        var every = lists.SelectMany(l => l.Clips).Concat(pack.lAudiosBien).Concat(announcements).ToList();
        Assert.All(every, c => Assert.True(c is { Length: > 0 }, $"{name}: {c?.Name ?? "a clip"} does not load or is empty"));
        // Two entries with one clip would say one name for two items.
        Assert.All(lists, l => Assert.Equal(l.Clips.Count, l.Clips.Select(c => c.Name).Distinct().Count()));
    }

    [Fact]
    public void A_broken_pack_is_reported_once_per_list_with_its_names()
    {
        using var dir = new TempFolder();
        var shipped = Path.Combine(AppContext.BaseDirectory, "resources");
        File.Copy(Path.Combine(shipped, "data", "items.json"), Path.Combine(dir.Path, "items.json"));
        // One real recording is copied under each name, so the files themselves load and only the
        // pack's lists are at fault.
        var sample = Directory.GetFiles(Path.Combine(shipped, "audio", "voices", "en"), "*.ogg")[0];
        string[] clips = ["v_0", "v_1", "v_2", "v_3", "v_4", "v_5", "v_6", "v_7", "v_8", "v_9", "v_10"];
        foreach (var c in clips) File.Copy(sample, Path.Combine(dir.Path, c + ".ogg"));
        var pack = new Dictionary<string, object>
        {
            ["language_"] = "EN",
            ["lAudiosColores"] = clips[..2],                                     // short: 2 of 9
            // lAudiosLetras left out
            ["lAudiosNumeros"] = new[] { "v_0", "v_1", "v_gone", "v_3", "v_4", "v_5", "v_6", "v_7", "v_8", "v_9", "v_10" },
            ["lAudiosFormas"] = clips[..8],                                      // whole
            ["lAudiosBien"] = clips[..1],
            ["audio_formas"] = "v_0",
            ["audio_numeros"] = "v_1",
            ["audio_letras"] = "v_2",
            ["audio_colores"] = "v_3",
        };
        File.WriteAllText(Path.Combine(dir.Path, "sonidos_xx.json"), JsonSerializer.Serialize(pack));
        using var h = new AppHarness(resources: dir.Path);
        var items = GameItems.Load(h.Runtime.Resources);

        var loaded = so_sonidos.Load(h.Runtime.Resources, "sonidos_xx", items)!;
        // The second load returns the same object and must not warn again; the counts below cover
        // both loads.
        Assert.Same(loaded, so_sonidos.Load(h.Runtime.Resources, "sonidos_xx", items));

        var reports = h.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Text.Contains("'sonidos_xx'", StringComparison.Ordinal))
            .Select(e => e.Text).ToList();
        string[] faulty = ["lAudiosColores", "lAudiosLetras", "lAudiosNumeros"];
        Assert.All(faulty, list => Assert.Single(reports, r => r.Contains(list, StringComparison.Ordinal)));
        // The total rules out a further report, such as one for the complete shapes list or a
        // second one for a faulty list.
        Assert.Equal(faulty.Length, reports.Count);
        // v_gone stands at index 2, so the list ends after v_0 and v_1. The names from v_3 on are
        // dropped although their files exist, because each would otherwise speak for the number
        // before its own.
        Assert.Contains("v_gone", reports.Single(r => r.Contains("lAudiosNumeros", StringComparison.Ordinal)), StringComparison.Ordinal);

        // A gap must not move the later names onto the wrong numbers.
        Assert.Equal(["v_0", "v_1"], loaded.lAudiosNumeros.Select(c => c.Name));
        // A list without faults keeps its 8 clips even though other lists of the same pack are
        // cut.
        Assert.Equal(8, loaded.lAudiosFormas.Count);
    }
}
