/*
 * Compares the clip manifest in the app's sources with the audio files beside it, in both
 * directions. Each file's size, length, rate and channels are checked against its entry, and
 * differences are gathered so that one run names them all.
 */
using System.Text.Json;
using Engine;

namespace BubbleBay.Tests.Content;

/// <summary>The shipped clip manifest is up to date: run tools/audio/clip_manifest.py after changing a clip.</summary>
public sealed class ClipManifestContentTests
{
    [Fact]
    public void Every_shipped_clip_is_listed_with_its_size_and_the_length_its_pages_give()
    {
        var root = Path.Combine(Repo.AppSources, "resources");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(root, Resources.ClipManifestPath)));
        var listed = doc.RootElement.GetProperty("clips").EnumerateObject().ToDictionary(p => p.Name, p => p.Value);
        var files = Directory.EnumerateFiles(Path.Combine(root, "audio"), "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
            .ToList();
        var stale = new List<string>();
        foreach (var file in files)
        {
            // Manifest keys use forward slashes, so the separator is replaced for platforms that
            // use another.
            var key = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            var info = ClipDecoder.ReadInfo(file);
            // Removing each match leaves in the dictionary just the entries that have no file,
            // which are reported after the loop.
            if (!listed.Remove(key, out var e)) { stale.Add($"{key}: not listed"); continue; }
            // The cast keeps the fraction: 66150 frames at a rate of 44100 give 1.5 s, not 1.
            var seconds = e.GetProperty("frames").GetInt64() / (double)e.GetProperty("rate").GetInt32();
            if (e.GetProperty("bytes").GetInt64() != new FileInfo(file).Length || Math.Abs(seconds - info.Length) > 1e-4
                || e.GetProperty("rate").GetInt32() != info.SampleRate || e.GetProperty("channels").GetInt32() != info.Channels)
                stale.Add($"{key}: listed {seconds:0.0000} s, the file says {info.Length:0.0000} s");
        }
        stale.AddRange(listed.Keys.Select(k => $"{k}: listed but no such file"));
        Assert.True(stale.Count == 0, "clips.json is stale (run python3 tools/audio/clip_manifest.py):\n" + string.Join("\n", stale));
        // An empty folder with an empty manifest would leave nothing stale and pass.
        Assert.NotEmpty(files);
    }
}
