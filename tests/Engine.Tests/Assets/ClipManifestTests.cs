using System.Text;

namespace Engine.Tests.Assets;

/// <summary>Clip lengths from the asset tools' manifest: used only while it matches the file.</summary>
public sealed class ClipManifestTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    [Theory]
    // manifest's byte count (+ the real size), its claimed frames, expected seconds (null: the file's own)
    [InlineData(0, 99 * 22050L, 99f)]      // listed with the file's size: the manifest's length, no read
    [InlineData(1, 99 * 22050L, null)]     // the file changed since: read from the file
    [InlineData(0, -5L, null)]             // an impossible entry: read from the file
    public void The_manifest_gives_a_clip_its_length_only_while_the_file_is_unchanged(int extraBytes, long frames, float? expected)
    {
        var ogg = DecoderTests.File("seed_pop.ogg");
        _folder.Write("resources/audio/pop.ogg", ogg);
        var json = $$"""{ "clips": { "audio/pop.ogg": { "bytes": {{ogg.Length + extraBytes}}, "frames": {{frames}}, "rate": 22050, "channels": 1 } } }""";
        _folder.Write("resources/" + Resources.ClipManifestPath, Encoding.UTF8.GetBytes(json));
        var real = OggVorbis.ReadInfo(ogg);

        var clip = new Resources(_folder.File("resources")).LoadClip("pop");

        Assert.NotNull(clip);
        Assert.Equal(expected ?? (float)real.Seconds, clip.Length, 4);
    }

    [Fact]
    public void A_broken_manifest_warns_once_and_lengths_come_from_the_files()
    {
        var ogg = DecoderTests.File("seed_pop.ogg");
        _folder.Write("resources/audio/pop.ogg", ogg);
        _folder.Write("resources/audio/pop2.ogg", ogg);
        _folder.Write("resources/" + Resources.ClipManifestPath, Encoding.UTF8.GetBytes("{ \"clips\": [ 1, 2"));
        var r = new Resources(_folder.File("resources"));

        Assert.Equal((float)OggVorbis.ReadInfo(ogg).Seconds, r.LoadClip("pop")!.Length, 4);
        Assert.NotNull(r.LoadClip("pop2"));
        Assert.Single(_log.Warnings, w => w.Contains("clips.json", StringComparison.Ordinal));
    }
}

/// <summary>Checking every resource on a worker while the frame loop loads the same ones.</summary>
public sealed class WarmResourcesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    // Every thread's lines: the warm-up warns from its worker.
    private readonly MemoryLogSink _log = new();

    public WarmResourcesTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _folder.Dispose();
    }

    [Fact]
    public async Task A_background_warm_up_and_the_frame_loop_end_with_one_description_per_file_and_one_warning_per_bad_one()
    {
        var png = DecoderTests.File("seed_burst.png");
        var ogg = DecoderTests.File("seed_pop.ogg");
        for (var i = 0; i < 40; i++)
        {
            _folder.Write($"resources/sprites/s{i}.png", png);
            _folder.Write($"resources/audio/c{i}.ogg", ogg);
        }
        _folder.Write("resources/sprites/broken.png", png[..40]);
        var r = new Resources(_folder.File("resources"));

        var warm = r.WarmInBackground();
        var mine = Enumerable.Range(0, 40).Select(i => (r.LoadSprite($"s{39 - i}"), r.LoadClip($"c{39 - i}"))).ToArray();
        r.LoadSprite("broken");
        await warm.WaitAsync(TimeSpan.FromSeconds(20));

        for (var i = 0; i < 40; i++)
        {
            Assert.Same(mine[39 - i].Item1, r.LoadSprite($"s{i}"));
            Assert.Same(mine[39 - i].Item2, r.LoadClip($"c{i}"));
        }
        Assert.Null(r.LoadSprite("broken"));
        var broken = Path.Combine(_folder.Path, "resources", "sprites", "broken.png");
        Assert.Single(_log.Lines, w => w.Contains(broken, StringComparison.Ordinal));
    }
}
